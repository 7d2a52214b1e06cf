namespace Strapdown.Engine;

/// <summary>
/// Sprite names the host draws as vector icons (one stroke width, in the image's colour). Any other
/// sprite name draws as a plain panel, with a warning once per name.
/// </summary>
public static class Icons
{
    public const string Gear = "gear";
    public const string Cart = "cart";
    /// <summary>Points right; the other arrows point as named.</summary>
    public const string Arrow = "arrow";
    public const string ArrowLeft = "arrow-left";
    public const string ArrowUp = "arrow-up";
    public const string ArrowDown = "arrow-down";
    /// <summary>A restart / retry arrow.</summary>
    public const string CircularArrow = "circular-arrow";
    public const string Speaker = "speaker";
    public const string SpeakerOff = "speaker-off";
    /// <summary>A phone with vibration waves.</summary>
    public const string PhoneWaves = "phone-waves";
    public const string PhoneOff = "phone-off";
    public const string Play = "play";
    /// <summary>A pointing hand, for drag hints.</summary>
    public const string Hand = "hand";
    public const string Coin = "coin";
    public const string Close = "close";
    public const string Check = "check";
    public const string Lock = "lock";
    /// <summary>A round paint swatch.</summary>
    public const string Swatch = "swatch";
    /// <summary>Side views of the shop's cars, one per cab shape.</summary>
    public const string CarCabover = "car-cabover";
    public const string CarBonnet = "car-bonnet";
    public const string CarVan = "car-van";
    public const string CarBubble = "car-bubble";

    /// <summary>Steering wheels, gear rails and gear sticks of the shop's controls.</summary>
    public static readonly IReadOnlyList<string> SteerWheels = new[]
    {
        "steer-wheel-1", "steer-wheel-2", "steer-wheel-3", "steer-wheel-4", "steer-wheel-5", "steer-wheel-6",
    };
    public static readonly IReadOnlyList<string> GearRails = new[] { "gear-rail-1", "gear-rail-2", "gear-rail-3" };
    public static readonly IReadOnlyList<string> GearSticks = new[] { "gear-stick-1", "gear-stick-2", "gear-stick-3" };

    public static readonly IReadOnlyList<string> All = new[]
    {
        Gear, Cart, Arrow, ArrowLeft, ArrowUp, ArrowDown, CircularArrow, Speaker, SpeakerOff,
        PhoneWaves, PhoneOff, Play, Hand, Coin, Close, Check, Lock, Swatch,
        CarCabover, CarBonnet, CarVan, CarBubble,
        "steer-wheel-1", "steer-wheel-2", "steer-wheel-3", "steer-wheel-4", "steer-wheel-5", "steer-wheel-6",
        "gear-rail-1", "gear-rail-2", "gear-rail-3", "gear-stick-1", "gear-stick-2", "gear-stick-3",
    };
}
