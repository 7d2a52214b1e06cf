/*
 * Exercises the daily level and the endless road through a headless game, plus the pure seed and
 * difficulty arithmetic behind them. A typical test starts a harness with a scripted level maker,
 * enters from the home screen, forces a win or a loss, and then compares coins, ledger rows,
 * stored keys, log lines and screen texts. Levels are requested ahead of need, so the maker's list
 * of requests is evidence too, often read from its end. The user, the open screens and the
 * made-level play are reached through statics, so the class joins a collection whose tests do not
 * run in parallel, and a harness is disposed before another starts.
 */
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Player;
using Strapdown.Game.Replay;
using Strapdown.Game.Tests.Hosting;
using Strapdown.Game.UI;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>The daily level and the endless road: their seeds, difficulty, pay and stored state, played headless.</summary>
[Collection(SpineStatics.Name)]
public sealed class MadeLevelTests
{
    /// <summary>
    /// Ten in the morning leaves room on both sides: an hour or five later is still the same date,
    /// and a day earlier is Saturday. Sunday also has the week's highest difficulty, 0.62, which
    /// tells its requests from those of the days beside it.
    /// </summary>
    private static readonly DateTime Sunday = new(2027, 1, 3, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Call it after a loss in an endless run. The wait is bounded at five seconds of game time, so
    /// a missing screen fails here and not in a later null access; two more frames run before
    /// callers read its texts or click its buttons.
    /// </summary>
    private static void WaitForRunOver(GameHarness h)
    {
        Assert.True(h.RunUntil(() => RunOverScreen.Instance != null, 5f));
        h.Frames(2);
    }

    /// <summary>
    /// The balance is the static user's, so it belongs to the game now running. Most callers read
    /// it before a win and compare the difference, which keeps them independent of the coins a new
    /// player begins with.
    /// </summary>
    private static int Coins(GameHarness h) => VIvid.Game.User.Coins.Value;

    /// <summary>
    /// Filters the ledger into a list fixed at the moment of the call, so call it again after
    /// another win. Counting rows shows how often a reward was paid, which a coin total alone
    /// cannot.
    /// </summary>
    private static List<LedgerRow> Rows(GameHarness h, string reason) => h.Store.Ledger.Where(r => r.Reason == reason).ToList();

    // ---- The daily level's seed and difficulty ----

    [Fact]
    public void The_daily_seed_is_the_dates_alone_whatever_the_machine_or_its_time_zone()
    {
        // Two machines on the same calendar date, one in the morning far west, one late at night far east:
        // each reads its own local date, and the date alone makes the seed.
        var west = new ManualWallClock(new DateTime(2027, 1, 3, 0, 5, 0, DateTimeKind.Unspecified));
        // Almost 24 hours after the other clock, yet on the same calendar date. Both times are of
        // unspecified kind, so neither carries a zone that could shift the date.
        var east = new ManualWallClock(new DateTime(2027, 1, 3, 23, 55, 0, DateTimeKind.Unspecified));
        Assert.Equal(DailyLevel.Today(west), DailyLevel.Today(east));
        Assert.Equal(DailyLevel.SeedFor(DailyLevel.Today(west)), DailyLevel.SeedFor(DailyLevel.Today(east)));
        // Pinned: a build that changed the mixing would give every player another level that day.
        Assert.Equal(DailyLevel.SeedFor(new DateOnly(2027, 1, 3)), DailyLevel.SeedFor(new DateOnly(2027, 1, 3)));
        // The comparison above sets two calls of one build against each other; this literal is
        // what ties the seed to a value that must hold between builds.
        Assert.Equal(1711447619, DailyLevel.SeedFor(new DateOnly(2027, 1, 3)));
        // A year of dates, a year of levels.
        var seeds = Enumerable.Range(0, 366).Select(d => DailyLevel.SeedFor(new DateOnly(2027, 1, 1).AddDays(d))).ToList();
        // 2027 has 365 days, so the 366 offsets run from 1 January 2027 to 1 January 2028. The
        // same day and month one year apart must therefore differ in seed as well.
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.All(seeds, s => Assert.True(s >= 0));
    }

    /// <summary>
    /// The rows climb by 0.07 a day from 0.20: Thursday is 0.20 + 3 x 0.07 = 0.41 and Sunday is
    /// 0.20 + 6 x 0.07 = 0.62.
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 4, 0.20)] // Monday
    [InlineData(2027, 1, 5, 0.27)]
    [InlineData(2027, 1, 6, 0.34)]
    [InlineData(2027, 1, 7, 0.41)]
    [InlineData(2027, 1, 8, 0.48)]
    [InlineData(2027, 1, 9, 0.55)]
    [InlineData(2027, 1, 10, 0.62)] // Sunday
    public void The_daily_difficulty_rises_from_monday_to_sunday(int y, int m, int d, double difficulty)
    {
        var date = new DateOnly(y, m, d);
        Assert.Equal(difficulty, DailyLevel.DifficultyFor(date), 3);
        // Monday is left out because the day before it is a Sunday at 0.62, so the difficulty
        // falls to 0.20 there. The other six days must be strictly harder than the day before.
        if (date.DayOfWeek != DayOfWeek.Monday) Assert.True(DailyLevel.DifficultyFor(date.AddDays(-1)) < DailyLevel.DifficultyFor(date));
    }

    // ---- The daily level in play ----

    [Fact]
    public void The_daily_level_pays_its_first_win_once_and_the_entry_then_says_done()
    {
        var maker = new FixedLevelMaker();
        using var h = MadeLevelKit.Start(maker, now: Sunday);
        var main = h.UI.MainScreen!;
        h.GamePlay.EnterHallState();
        // Gives the home screen time to refresh the entry's text and marks, which are updated at
        // intervals and not on every frame.
        h.Frames(20);
        Assert.True(main.DailyButton!.GameObject.IsLiveActive);
        Assert.Equal("Sun 3 Jan · new", main.DailyText!.Value);
        Assert.False(main.DailyDoneMark!.IsLiveActive);
        // Today's level was asked for at start, at Sunday's difficulty.
        Assert.Contains((DailyLevel.SeedFor(new DateOnly(2027, 1, 3)), 0.62), maker.Asked);

        // Read before the level is played, so the later sums measure what the win pays and nothing
        // from the start of the game.
        int before = Coins(h);
        h.PlayFromHome(m => m.DailyButton);
        Assert.Equal("Daily 3 Jan 2027", h.GamePlay.CustomLevel!.Name);
        Assert.Equal(CustomOrigin.Daily, h.GamePlay.CustomFrom);
        h.WinLevel();
        Assert.Equal(before + DailyLevel.Coins, Coins(h));
        // The coin total and the ledger are checked separately: one row with the full amount rules
        // out a payment split in parts or booked under another reason.
        var row = Assert.Single(Rows(h, Wallet.Reasons.DailyLevel));
        Assert.Equal(DailyLevel.Coins, row.Delta);
        // The done date is stored as year, month and day digits, so 3 January 2027 becomes
        // 20270103.
        Assert.Equal("20270103", h.Store.GetString(DailyLevel.DoneKey, ""));
        Assert.Equal("DAILY LEVEL", SuccScreen.Instance!.LevelText!.Value);
        Assert.Equal("HOME", SuccScreen.Instance.NextLabel!.Value);
        // No coin reward in between: Next goes home, where the entry says done.
        h.Click(SuccScreen.Instance.NextButton!);
        h.Frames(30);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.True(main.GameObject.IsLiveActive);
        Assert.Equal("Sun 3 Jan · done", main.DailyText.Value);
        Assert.True(main.DailyDoneMark!.IsLiveActive);

        // A replay the same day pays nothing.
        h.PlayFromHome(m => m.DailyButton);
        // The second win runs the whole win path again. The balance stays one reward above the
        // start, the ledger still has its single row, and the note tells the player why nothing
        // was added.
        h.WinLevel();
        Assert.Equal(before + DailyLevel.Coins, Coins(h));
        Assert.Single(Rows(h, Wallet.Reasons.DailyLevel));
        Assert.Equal("Its coins were paid on its first win.", SuccScreen.Instance!.NoteText!.Value);
    }

    /// <summary>
    /// Three wins on two dates: Sunday pays, Saturday pays after the clock goes back, and Sunday
    /// afternoon pays nothing because that date is already stored. The sum is two rewards, not
    /// three.
    /// </summary>
    [Fact]
    public void A_clock_moved_back_or_forward_gives_that_dates_level_and_pays_only_a_date_not_paid()
    {
        var maker = new FixedLevelMaker();
        using var h = MadeLevelKit.Start(maker, now: Sunday);
        int start = Coins(h);
        h.PlayFromHome(m => m.DailyButton);
        h.WinLevel();

        h.Clock.Now = Sunday.AddDays(-1);
        h.PlayFromHome(m => m.DailyButton);
        // The last request must be Saturday's seed at Saturday's 0.55, which shows that the level
        // kept for Sunday was not reused after the clock moved.
        Assert.Equal((DailyLevel.SeedFor(new DateOnly(2027, 1, 2)), 0.55), maker.Asked[^1]);
        Assert.Equal("Daily 2 Jan 2027", h.GamePlay.CustomLevel!.Name);
        h.WinLevel();
        Assert.Equal(start + 2 * DailyLevel.Coins, Coins(h));

        // Five hours after ten is 15:00 on the same Sunday, so a different time of day does not
        // make the date payable again.
        h.Clock.Now = Sunday.AddHours(5);
        h.PlayFromHome(m => m.DailyButton);
        h.WinLevel();
        Assert.Equal(start + 2 * DailyLevel.Coins, Coins(h));
        // Both dates are kept, joined by a bar, with the earlier date first although it was paid
        // second. Were just the latest date kept, moving the clock to and fro would pay again.
        Assert.Equal("20270102|20270103", h.Store.GetString(DailyLevel.DoneKey, ""));
        Assert.Equal(2, Rows(h, Wallet.Reasons.DailyLevel).Count);
    }

    [Fact]
    public void The_pay_and_the_done_date_are_stored_together_so_a_restart_neither_pays_again_nor_loses_it()
    {
        // The store outlives both harnesses and stands for what remains on disk between two runs
        // of the game.
        var store = new MemorySettingsStore();
        var maker = new FixedLevelMaker();
        int paid;
        // The block form disposes the first game before the second starts. The win screen is left
        // open on purpose: the pay and the date must already be stored without Next being pressed.
        using (var h = MadeLevelKit.Start(maker, now: Sunday, store: store))
        {
            h.PlayFromHome(m => m.DailyButton);
            h.WinLevel();
            paid = Coins(h);
        }
        // The game is stopped right after the win (before Next) and started again on the same day.
        using var again = MadeLevelKit.Start(maker, now: Sunday.AddHours(1), store: store);
        Assert.Equal(paid, Coins(again));
        // Asks the restarted game, so the date has to come from the store and not from memory left
        // by the first run.
        Assert.True(DailyLevel.IsDone(new DateOnly(2027, 1, 3)));
        again.PlayFromHome(m => m.DailyButton);
        again.WinLevel();
        Assert.Equal(paid, Coins(again));
        Assert.Single(Rows(again, Wallet.Reasons.DailyLevel));
    }

    // A press while the level is still being made waits for it, and the entry says so; a player who gives up
    // and plays their own level keeps it when the made one comes.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_while_the_level_is_being_made_waits_for_it_unless_another_level_starts(bool givesUp)
    {
        // With Hold set, the request made at start stays unfinished until Release, which gives the
        // test a stretch of time in which the press has nothing to play.
        var maker = new FixedLevelMaker { Hold = true };
        using var h = MadeLevelKit.Start(maker, now: Sunday);
        h.GamePlay.EnterHallState();
        h.Frames(2);
        var main = h.UI.MainScreen!;
        h.Click(main.DailyButton!);
        h.Frames(30);
        Assert.Equal(MadeMode.Daily, MadeLevelPlay.Instance!.Waiting);
        Assert.Equal("Making it...", main.DailyText!.Value);
        Assert.Null(h.GamePlay.CustomLevel);
        if (givesUp)
        {
            // Starting a level of the player's own cancels the wait at once, before the made level
            // arrives. Otherwise the late result would replace the level in play.
            h.Click(main.PlayButton!);
            Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && h.GamePlay.GameState == GameState.Gaming, 5f));
            Assert.Equal(MadeMode.None, MadeLevelPlay.Instance.Waiting);
        }
        maker.Release();
        h.Frames(30);
        // Thirty frames after the release the two cases part: the patient player is in the daily
        // level, while the other still has no custom level on stage.
        Assert.Equal(givesUp ? MadeMode.None : MadeMode.Daily, MadeLevelPlay.Instance.Mode);
        if (givesUp) Assert.Null(h.GamePlay.CustomLevel);
        // One request for today: the press took the one asked for at start.
        Assert.Single(maker.Asked);
    }

    /// <summary>
    /// The game starts at 23:59 on Sunday and the clock then moves two minutes, to 00:01 on Monday
    /// 4 January. Within six seconds Monday's level must be requested at 0.20, before the home
    /// screen is entered or the entry pressed.
    /// </summary>
    [Fact]
    public void Past_midnight_the_new_dates_level_is_made_before_it_is_asked_for()
    {
        var maker = new FixedLevelMaker();
        using var h = MadeLevelKit.Start(maker, now: Sunday.Date.AddHours(23).AddMinutes(59));
        h.Clock.Now = h.Clock.Now.AddMinutes(2);
        h.Seconds(6f);
        Assert.Contains((DailyLevel.SeedFor(new DateOnly(2027, 1, 4)), 0.20), maker.Asked);
        h.GamePlay.EnterHallState();
        h.Frames(20);
        Assert.Equal("Mon 4 Jan · new", h.UI.MainScreen!.DailyText!.Value);
    }

    [Fact]
    public void A_maker_that_fails_leaves_a_line_and_the_home_screen()
    {
        using var h = MadeLevelKit.Start(new ThrowingMaker(), now: Sunday);
        h.GamePlay.EnterHallState();
        h.Frames(2);
        h.Click(h.UI.MainScreen!.DailyButton!);
        h.Frames(5);
        // A failure has to clear the wait as well as log it; a wait left standing would keep the
        // entry on its making text.
        Assert.Equal(MadeMode.None, MadeLevelPlay.Instance!.Waiting);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("No daily level could be made") && e.Message.Contains("out of ideas"));
    }

    /// <summary>
    /// Returns a task that has already failed, so the call itself does not throw and the error
    /// surfaces when the game looks at the task's result. Its message must reach the log.
    /// </summary>
    private sealed class ThrowingMaker : ILevelMaker
    {
        public Task<MadeLevel> Make(int seed, double difficulty, CancellationToken cancel = default) => Task.FromException<MadeLevel>(new InvalidOperationException("out of ideas"));
    }

    [Fact]
    public void Without_a_maker_the_entries_stay_shut()
    {
        // Level 40 is well past the endless road's gate at 30, so the missing maker is what keeps
        // that entry shut here, not the player's progress.
        using var h = SpineKit.Start(level: 40);
        h.GamePlay.EnterHallState();
        h.Frames(20);
        Assert.False(h.UI.MainScreen!.DailyButton!.GameObject.IsLiveActive);
        Assert.False(h.UI.MainScreen.EndlessButton!.GameObject.IsLiveActive);
    }

    // ---- The endless road ----

    [Theory]
    [InlineData(0.20, 0.24)]
    [InlineData(0.68, 0.70)] // the top bound holds
    [InlineData(0.70, 0.70)]
    public void A_win_raises_the_road_one_step_within_its_bounds(double before, double after)
        => Assert.Equal(after, EndlessRoad.AfterWin(before), 3);

    /// <summary>
    /// The step down is 0.08, twice the 0.04 a win adds. From 0.40 a second loss gives 0.32; from
    /// 0.18 it would give 0.10, which the lower bound lifts to 0.15.
    /// </summary>
    [Theory]
    [InlineData(0.40, 0, 0.40, 1)] // one loss: the same road
    [InlineData(0.40, 1, 0.32, 0)] // two in a row: a step down, and the count starts again
    [InlineData(0.18, 1, 0.15, 0)] // the bottom bound holds
    public void Two_losses_in_a_row_ease_the_road(double before, int losses, double after, int lossesAfter)
    {
        var (d, l) = EndlessRoad.AfterLoss(before, losses);
        Assert.Equal(after, d, 3);
        Assert.Equal(lossesAfter, l);
    }

    /// <summary>
    /// Each row damages one stored value and leaves the other unset. A best of -5 reads as 0; a
    /// difficulty of 5000 reads within the bounds, while the best shows 0 because no run was
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("EndlessBest", -5, "Best run: 0")]
    [InlineData("EndlessDifficulty", 5000, "Best run: 0")]
    public void A_damaged_road_value_reads_within_bounds_with_one_line(string key, int saved, string shown)
    {
        var store = new MemorySettingsStore();
        store.SetInt(key, saved);
        using var h = MadeLevelKit.Start(new FixedLevelMaker(), level: 31, store: store);
        h.GamePlay.EnterHallState();
        h.Seconds(2f); // the entry is read a few times a second
        Assert.Equal(shown, h.UI.MainScreen!.EndlessText!.Value);
        Assert.InRange(EndlessRoad.Difficulty, EndlessRoad.MinDifficulty, EndlessRoad.MaxDifficulty);
        // Two seconds cover several reads of the same bad value, so a single log line shows that
        // the warning is not repeated with each read.
        Assert.Single(h.Log.Entries, e => e.Message.Contains($"The saved '{key}'"));
        // The stored value is left for the next pay to mend, not written over on a read.
        Assert.Equal(saved, h.Store.GetInt(key, 0));
    }

    /// <summary>
    /// The number is the level the player has reached, not the last one won: at 30 that level is
    /// still ahead, at 31 it is behind.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void The_endless_road_opens_once_level_30_is_passed(int levelNum, bool open)
    {
        using var h = MadeLevelKit.Start(new FixedLevelMaker(), level: levelNum);
        h.GamePlay.EnterHallState();
        h.Frames(20);
        Assert.Equal(open, h.UI.MainScreen!.EndlessButton!.GameObject.IsLiveActive);
    }

    /// <summary>
    /// Walks a whole run: three wins, a loss on the fourth level, a second run lost at once, and
    /// the way home. Difficulty, the count of losses and the best run carry over from the first run
    /// to the second, so the order of steps matters.
    /// </summary>
    [Fact]
    public void An_endless_run_pays_each_win_asks_ahead_and_ends_on_a_loss_with_its_count_and_best()
    {
        var maker = new FixedLevelMaker();
        using var h = MadeLevelKit.Start(maker, level: 31, now: Sunday);
        int start = Coins(h);
        h.PlayFromHome(m => m.EndlessButton);
        Assert.Equal("Endless 1", h.GamePlay.CustomLevel!.Name);
        // The first level at the starting difficulty; the next already asked for, one step up.
        Assert.Equal(EndlessRoad.StartDifficulty, maker.Asked[^2].Difficulty, 3);
        // Starting level 1 already asks for level 2 as if level 1 were won, so two requests stand
        // at the end of the list, one win step apart.
        Assert.Equal(EndlessRoad.StartDifficulty + EndlessRoad.WinStep, maker.Asked[^1].Difficulty, 3);

        for (int i = 1; i <= 3; i++)
        {
            h.WinLevel();
            Assert.Equal(start + i * EndlessRoad.CoinsPerLevel, Coins(h));
            Assert.Equal($"RUN {i}", SuccScreen.Instance!.LevelText!.Value);
            Assert.Equal("NEXT", SuccScreen.Instance.NextLabel!.Value);
            // Taken after the win and before Next, so the growth of one counted below belongs to
            // the step onto the next level. For i = 1 that step puts Endless 2 on stage and asks
            // for the level after it.
            int asked = maker.Asked.Count;
            h.Click(SuccScreen.Instance.NextButton!);
            // The name is part of the condition because the stage was ready for the level just won
            // too; the new number proves the swap has happened.
            Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && h.GamePlay.GameState == GameState.Gaming && h.GamePlay.CustomLevel?.Name == $"Endless {i + 1}", 5f));
            // No coin reward between the levels; the next one is asked for while this one is played.
            Assert.Null(h.Runtime.Scenes.GetScene("CoinReward"));
            Assert.Equal(asked + 1, maker.Asked.Count);
        }
        Assert.Equal(3, h.Store.GetInt(EndlessRoad.BestKey, 0));
        Assert.Equal(EndlessRoad.StartDifficulty + 3 * EndlessRoad.WinStep, EndlessRoad.Difficulty, 3);
        Assert.Equal(3, Rows(h, Wallet.Reasons.EndlessLevel).Count);

        // The loss falls on Endless 4, so the run counts the three levels before it. It leads to
        // the run's own end screen, with no fail screen and so no revive.
        h.GamePlay.GameFail();
        WaitForRunOver(h);
        Assert.Null(FailScreen.Instance);
        Assert.Equal("3 levels cleared", RunOverScreen.Instance!.ClearedText!.Value);
        Assert.Equal("A new best run!", RunOverScreen.Instance.BestText!.Value);
        Assert.Equal(1, EndlessRoad.LossesInARow);
        // The next run's first level is asked for at once, at the road's difficulty.
        Assert.Equal(EndlessRoad.Difficulty, maker.Asked[^1].Difficulty, 3);

        // Again: a new run; a second loss in a row eases the road.
        h.Click(RunOverScreen.Instance.AgainButton!);
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && h.GamePlay.CustomLevel?.Name == "Endless 1", 5f));
        // Read after the first loss, which raised the count to one but left the road as it was.
        // The second loss takes one step off this value and sets the count back to zero.
        double before = EndlessRoad.Difficulty;
        h.GamePlay.GameFail();
        WaitForRunOver(h);
        Assert.Equal("0 levels cleared", RunOverScreen.Instance!.ClearedText!.Value);
        // A run without a win must not overwrite the stored best of three.
        Assert.Equal("Best run: 3", RunOverScreen.Instance.BestText!.Value);
        Assert.Equal(before - EndlessRoad.LossStep, EndlessRoad.Difficulty, 3);
        Assert.Equal(0, EndlessRoad.LossesInARow);

        h.Click(RunOverScreen.Instance.HomeButton!);
        h.Frames(10);
        Assert.Equal(GameState.Hall, h.GamePlay.GameState);
        Assert.Null(h.GamePlay.CustomLevel);
        Assert.Equal("Best run: 3", h.UI.MainScreen!.EndlessText!.Value);
    }

    [Fact]
    public void A_maker_that_fails_mid_run_leads_home_from_the_win_and_the_next_press_goes_on()
    {
        var maker = new FixedLevelMaker();
        using var h = MadeLevelKit.Start(maker, level: 31);
        // The run's first level was asked for at start; the one asked ahead while it is played fails.
        maker.Hold = true;
        // Hold was set after the start, so level 1 was already made and can be played, while the
        // request for level 2, sent as level 1 starts, is the one held back.
        h.PlayFromHome(m => m.EndlessButton);
        h.WinLevel();
        // The reason is set before the release so that the held request ends in failure. Next then
        // finds no level to go on with and leads to the home screen.
        maker.Fail = "the workers stopped";
        maker.Release();
        h.Click(SuccScreen.Instance!.NextButton!);
        Assert.True(h.RunUntil(() => h.GamePlay.GameState == GameState.Hall, 5f));
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("No endless level could be made") && e.Message.Contains("the workers stopped"));
        maker.Fail = null;
        // With the failure cleared, a new press asks afresh. The run starts over at Endless 1,
        // although one level had been won before the failure.
        h.PlayFromHome(m => m.EndlessButton);
        Assert.Equal("Endless 1", h.GamePlay.CustomLevel!.Name);
    }

    [Fact]
    public void Again_waits_for_the_next_runs_level_and_says_so()
    {
        var maker = new FixedLevelMaker();
        using var h = MadeLevelKit.Start(maker, level: 31);
        h.PlayFromHome(m => m.EndlessButton);
        // Set while level 1 is in play, so the request that the loss sends for the next run's
        // first level is held and Again has to wait for it.
        maker.Hold = true;
        h.GamePlay.GameFail();
        WaitForRunOver(h);
        h.Click(RunOverScreen.Instance!.AgainButton!);
        h.Frames(10);
        Assert.Equal("Making the next level...", RunOverScreen.Instance!.BestText!.Value);
        // The game stays in the result state during the wait, with the end screen still up and its
        // best-run line used for the message. The release alone, without a second press, starts
        // the new run.
        Assert.Equal(GameState.Result, h.GamePlay.GameState);
        maker.Release();
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady && h.GamePlay.GameState == GameState.Gaming && h.GamePlay.CustomLevel?.Name == "Endless 1", 5f));
    }

    [Fact]
    public void A_shipped_level_standing_in_is_played_like_any_other_and_logged()
    {
        // The maker delivers a level together with a reason for standing in. The player sees the
        // usual name, and the reason appears in the log.
        var maker = new FixedLevelMaker { StandInWhy = "no fair level within 3 s" };
        using var h = MadeLevelKit.Start(maker, level: 31);
        h.PlayFromHome(m => m.EndlessButton);
        Assert.Equal("Endless 1", h.GamePlay.CustomLevel!.Name);
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("A shipped level stands in for the endless level") && e.Message.Contains("no fair level within 3 s"));
    }

    // ---- Keeping and sharing a made level ----

    [Fact]
    public void A_won_daily_level_is_saved_to_my_levels_and_shared_as_a_code()
    {
        var folder = Directory.CreateTempSubdirectory("made-levels").FullName;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it saves into.
            using var h = MadeLevelKit.Start(new FixedLevelMaker(), now: Sunday, myLevels: folder);
            h.PlayFromHome(m => m.DailyButton);
            h.WinLevel();
            var buttons = SuccScreen.Instance!.GetComponent<MadeLevelButtons>()!;
            Assert.True(buttons.Row!.IsLiveActive);
            h.Click(buttons.SaveButton!);
            var saved = Assert.Single(MyLevels.Current!.List());
            Assert.Equal("Daily 3 Jan 2027", saved.Level!.Name);
            // The hash compares the level's content between the file read back and the level just
            // played; the name is checked on its own above.
            Assert.Equal(LevelContentHash.Of(h.GamePlay.CustomLevel!), LevelContentHash.Of(saved.Level));
            Assert.Contains("Saved to My levels", h.UI.Toast!.Shown);

            h.Click(buttons.CodeButton!);
            // Goes through the clipboard as a player would. When decoding fails, the decoder's
            // reason becomes the message of the failed assertion.
            var decoded = ShareCode.Decode(Clipboard.Current.GetText(), out var reason);
            Assert.True(decoded != null, reason);
            Assert.Equal(LevelContentHash.Of(saved.Level), LevelContentHash.Of(decoded!));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_table_levels_win_shows_no_save_row()
    {
        // The win here is on the level the game starts with, not a made one, so the row for saving
        // and sharing stays hidden.
        using var h = MadeLevelKit.Start(new FixedLevelMaker());
        h.WinLevel();
        Assert.False(SuccScreen.Instance!.GetComponent<MadeLevelButtons>()!.Row!.ActiveSelf);
    }

    [Fact]
    public void A_lost_endless_drive_replays_with_its_own_level()
    {
        using var h = MadeLevelKit.Start(new FixedLevelMaker { LevelName = "L005" }, level: 31);
        h.PlayFromHome(m => m.EndlessButton);
        var level = h.GamePlay.CustomLevel!;
        // The empty dictionary fastens no belt, so the drive on this level is lost by the physics
        // and not by a direct GameFail. That gives the recorder a real drive to keep.
        using (var player = new LevelPlayer(h.Runtime))
            Assert.Equal(LevelOutcome.Lost, player.PlayToEnd(new Dictionary<string, string>()));
        var recorder = DriveRecorder.For(h.Runtime)!;
        Assert.True(h.RunUntil(() => recorder.LastLost != null, 5f));
        Assert.True(recorder.LastLost!.IsOwnLevel);
        // The recording carries its own copy of the level's content to compare, since a made level
        // has no place in the level table to be looked up from.
        Assert.Equal(LevelContentHash.Of(level), LevelContentHash.Of(recorder.LastLost.Level!));
        WaitForRunOver(h);
        Assert.True(RunOverScreen.Instance!.ReplayButton!.GameObject.IsLiveActive);
    }

    // ---- Keys and a pad ----

    private static void Press(GameHarness h, Key key)
    {
        // Down and up get a frame each, so the game sees a press and then a release instead of
        // both at once.
        h.Runtime.Input.KeyDown(key);
        h.Frames(1);
        h.Runtime.Input.KeyUp(key);
        h.Frames(1);
    }

    // Steps the ring by the arrows toward a button, each step the way the button lies most, as a player would.
    private static void ArrowTo(GameHarness h, Button target, bool pad)
    {
        var focus = DesktopControls.Attach(h.Runtime).Focus;
        var at = UiChecks.RectOf(UISystem.For(h.Runtime), target.GameObject).Center;
        // The ring's place is read again at each step, and the larger distance picks the axis.
        // With d = (30, -80) the vertical part wins and is negative, so the key is Up, since y
        // grows downward. Equal distances go vertical. Twelve steps bound the walk, and the final
        // check reports a target not reached. The ring must already be on something.
        for (int i = 0; i < 12 && !ReferenceEquals(focus.Focused?.Key, target); i++)
        {
            var d = at - focus.Focused!.Value.Rect.Center;
            Key key = MathF.Abs(d.X) > MathF.Abs(d.Y)
                ? (d.X > 0 ? (pad ? Key.PadRight : Key.Right) : (pad ? Key.PadLeft : Key.Left))
                : (d.Y > 0 ? (pad ? Key.PadDown : Key.Down) : (pad ? Key.PadUp : Key.Up));
            Press(h, key);
        }
        Assert.Same(target, focus.Focused?.Key);
    }

    /// <summary>
    /// The two rows cover a wide window with the keyboard and a tall one with a pad, so both
    /// layouts and both sets of keys go through the same walk.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, true)]
    public void The_made_levels_take_the_ring_the_arrows_and_enter(int width, int height, bool pad)
    {
        var folder = Directory.CreateTempSubdirectory("made-keys").FullName;
        try
        {
            using var h = MadeLevelKit.Start(new FixedLevelMaker(), level: 31, now: Sunday, myLevels: folder, width: width, height: height);
            var focus = DesktopControls.Attach(h.Runtime).Focus;
            h.GamePlay.EnterHallState();
            h.Frames(2);
            var home = h.UI.MainScreen!;
            Key enter = pad ? Key.PadA : Key.Enter, back = pad ? Key.PadB : Key.Escape;
            // The entries are in Tab's walk, and the arrows (the D-pad) reach them from the ring's start on Play.
            Assert.Same(home.PlayButton, focus.Focused?.Key);
            ArrowTo(h, home.EndlessButton!, pad);
            ArrowTo(h, home.DailyButton!, pad);
            if (!pad)
            {
                // The arrows left the ring on Daily, so Tab first goes on to Play; without that
                // the second loop would end at once and prove nothing. The limit of 40 stops a
                // walk that does not come round.
                for (int i = 0; i < 40 && !ReferenceEquals(focus.Focused?.Key, home.PlayButton); i++) Press(h, Key.Tab);
                for (int i = 0; i < 40 && !ReferenceEquals(focus.Focused?.Key, home.DailyButton); i++) Press(h, Key.Tab);
                Assert.Same(home.DailyButton, focus.Focused?.Key);
            }

            Press(h, enter);
            Assert.True(h.RunUntil(() => MadeLevelPlay.Instance!.Mode == MadeMode.Daily && h.GamePlay.IsStageReady, 5f));
            h.WinLevel();
            h.Seconds(0.5f);
            // The ring starts on the win's Next (home); up from it, the row that keeps the level.
            var succ = SuccScreen.Instance!;
            Assert.Same(succ.NextButton, focus.Focused?.Key);
            Press(h, pad ? Key.PadUp : Key.Up);
            var buttons = succ.GetComponent<MadeLevelButtons>()!;
            // Up from Next may land on either button of the row, depending on the layout. Save
            // lies to the left of Code, so one press left settles it before Enter.
            Assert.True(ReferenceEquals(focus.Focused?.Key, buttons.SaveButton) || ReferenceEquals(focus.Focused?.Key, buttons.CodeButton));
            if (!ReferenceEquals(focus.Focused?.Key, buttons.SaveButton)) Press(h, pad ? Key.PadLeft : Key.Left);
            Press(h, enter);
            Assert.Single(MyLevels.Current!.List());
            // Returns to Next by the down key, at most ten presses, and Enter there goes home,
            // which shows that the row does not trap the ring.
            for (int i = 0; i < 10 && !ReferenceEquals(focus.Focused?.Key, succ.NextButton); i++) Press(h, pad ? Key.PadDown : Key.Down);
            Press(h, enter);
            h.Frames(20);
            Assert.Equal(GameState.Hall, h.GamePlay.GameState);

            // The run's end: the ring on Again, the way out (Esc, B) home.
            ArrowTo(h, home.EndlessButton!, pad);
            Press(h, enter);
            Assert.True(h.RunUntil(() => MadeLevelPlay.Instance!.Mode == MadeMode.Endless && h.GamePlay.IsStageReady, 5f));
            h.GamePlay.GameFail();
            WaitForRunOver(h);
            h.Seconds(0.5f);
            Assert.Same(RunOverScreen.Instance!.AgainButton, focus.Focused?.Key);
            // The back key must do what Home does: return to the hall and close the run's end
            // screen, so that its instance is gone.
            Press(h, back);
            h.Frames(10);
            Assert.Equal(GameState.Hall, h.GamePlay.GameState);
            Assert.Null(RunOverScreen.Instance);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
