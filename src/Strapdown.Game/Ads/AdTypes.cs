namespace Strapdown.Game.Ads;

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

/// <summary>
/// The outcome of one ad request: <paramref name="isReqSucc"/> an ad was shown, <paramref name="isRewarded"/>
/// the player earned the reward, <paramref name="ad"/> the network that served.
/// </summary>
public delegate void AdCallback(bool isReqSucc, bool isRewarded, Advertiser ad);

/// <summary>One waterfall entry: an adapter and the index of one of its ad units.</summary>
public sealed class AdShow
{
    private int m_idIdx;

    public AdShow(AdBase adBase, int idIdx)
    {
        AdBase = adBase ?? throw new ArgumentNullException(nameof(adBase));
        IdIdx = idIdx;
    }

    public AdBase AdBase { get; }

    /// <summary>Index into the adapter's unit ids for the ad kind; never negative.</summary>
    public int IdIdx
    {
        get => m_idIdx;
        set => m_idIdx = Math.Max(0, value);
    }

    public override string ToString() => $"{AdBase.Advertiser}_{IdIdx}";
}
