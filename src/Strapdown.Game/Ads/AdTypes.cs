using Strapdown.Game.Platform;
namespace Strapdown.Game.Ads;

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
