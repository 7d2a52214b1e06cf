using System.Numerics;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Content;

/// <summary>
/// Every level in the table goes through the fairness check that <c>--verify-level</c> runs, played
/// headless through simulated pointer input: its recorded solution wins (the cargo is on board when the
/// countdown of the configured length ends), no strap loses, and with two or more straps the recorded
/// wrong assignment loses (from level 3, with one strap too). Three broken files are refused, each with its reason. The count of winning
/// assignments is judged on paper here, so the whole table stays quick; the editor plays it.
/// </summary>
[Collection(SpineStatics.Name)]
public class LevelPlayTests
{
    private static readonly LevelContent Content = new();
    private static readonly FairnessOptions Quick = new() { CountOnPaperOnly = true };

    public static TheoryData<string, int, string> VerifyCases()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var r in Content.LoadTable().LevelDatas) data.Add(r.Name, 0, "is fair");
        data.Add("broken: solution loses", 1, "the recorded solution loses");
        data.Add("broken: wrong assignment wins", 1, "the recorded wrong assignment (A->2, B->1) wins");
        data.Add("broken: buckles too close", 1, "breaks the level rules: buckles '1' and '2' are 0.35 apart");
        return data;
    }

    [Theory]
    [MemberData(nameof(VerifyCases))]
    public void Verify_level_passes_every_shipped_level_and_refuses_broken_ones(string level, int exitCode, string expected)
    {
        SpineStatics.Reset();
        var path = level.StartsWith("broken: ", StringComparison.Ordinal)
            ? WriteBroken(level["broken: ".Length..])
            : Path.Combine(Content.LevelsFolder, level + ".json");
        var output = new StringWriter();
        int code = LevelVerifier.Run(path, output, Quick);
        Assert.True(code == exitCode, $"{level}: exit {code}, expected {exitCode}:\n{output}");
        Assert.Contains(expected, output.ToString());
        int number = Content.LoadTable().LevelDatas.FindIndex(r => r.Name == level) + 1;
        if (number < 3) return;
        // From level 3 a complete wrong assignment loses in play; the check plays the recorded one when
        // there are two straps or more, and here it is played for a single strap too.
        var file = Content.LoadLevel(level)!;
        if (file.Belts.Count >= 2) Assert.Contains($"{FairnessCheck.WrongRunName} (", output.ToString());
        else Assert.Equal(LevelOutcome.Lost, FairnessCheck.PlayOnce(file, file.Wrong!, out _));
        // So from level 6 on no level is trivial: not every complete assignment wins.
        if (number >= 6) Assert.DoesNotContain("Trivial", output.ToString());
    }

    [Fact]
    public void The_check_counts_winning_assignments_in_play_and_flags_a_trivial_level()
    {
        SpineStatics.Reset();
        var steps = new List<FairnessProgress>();
        var progress = new Inline(steps.Add);
        // Level 6: two belts, two buckles: two complete assignments, the solution and the crossed one.
        var six = Content.LoadLevel("L006")!;
        foreach (int workers in new[] { 1, 4 })
        {
            steps.Clear();
            var report = FairnessCheck.Run(six, new FairnessOptions { Workers = workers }, progress);
            Assert.True(report.IsFair, report.Summary());
            Assert.Equal(2, report.CompleteAssignments);
            Assert.Equal(1, report.WinningAssignments);
            Assert.True(report.CountIsExact);
            Assert.False(report.IsTrivial);
            // Both complete assignments were already played as solution and wrong: the count plays nothing more.
            Assert.Equal(3, report.Runs.Count);
            if (workers == 1) Assert.Equal(3, steps.Count(s => s.Step != "done"));
            Assert.Equal(1f, steps[^1].Fraction);
            Assert.True(steps.Select(s => s.Done).SequenceEqual(steps.Select(s => s.Done).Order()), "progress went backwards");
        }

        // Level 1: one belt, one buckle: fair, but every assignment wins.
        var one = FairnessCheck.Run(Content.LoadLevel("L001")!);
        Assert.True(one.IsFair);
        Assert.True(one.IsTrivial);
        Assert.Contains("Trivial", one.Summary());
    }

    [Fact]
    public void Without_a_recorded_wrong_assignment_the_check_finds_one_that_loses()
    {
        SpineStatics.Reset();
        var level = Content.LoadLevel("L006")!;
        level.Wrong = null;
        var report = FairnessCheck.Run(level, Quick);
        Assert.True(report.IsFair, report.Summary());
        var wrong = Assert.Single(report.Runs, r => r.Name == FairnessCheck.WrongRunName);
        Assert.Equal(LevelOutcome.Lost, wrong.Outcome);
        Assert.NotEqual(FairnessCheck.Describe(level.Solution), FairnessCheck.Describe(wrong.Assignment));

        // A single wide box that every strap crosses: no wrong assignment loses.
        level.Cargo = [new CargoEntry { Id = "c", Kind = "box", Color = "red", X = 0, W = 2.2f, H = 0.9f, D = 0.8f }];
        var unfair = FairnessCheck.Run(level, Quick);
        Assert.False(unfair.IsFair);
        Assert.Contains("every complete wrong assignment tried wins", unfair.Reason);
        Assert.NotNull(unfair.FailedRun);
        Assert.Equal(LevelOutcome.Won, unfair.FailedRun!.Outcome);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_cancelled_check_stops_between_plays_and_says_so(int workers)
    {
        SpineStatics.Reset();
        using var cancel = new CancellationTokenSource();
        int plays = 0;
        var report = FairnessCheck.Run(Content.LoadLevel("L030")!, new FairnessOptions { MaxCountPlays = 1000, Workers = workers },
            new Inline(p => { if (++plays == 2) cancel.Cancel(); }), cancel.Token);
        Assert.True(report.Cancelled);
        Assert.False(report.IsFair);
        // One after another: the solution was played, then the check stopped. On workers the plays queued
        // behind the cancel are dropped and the verdict goes no further than the play it waited for.
        if (workers == 1) Assert.Single(report.Runs);
        else Assert.InRange(report.Runs.Count, 0, 1);
    }

    [Fact]
    public void Plays_spread_over_workers_give_the_report_of_plays_one_after_another()
    {
        SpineStatics.Reset();
        var searched = Content.LoadLevel("L006")!;
        searched.Wrong = null;
        var allWin = Content.LoadLevel("L006")!;
        allWin.Wrong = null;
        allWin.Cargo = [new CargoEntry { Id = "c", Kind = "box", Color = "red", X = 0, W = 2.2f, H = 0.9f, D = 0.8f }];
        var losing = Content.LoadLevel("L006")!;
        (losing.Solution, losing.Wrong) = (losing.Wrong!, losing.Solution);
        // Counted in play, a search for a losing wrong assignment, a search that finds none, a losing solution.
        foreach (var level in new[] { Content.LoadLevel("L040")!, searched, allWin, losing })
        {
            var one = FairnessCheck.Run(level, new FairnessOptions { Workers = 1 });
            var many = FairnessCheck.Run(level, new FairnessOptions { Workers = 6 });
            Assert.Equal(one.Summary(), many.Summary());
            Assert.Equal(one.IsFair, many.IsFair);
            Assert.Equal(one.FailedRun?.Describe(), many.FailedRun?.Describe());
            Assert.Equal((one.WinningAssignments, one.PlayedAssignments), (many.WinningAssignments, many.PlayedAssignments));
        }
    }

    [Fact]
    public void A_job_checks_off_the_frame_while_a_game_runs_in_the_process()
    {
        using var game = new GameHarness();
        var level = Content.LoadLevel("L006")!;
        // Played one after another in this process, the check refuses to take over the running game's state ...
        var refused = FairnessCheck.Run(level, new FairnessOptions { Workers = 1 });
        Assert.False(refused.IsFair);
        Assert.Contains("a game is running", refused.Reason);
        // ... on the workers it leaves the game alone ...
        Assert.True(FairnessCheck.Run(level, new FairnessOptions { Workers = 2 }).IsFair);
        Assert.Equal(game.GamePlay, GamePlay.Instance);

        // ... and as a job it runs off the frame while the game goes on framing.
        using var job = FairnessJob.Start(level);
        for (int i = 0; i < 3; i++) game.Frames(1);
        var report = job.Wait(TimeSpan.FromMinutes(2));
        Assert.True(report.IsFair, report.Summary());
        Assert.Equal(1, report.WinningAssignments);
        Assert.Equal(1f, job.Progress.Fraction);
        Assert.NotNull(GamePlay.Instance); // the game's controller is untouched
        Assert.Equal(game.GamePlay, GamePlay.Instance);

        using var cancelled = FairnessJob.Start(Content.LoadLevel("L030")!, new FairnessOptions { MaxCountPlays = 1000 });
        cancelled.Cancel();
        Assert.True(cancelled.Wait(TimeSpan.FromMinutes(2)).Cancelled);
    }

    [Fact]
    public void A_check_plays_its_level_with_nothing_missing_and_logs_no_warning_or_error()
    {
        var (_, log) = SpineStatics.Reset();
        var report = FairnessCheck.Run(Content.LoadLevel("L006")!, Quick);
        Assert.True(report.IsFair, report.Summary());
        Assert.DoesNotContain(log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public void A_drive_ends_in_the_same_poses_to_the_last_bit_whatever_was_played_before_it()
    {
        // A drive depends on its level and the moves alone, not on what the process played before it (level
        // 31's recorded wrong assignment sits close to the edge, so any carried state shows there first).
        SpineStatics.Reset();
        var l031 = Content.LoadLevel("L031")!;
        var first = PlayAndRecordPoses(l031, l031.Wrong!);
        var l016 = Content.LoadLevel("L016")!;
        PlayAndRecordPoses(l016, l016.Solution);
        PlayAndRecordPoses(Content.LoadLevel("L001")!, new Dictionary<string, string>());
        var again = PlayAndRecordPoses(l031, l031.Wrong!);
        Assert.Equal(first.Outcome, again.Outcome);
        Assert.Equal(first.Poses.Count, again.Poses.Count);
        for (int i = 0; i < first.Poses.Count; i++)
            Assert.True(first.Poses[i] == again.Poses[i], $"frame {i / first.PerFrame}, entry {i % first.PerFrame}: {first.Poses[i]} then {again.Poses[i]}");
    }

    // Every body's and every rope point's position after each frame of the play, bit for bit.
    private static (LevelOutcome Outcome, List<Vector3> Poses, int PerFrame) PlayAndRecordPoses(LevelFile level, IReadOnlyDictionary<string, string> assignment)
    {
        using var stage = new LevelStage(level);
        using var player = new LevelPlayer(stage.Runtime);
        stage.Game.StartCoroutine(player.Play(assignment));
        var poses = new List<Vector3>();
        int perFrame = 0;
        for (int i = 0; i < 3600 && !player.IsDone; i++)
        {
            stage.Runtime.Tick(LevelStage.Frame);
            int before = poses.Count;
            foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>()) poses.Add(rb.Transform.Position);
            foreach (var rope in GameObject.FindObjectsOfType<Rope>()) foreach (var p in rope.Points) poses.Add(p);
            perFrame = poses.Count - before;
        }
        Assert.True(player.IsDone, "the play did not end");
        return (player.Outcome, poses, Math.Max(1, perFrame));
    }

    private static string WriteBroken(string which)
    {
        var level = Content.LoadLevel("L006")!;
        switch (which)
        {
            case "solution loses":
                // The crossed straps miss the low box in the middle.
                (level.Solution, level.Wrong) = (level.Wrong!, level.Solution);
                break;
            case "wrong assignment wins":
                level.Cargo = [new CargoEntry { Id = "c", Kind = "box", Color = "red", X = 0, W = 2.2f, H = 0.9f, D = 0.8f }];
                break;
            case "buckles too close":
                level.Buckles[1].Y = 1.0f;
                break;
            default:
                throw new ArgumentException(which);
        }
        var dir = Path.Combine(Path.GetTempPath(), "strapdown-verify-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, which.Replace(' ', '-') + ".json");
        File.WriteAllText(path, JsonSerializer.Serialize(level, LevelFile.Json));
        return path;
    }

    private sealed class Inline(Action<FairnessProgress> report) : IProgress<FairnessProgress>
    {
        public void Report(FairnessProgress value) => report(value);
    }
}
