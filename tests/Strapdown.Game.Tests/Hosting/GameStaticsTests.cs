using System.Collections;
using System.Reflection;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>Booting the game twice in one process: nothing of the first boot may reach the second.</summary>
[Collection(SpineStatics.Name)]
public sealed class GameStaticsTests
{
    // Generic classes hold one set of statics per type argument; these are the ones the game closes.
    private static IEnumerable<Type> ClosedGenerics(Assembly game) =>
        game.GetTypes().Select(t => t.BaseType).OfType<Type>().Where(b => b.IsConstructedGenericType && b.Assembly == game)
            .Concat([typeof(VIvid.Singleton<VIvid.User>), typeof(VIvid.Singleton<VIvid.SkinManager>),
                typeof(VIvid.Singleton<VIvid.EventManager>), typeof(VIvid.Singleton<VIvid.LevelManager1>)])
            .Distinct();

    // Caches of values computed from constants alone: whatever a boot adds is the same for the next one.
    private static readonly HashSet<string> PureCaches = new(StringComparer.Ordinal)
    {
        "Strapdown.Game.Services.SoundSynth.s_rendered", // rendered sound recipes, keyed by recipe and rate
    };

    private static Dictionary<string, string> Snapshot()
    {
        var game = typeof(GamePlay).Assembly;
        // Compiler-made classes (lambda caches, state machines) hold no state of the game.
        var types = game.GetTypes().Where(t => !t.ContainsGenericParameters && !t.FullName!.Contains('<')).Concat(ClosedGenerics(game));
        var state = new Dictionary<string, string>();
        foreach (var t in types)
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && !PureCaches.Contains($"{t}.{f.Name}")) state[$"{t}.{f.Name}"] = Describe(f.GetValue(null));
        return state;
    }

    // What a value says about leaked state: scalars by value, collections by size, objects by kind.
    private static string Describe(object? v) => v switch
    {
        null => "null",
        string or bool or Enum or int or long or float or double => $"{v}",
        ICollection c => $"{v.GetType().Name} of {c.Count}",
        Delegate => "a delegate",
        _ => v.GetType().Name,
    };

    [Fact]
    public void No_class_level_state_of_the_game_outlives_a_boot()
    {
        GameStatics.ResetAll();
        var fresh = Snapshot();
        using (var h = SpineKit.Start(7, new ScriptedNetwork()))
        {
            h.GamePlay.GameSuccess();
            h.Seconds(3f);
            h.Click(SuccScreen.Instance!.NextButton!);
            // Next leads through the coin reward.
            Assert.True(h.RunUntil(() => Economy.EconomyKit.FindCoinReward() != null, 1f));
            h.Frames(2);
            h.Click(Economy.EconomyKit.FindCoinReward()!.NoThanksButton!);
            Assert.True(h.RunUntil(() => Economy.EconomyKit.FindCoinReward() == null && h.GamePlay.IsStageReady, 6f));
            h.Click(h.Hud.SettingButton!);
        }
        var after = Snapshot();
        var leaked = fresh.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} -> {after[kv.Key]}");
        Assert.Empty(leaked);
    }

    [Fact]
    public void A_second_boot_with_other_saved_data_sees_only_its_own()
    {
        var first = new MemorySettingsStore();
        first.SetInt("LevelNum", 7);
        first.SetInt("SoundEnable", 0);
        using (var h = new GameHarness(new GameHarnessOptions { Store = first }))
        {
            Assert.Equal(7, h.GamePlay.CurrentLevel);
            Assert.False(VIvid.Game.User.SoundEnable.Value);
            h.GamePlay.GameSuccess();
            h.Seconds(3f);
            Assert.Equal(8, first.GetInt("LevelNum"));
        }

        using var second = new GameHarness();
        Assert.Equal(1, second.GamePlay.CurrentLevel);
        Assert.Equal(1, VIvid.Game.User.LevelNum);
        Assert.True(VIvid.Game.User.SoundEnable.Value);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.DoesNotContain(second.Analytics.Events, e => e.Name.EndsWith(":7", StringComparison.Ordinal));
    }
}
