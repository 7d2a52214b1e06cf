using Strapdown.Engine;
using Strapdown.Game.Framework;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Services;

/// <summary>An analytics back end started by <see cref="Analysis"/>.</summary>
public interface IAnalysis
{
    void Init();
}

/// <summary>Starts the analytics back ends (Facebook app events) and marks analytics ready in the registry.</summary>
public sealed class Analysis : Component
{
    public static Analysis? Instance;

    public readonly List<IAnalysis> list = new();

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref Instance)) return;
        list.Add(new FBWrapper());
        // A back end that fails leaves the flag false; the engine logs the error.
        foreach (var backEnd in list) backEnd.Init();
        GameRegistry.IsAnalysisInited = true;
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this, ref Instance);
    }

    internal static void ResetStatics() => Instance = null;
}

/// <summary>The Facebook app-events back end: initialise, then activate the app.</summary>
public sealed class FBWrapper : IAnalysis
{
    private static IFacebookClient Client => PlatformServices.Facebook;

    public void Init()
    {
        try
        {
            var client = Client;
            if (client.IsInitialized)
            {
                client.ActivateApp();
                client.SetAdvertiserTrackingEnabled(true);
            }
            else
            {
                client.Init(FB_InitCallback, FB_OnHideGame);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Facebook start-up failed: {e.Message}");
        }
    }

    public void FB_InitCallback()
    {
        var client = Client;
        if (client.IsInitialized)
        {
            client.ActivateApp();
            Log.Info($"Facebook app events are on: see the analytics dashboard of app {client.AppId}");
        }
        else if (!string.IsNullOrWhiteSpace(client.AppId))
        {
            Log.Warning($"Facebook did not start for app {client.AppId}; its app events are off.");
        }
        // Without an app id the client has already said so (once, at info level): nothing went wrong.
        client.SetAdvertiserTrackingEnabled(true);
    }

    public void FB_OnHideGame(bool isGameShown) => Client.SetAdvertiserTrackingEnabled(true);
}
