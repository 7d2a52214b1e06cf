using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.UI;

namespace Strapdown.Game.Hosting;

using Ads = Strapdown.Game.Ads.Ads;

/// <summary>How a harness starts.</summary>
public sealed record GameHarnessOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The store to start from; a fresh empty one by default.</summary>
    public MemorySettingsStore? Store { get; init; }
    /// <summary>A store of another kind (a database, in tests of the stores) used instead of <see cref="Store"/>.</summary>
    public ISettingsStore? OtherStore { get; init; }
    /// <summary>Runs on the engine before the game boots: installs other outside services (the desktop ones, in tests of the stores).</summary>
    public Action<EngineRuntime>? BeforeBoot { get; init; }
    /// <summary>An analytics client of another kind (the local event log) instead of memory; the caller disposes it.</summary>
    public IAnalyticsClient? AnalyticsClient { get; init; }
    /// <summary>Ad networks the ad layer walks (scripted ones in tests); none by default.</summary>
    public IReadOnlyList<AdBase> AdNetworks { get; init; } = Array.Empty<AdBase>();
    /// <summary>The desktop's sandbox networks with these settings (instead of <see cref="AdNetworks"/>); none by default.</summary>
    public AdNetworkSettings? SandboxAds { get; init; }
    /// <summary>Remote analytics values ("inter_touch", "in_startlv", ...) before start.</summary>
    public IReadOnlyDictionary<string, string>? RemoteValues { get; init; }
    /// <summary>Run until the first level is on stage and takes input.</summary>
    public bool WaitForStage { get; init; } = true;
    public string? ContentRoot { get; init; }
    /// <summary>The folder of the player's own levels ("My levels"); none by default.</summary>
    public string? MyLevelsFolder { get; init; }
}

/// <summary>
/// The game, headless, for tests and tools: an engine with a manual wall clock, an in-memory store,
/// in-memory outside services, stepped by frames or seconds of 1/60 s, with simulated pointer input.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public ManualWallClock Clock { get; } = new();
    public MemorySettingsStore Store { get; }
    public CaptureLoggerProvider Log { get; }
    public MemoryAnalyticsClient Analytics { get; } = new();

    public GamePlay GamePlay => GamePlay.Instance ?? throw new InvalidOperationException("The game controller is not running.");
    public UIManager UI => UIManager.Instance ?? throw new InvalidOperationException("The screen manager is not running.");
    public GameScreen Hud => UI.GameScreen ?? throw new InvalidOperationException("The HUD is missing.");

    public GameHarness(GameHarnessOptions? options = null)
    {
        var o = options ?? new GameHarnessOptions();
        GameStatics.ResetAll();
        Log = CaptureLoggerProvider.Install();
        Store = o.Store ?? new MemorySettingsStore();
        SettingsStore.Current = o.OtherStore ?? Store;
        Runtime = new EngineRuntime { WallClock = Clock };
        Runtime.Screen.Width = o.Width;
        Runtime.Screen.Height = o.Height;
        if (o.RemoteValues != null)
            Analytics.SetRemoteValues(o.RemoteValues);
        PlatformServices.Analytics = o.AnalyticsClient ?? Analytics;
        PlatformServices.RemoteConfig = new MemoryRemoteConfigClient();
        PlatformServices.SetCountryOverride("US");
        if (o.SandboxAds != null) SandboxSetup.Install(o.SandboxAds);
        foreach (var network in o.AdNetworks)
        {
            var n = network;
            Ads.AdapterFactories.Add(() => n);
        }
        MyLevels.Current = o.MyLevelsFolder != null ? new MyLevels(o.MyLevelsFolder) : null;
        o.BeforeBoot?.Invoke(Runtime);
        GameBoot.Register(Runtime, o.ContentRoot);
        GameBoot.Start(Runtime);
        if (o.WaitForStage && !RunUntil(() => GamePlay.Instance is { IsStageReady: true }, 10f))
            throw new InvalidOperationException("The first level did not come on stage within 10 s of game time.");
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Frame);
    }

    /// <summary>Steps frames of 1/60 s of real time (game time follows the time scale).</summary>
    public void Seconds(float seconds) => Frames(Math.Max(0, (int)MathF.Round(seconds / Frame)));

    /// <summary>Steps frames until the condition holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int limit = (int)(maxSeconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Runtime.Tick(Frame);
        }
        return condition();
    }

    // ---- pointer input, in screen pixels ----

    public void PointerDown(Vector2 p, int id = 0) => Runtime.Input.PointerDown(p, id);
    public void PointerMove(Vector2 p, int id = 0) => Runtime.Input.PointerMove(p, id);
    public void PointerUp(Vector2 p, int id = 0) => Runtime.Input.PointerUp(p, id);

    /// <summary>Presses and releases at a point, a frame apart.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        Frames(1);
        PointerUp(p);
        Frames(1);
    }

    /// <summary>Taps the centre of a button as laid out on the screen now.</summary>
    public void Click(Button button)
    {
        if (!button.GameObject.IsLiveActive) throw new InvalidOperationException($"Button '{button.Name}' is not on screen.");
        Tap(ScreenCentre(button.GameObject));
    }

    public Vector2 ScreenCentre(GameObject ui)
    {
        var node = UISystem.For(Runtime).Find(ui) ?? throw new InvalidOperationException($"'{ui.Name}' is not laid out on screen.");
        var r = node.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameStatics.ResetAll();
    }
}
