namespace Strapdown.Game.Platform;

// The ad vocabulary the ad layer and the network clients share: kinds, placements, networks.

public enum AdType
{
    Banner = 0,
    BigBanner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    RewardedInterstitial = 4,
}

public enum AdPlacement
{
    Banner = 0,
    Interstitial = 1,
    SkipReward = 2,
    Revive = 3,
    Coin = 4,
    CarSkin = 5,
    ShopVideo = 6,
}

public enum Advertiser
{
    AdMob = 0,
    /// <summary>The third video network.</summary>
    VideoNet = 1,
    /// <summary>Audience Network.</summary>
    FBAd = 2,
}
