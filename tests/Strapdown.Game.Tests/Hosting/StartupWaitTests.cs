using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// The start-up scene's wait builds the main scene and the first level; the load at its end opens what
/// was built. The wait itself, and what the player keeps, stay as they were.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class StartupWaitTests
{
    [Theory]
    [InlineData(1)]  // the main scene's own theme stays
    [InlineData(10)] // theme 2, built with the main scene
    public void The_main_scene_built_during_the_wait_is_the_one_that_goes_live_once_after_the_full_wait(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(VIvid.User.LevelNumKey, level);
        using var h = new GameHarness(new GameHarnessOptions { Store = store, WaitForStage = false });
        var rt = h.Runtime;
        int builds = 0;
        long builtAt = -1, loadedAt = -1;
        var built = new List<GameObject>();
        rt.Scenes.Register(MainScene.Name, s =>
        {
            builds++;
            builtAt = rt.Time.FrameCount;
            MainScene.Build(s);
            built.AddRange(s.RootObjects);
        });
        rt.Scenes.SceneLoaded += (s, _) => { if (s.Name == MainScene.Name) loadedAt = rt.Time.FrameCount; };
        var startFog = RenderSettings.For(rt).FogColor;

        h.Frames(10);
        // Built, not live: no controller, no screens, no theme colours over the start-up scene.
        Assert.Equal(1, builds);
        Assert.True(rt.Scenes.IsPrepared(MainScene.Name));
        Assert.Null(rt.Scenes.GetScene(MainScene.Name));
        Assert.Null(GamePlay.Instance);
        Assert.Null(UIManager.Instance);
        Assert.Equal(startFog, RenderSettings.For(rt).FogColor);
        Assert.All(built, go => Assert.False(go.IsLiveActive));
        // The window is asked to draw that stage once off screen: the main scene and the level's template,
        // none of it live (a headless run never takes the request; the load drops it).
        var warmup = RenderWarmup.For(rt);
        Assert.Equal(1, warmup.Requests);
        Assert.True(warmup.IsPending);
        Assert.True(warmup.TryTake(out var stage));
        Assert.Subset(stage.ToHashSet(), built.ToHashSet());
        var template = Resources.Load<GameObject>("Level/" + Resources.Load<GameTable.LevelTable_LevelDatas>(GamePlay.LevelTablePath)!.LevelDatas[level - 1].Name);
        Assert.Contains(template, stage);
        Assert.All(stage, go => Assert.False(go.IsLiveActive));
        // The main scene was built with the saved level's theme, so the first reset keeps it.
        var themes = built.Where(go => go.GetComponent<Env>() != null).ToList();
        Assert.Equal($"Theme{GamePlay.ThemeIndexFor(level) + 1}", Assert.Single(themes).Name);

        Assert.True(h.RunUntil(() => GamePlay.Instance is { IsStageReady: true }, 10f));
        Assert.Equal(1, builds);
        Assert.InRange(builtAt, 1, 3); // right after the first frame
        // 0.5 s of 1/60 s frames and two more before the load, as the start-up object always waited.
        Assert.True(loadedAt >= 32, $"Main was loaded at frame {loadedAt}");
        Assert.False(rt.Scenes.IsPrepared(MainScene.Name));
        var gp = GamePlay.Instance!;
        Assert.Contains(built, go => ReferenceEquals(go, gp.GameObject));
        Assert.Contains(built, go => ReferenceEquals(go, UIManager.Instance!.GameObject));
        Assert.Single(GameObject.FindObjectsOfType<GamePlay>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsOfType<UIManager>(includeInactive: true));
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.Equal(level, gp.CurrentLevel);
        Assert.NotNull(gp.Level);
        // The theme on stage is the one built during the wait, and the only one.
        Assert.Same(themes[0], gp.Themes.Current!.GameObject);
        Assert.Single(GameObject.FindObjectsOfType<Env>(includeInactive: true));
        Assert.False(warmup.IsPending);
        // The theme on stage gave its colours once the scene was live.
        var env = gp.Themes.Current!.GetComponent<Env>()!;
        Assert.Equal(env.FogColor, RenderSettings.For(rt).FogColor);
        Assert.Empty(GameObject.FindObjectsOfType<ApplyEnvWhenLive>(includeInactive: true));
    }

    [Fact]
    public void Closing_during_the_wait_ends_cleanly_and_the_next_start_plays_the_saved_level()
    {
        var store = new MemorySettingsStore();
        store.SetInt(VIvid.User.LevelNumKey, 7);
        store.SetInt("Coins", 450);
        CaptureLoggerProvider log;
        using (var h = new GameHarness(new GameHarnessOptions { Store = store, WaitForStage = false }))
        {
            log = h.Log;
            h.Frames(6);
            Assert.True(h.Runtime.Scenes.IsPrepared(MainScene.Name));
            Assert.Null(GamePlay.Instance);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Equal(7, store.GetInt(VIvid.User.LevelNumKey));
        Assert.Equal(450, store.GetInt("Coins"));

        using var again = new GameHarness(new GameHarnessOptions { Store = store });
        Assert.Equal(7, again.GamePlay.CurrentLevel);
        Assert.Equal(450, VIvid.Game.User.Coins.Value);
    }
}
