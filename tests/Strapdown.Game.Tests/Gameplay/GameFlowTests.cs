using Strapdown.Engine;
using Strapdown.Game.Ads;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Platform;
using Strapdown.Game.Services;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>The game controller's states and sequences, played on the real game, headless.</summary>
[Collection(SpineStatics.Name)]
public sealed class GameFlowTests
{
    [Fact]
    public void First_start_with_an_empty_store_plays_level_1_with_the_scene_theme_and_reports_the_new_player()
    {
        using var h = SpineKit.Start();
        var gp = h.GamePlay;
        Assert.Equal(GameState.Gaming, gp.GameState);
        Assert.Equal(1, gp.CurrentLevel);
        Assert.Equal(0, gp.realLevel);
        Assert.NotNull(gp.Level);
        Assert.Equal(gp.LevelTable!.LevelDatas[0].Name, gp.LevelData!.Name);
        Assert.Equal("Theme1", gp.Themes.Current!.Name);
        Assert.Equal(0, gp.Themes.Index);
        Assert.Contains("Start:game:people:1", h.EventNames());
        Assert.Contains("Start:game:times:1", h.EventNames());
        Assert.False(h.UI.LoadingScreen!.ActiveSelf);
        Assert.True(h.Hud.GameObject.ActiveSelf);
        // The settings overlay made at start-up to apply the sound setting is gone again.
        Assert.Equal(0, h.UI.Top.ChildCount);

        // A second start of the same level reports times again but not people.
        gp.Restart();
        h.Frames(2);
        Assert.Single(h.EventNames(), n => n == "Start:game:people:1");
        Assert.Equal(2, h.EventNames().Count(n => n == "Start:game:times:1"));
    }

    [Theory]
    [InlineData(5, 0, "Theme1")]
    [InlineData(6, 1, "Theme2")]
    [InlineData(21, 4, "Theme5")]
    [InlineData(26, 0, "Theme1")]
    public void The_theme_changes_every_five_levels_and_cycles_every_twenty_five(int level, int index, string theme)
    {
        using var h = SpineKit.Start(level);
        Assert.Equal(index, h.GamePlay.Themes.Index);
        Assert.Equal(theme, h.GamePlay.Themes.Current!.Name);
        // Exactly one theme stands on the stage.
        Assert.Single(GameObject.FindObjectsOfType<Env>());
    }

    [Fact]
    public void Beyond_the_table_a_level_is_drawn_from_the_third_on_and_a_restart_replays_the_same_one()
    {
        using var h = SpineKit.Start();
        var gp = h.GamePlay;
        int n = gp.LevelTable!.LevelDatas.Count;
        Assert.True(n >= 3);

        VIvid.Game.User.LevelNum = n;
        gp.NextLevel();
        Assert.Equal(n - 1, gp.realLevel);

        var drawn = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            VIvid.Game.User.LevelNum = n + 1 + i;
            gp.NextLevel();
            Assert.InRange(gp.realLevel, 2, n - 1);
            drawn.Add(gp.realLevel);

            gp.GameFail();
            int lost = gp.realLevel;
            gp.Restart();
            Assert.Equal(lost, gp.realLevel);
            Assert.False(gp.isRestart);
        }
        Assert.True(drawn.Count > 1, "the draw never varied");
        // The draw covers the whole table, the later levels too (all 40 draws below 30 of 98 is beyond chance).
        Assert.Contains(drawn, d => d >= 30);
        h.Frames(3);
        Assert.Single(GameObject.FindObjectsOfType<Level>());
    }

    [Fact]
    public void A_win_after_a_loss_is_ignored_and_a_loss_after_a_win_too()
    {
        using var h = SpineKit.Start();
        var gp = h.GamePlay;
        gp.GameFail();
        gp.GameSuccess();
        h.Seconds(3f);
        Assert.Equal(GameState.Result, gp.GameState);
        Assert.NotNull(FailScreen.Instance);
        Assert.Null(SuccScreen.Instance);
        Assert.Equal(1, VIvid.Game.User.LevelNum);

        gp.Restart();
        h.Frames(2);
        gp.GameSuccess();
        gp.GameFail();
        h.Seconds(3f);
        Assert.NotNull(SuccScreen.Instance);
        Assert.Null(FailScreen.Instance);
        Assert.Equal(2, VIvid.Game.User.LevelNum);
    }

    [Fact]
    public void The_level_number_is_stored_only_when_the_success_sequence_completes()
    {
        var network = new ScriptedNetwork { Hold = true };
        var remote = new Dictionary<string, string>(SpineKit.AlwaysInterstitial) { ["inter_touch"] = "1" };
        using var h = SpineKit.Start(network: network, remote: remote);
        var audio = h.RecordAudio();
        h.GamePlay.GameSuccess();

        h.Seconds(1.75f); // 0.5 + 0.2 + 1.0: the sounds are done, the interstitial is on screen
        Assert.Equal(1, network.Count(AdType.Interstitial));
        Assert.Equal(1, h.Store.GetInt("LevelNum", 1));
        Assert.Null(SuccScreen.Instance);
        h.Seconds(5f);
        Assert.Equal(1, h.Store.GetInt("LevelNum", 1)); // no time limit: still waiting
        Assert.DoesNotContain("Win", audio.Played);

        network.Finish();
        h.Frames(3);
        Assert.Equal(2, h.Store.GetInt("LevelNum", 1));
        Assert.NotNull(SuccScreen.Instance);
        Assert.Equal(1, h.GamePlay.CurrentLevel); // the screen still names the level just won
        Assert.Equal(new[] { "level_complete", "Win" }, audio.Played.Where(c => c is "level_complete" or "Win"));
        Assert.True(h.Log.Contains("Level 1 passed."));
    }

    [Fact]
    public void A_skip_shows_the_success_screen_half_a_second_later_and_advances_the_level()
    {
        var network = new ScriptedNetwork();
        var remote = new Dictionary<string, string>(SpineKit.AlwaysInterstitial) { ["inter_touch"] = "1" };
        using var h = SpineKit.Start(3, network, remote);
        var audio = h.RecordAudio();
        var skip = h.Hud.GetComponent<SkipButton>()!;
        h.Seconds(2.6f); // past the first availability checks: a video is ready on level 3
        Assert.True(skip.Button!.ActiveSelf);

        h.Click(skip.Button.GetComponent<Button>()!);
        h.Frames(2); // the ad answers a frame after it is known
        Assert.True(h.GamePlay.IsSkipping);
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        h.Seconds(0.45f);
        Assert.Null(SuccScreen.Instance);
        h.Seconds(0.1f);
        Assert.NotNull(SuccScreen.Instance);
        Assert.Equal(new[] { "level_complete", "Win" }, audio.Played.Where(c => c is "level_complete" or "Win"));
        Assert.Equal(4, VIvid.Game.User.LevelNum);
        // A skip win never gets the interstitial before the screen.
        Assert.Equal(0, network.Count(AdType.Interstitial));
    }

    [Fact]
    public void The_players_own_level_offers_no_skip_and_the_next_table_level_does_again()
    {
        var network = new ScriptedNetwork();
        using var h = SpineKit.Start(3, network);
        var skip = h.Hud.GetComponent<SkipButton>()!;
        var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
        h.GamePlay.PlayCustom(file);
        h.Seconds(2.6f); // a video is ready, as in the table's level 3
        Assert.NotNull(h.GamePlay.CustomLevel);
        Assert.False(skip.Button!.ActiveSelf);
        h.GamePlay.Custom.End();
        h.GamePlay.Restart();
        h.Seconds(2.6f);
        Assert.True(skip.Button.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_revive_returns_to_play_with_the_level_as_it_lies()
    {
        var network = new ScriptedNetwork { VideoReady = true, Rewarded = true };
        using var h = SpineKit.Start(network: network);
        var level = h.GamePlay.Level!;
        h.GamePlay.GameFail();
        // The loss plays in slow motion before the screen comes up.
        Assert.True(h.RunUntil(() => FailScreen.Instance != null, 3f));
        var fail = FailScreen.Instance!;
        h.Frames(2);
        h.Click(fail.ReviveButton!);
        h.Frames(3);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Same(level, h.GamePlay.Level);
        Assert.False(level.IsDestroyed);
        Assert.True(h.GamePlay.isRestart); // nothing was reloaded
        Assert.Null(FailScreen.Instance);
        Assert.Contains("Fail:revival_get:rewardVideo:people", h.EventNames());
    }

    [Fact]
    public void Back_enters_the_hall_and_a_level_picked_there_is_played()
    {
        using var h = SpineKit.Start(4);
        h.Click(h.Hud.BackButton!);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.True(h.UI.MainScreen!.GameObject.ActiveSelf);
        Assert.False(h.Hud.GameObject.ActiveSelf);

        var cells = h.UI.MainScreen.Cells;
        h.Click(cells[4].GetComponent<Button>()!); // level 5 is locked
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        h.Click(cells[1].GetComponent<Button>()!);
        Assert.Equal(GameState.Gaming, h.GamePlay.GameState);
        Assert.Equal(2, h.GamePlay.CurrentLevel);
        Assert.Equal(1, h.GamePlay.realLevel);
        // Winning a replayed level does not move the player on past their own level.
        h.GamePlay.GameSuccess();
        h.Seconds(2.5f);
        Assert.Equal(4, VIvid.Game.User.LevelNum);
    }

    [Fact]
    public void A_win_after_a_revive_beyond_the_table_makes_the_next_level_a_new_draw()
    {
        using var h = SpineKit.Start();
        var gp = h.GamePlay;
        int n = gp.LevelTable!.LevelDatas.Count;
        int repeats = 0;
        const int Rounds = 20;
        for (int i = 0; i < Rounds; i++)
        {
            VIvid.Game.User.LevelNum = n + 1 + i;
            gp.NextLevel();
            h.Frames(2);
            int played = gp.realLevel;
            gp.GameFail();
            gp.Revive(); // what the fail screen's watched video calls
            Assert.Equal(GameState.Gaming, gp.GameState);
            gp.GameSuccess();
            Assert.False(gp.isRestart); // a won level is done: no restart of it is pending

            VIvid.Game.User.LevelNum = n + 2 + i;
            gp.NextLevel();
            if (gp.realLevel == played) repeats++;
        }
        // A fair draw from n - 2 records repeats now and then; the same level every time is a replay.
        Assert.True(repeats < Rounds / 2, $"{repeats} of {Rounds} next levels replayed the level just won");
    }

    [Fact]
    public void A_second_controller_removes_itself_and_puts_no_second_level_on_stage()
    {
        using var h = SpineKit.Start();
        var first = h.GamePlay;
        var level = first.Level!;
        var eventsBefore = h.EventNames().ToList();
        var extra = new GameObject("Second controller").AddComponent<GamePlay>();
        h.Frames(3);

        Assert.True(extra.IsDestroyed);
        Assert.Same(first, GamePlay.Instance);
        Assert.Same(level, first.Level);
        Assert.Single(GameObject.FindObjectsOfType<Level>());
        Assert.Equal(GameState.Gaming, first.GameState);
        // Its start would report the level as started again and re-enter the home page.
        Assert.Equal(eventsBefore, h.EventNames());
    }
}
