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

    public static readonly IReadOnlyList<string> All = new[]
    {
        Gear, Cart, Arrow, ArrowLeft, ArrowUp, ArrowDown, CircularArrow, Speaker, SpeakerOff,
        PhoneWaves, PhoneOff, Play, Hand, Coin, Close, Check,
    };
}
