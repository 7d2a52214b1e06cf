using Strapdown.Engine;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Ads;

/// <summary>
/// Puts the desktop's sandbox networks behind the three adapters: one sandbox for all, the adapters in
/// start-up order (AdMob, Audience Network, the third network) in <see cref="Ads.AdapterFactories"/>,
/// and the settings' switches applied to the facade's disabled lists as it wakes.
/// </summary>
public static class SandboxSetup
{
    public static SandboxAdHub Install(AdNetworkSettings settings)
    {
        var hub = new SandboxAdHub(settings);
        SandboxAdHub.Current = hub;
        UIBanner.DeviceScaleSource = () => hub.AdMob.DeviceScale;
        if (settings.AllOff)
        {
            Log.Info("Ads are off for this run: no network is started.");
            Ads.BeforeInit = ads =>
            {
                foreach (var a in Enum.GetValues<Advertiser>())
                    if (!ads.adDisabled.Contains(a)) ads.adDisabled.Add(a);
            };
            return hub;
        }
        Ads.AdapterFactories.Add(() => new AdMob(hub.AdMob, settings.AdMob));
        Ads.AdapterFactories.Add(() => new FBAd(hub.Audience, settings.FBAd));
        Ads.AdapterFactories.Add(() => new VideoNetAd(hub.VideoNet, settings.VideoNet));
        Ads.BeforeInit = ads => Apply(ads, settings);
        var on = Enum.GetValues<Advertiser>().Where(a => settings.For(a).Enabled).Select(a => a.ToString()).ToList();
        Log.Info(on.Count > 0
            ? $"Sandbox ad networks: {string.Join(", ", on)} on (test ads drawn by the game)."
            : $"Sandbox ad networks: every network is off in {AdNetworkSettings.FileName}, so no ad is shown and every ad request fails.");
        return hub;
    }

    /// <summary>A network switched on or off in the settings joins or leaves the facade's disabled lists.</summary>
    public static void Apply(Ads ads, AdNetworkSettings settings)
    {
        foreach (var a in Enum.GetValues<Advertiser>())
        {
            var s = settings.For(a);
            Toggle(ads.adDisabled, a, !s.Enabled);
            if (a == Advertiser.FBAd) Toggle(ads.bannerDisabled, a, !s.BannerEnabled);
        }
    }

    private static void Toggle(List<Advertiser> list, Advertiser a, bool disabled)
    {
        if (disabled) { if (!list.Contains(a)) list.Add(a); }
        else list.Remove(a);
    }
}
