using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;

namespace Strapdown.Game.Tests.Hosting;

/// <summary>
/// Once play is steady the frame loop makes no garbage: the runtime's count of the bytes this thread has
/// allocated does not move over a stretch of frames waiting on the stage and over the middle of a drive.
/// The level is played once first, as in a player's session: the game's kept lists grow to what a drive
/// needs during that drive, and the level is then played again and counted. The physics library's own step
/// is counted apart: it grows its tables when a pair of bodies first touches, and which of its shards a pair
/// falls in follows the process's id counter, so whether a later drive still finds one new is not the game's
/// to decide.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class SteadyFrameGarbageTests
{
    // Frames after Start before counting (the pieces settle on the bed), and how many to count: the drive is
    // decided when the countdown ends (7 s, 420 frames).
    private const int SettleFrames = 30, DriveFrames = 360, StageFrames = 120;

    // Banners off: the harness has no ad network, so a banner would be asked for again every second (an ad
    // request, not the frame's work).
    private static readonly Dictionary<string, string> s_noBanners = new() { ["show_ad"] = "0" };

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 100; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_level_played_again_allocates_nothing_while_it_waits_or_drives(int level)
    {
        using var h = SpineKit.Start(level, remote: s_noBanners);
        var file = new LevelContent().LoadLevel(h.GamePlay.LevelData!.Name)!;
        Assert.Equal(LevelOutcome.Won, Play(h, file, measure: null));

        h.GamePlay.Play(level);
        Assert.True(h.RunUntil(() => h.GamePlay.IsStageReady, 10f), "the level did not come back on stage");
        h.Frames(10);
        var stage = new FrameBytes(h);
        for (int i = 0; i < StageFrames; i++) stage.Tick();
        Assert.True(stage.Game == 0, $"frames on the stage allocated {stage}");

        var drive = new FrameBytes(h);
        Assert.Equal(LevelOutcome.Won, Play(h, file, drive));
        Assert.Equal(DriveFrames, drive.Frames);
        Assert.True(drive.Game == 0, $"drive frames {SettleFrames} to {SettleFrames + DriveFrames} allocated {drive}");
        // Only crowds step on the physics library's worker threads: a shipped level's outcome never waits on them.
        Assert.False(PhysicsWorld.For(h.Runtime).StepsThreaded, $"level {level} steps its physics threaded");
    }

    private static LevelOutcome Play(GameHarness h, LevelFile file, FrameBytes? measure)
    {
        using var player = new LevelPlayer(h.Runtime);
        h.GamePlay.StartCoroutine(player.Play(file.Solution));
        int driveFrame = 0;
        for (int guard = 0; guard < 60 * 60 && !player.IsDone; guard++)
        {
            bool driving = h.GamePlay.Level is { IsDriveStarted: true } && h.GamePlay.GameState == GameState.Gaming;
            if (driving) driveFrame++;
            if (measure != null && driving && driveFrame > SettleFrames && measure.Frames < DriveFrames) measure.Tick();
            else h.Frames(1);
        }
        return player.Outcome;
    }

    /// <summary>Bytes the counted frames allocated, the game's and the physics library's step apart, and which frames.</summary>
    private sealed class FrameBytes(GameHarness h)
    {
        private readonly PhysicsWorld m_physics = PhysicsWorld.For(h.Runtime);
        private readonly List<(int frame, long game, long library)> m_allocating = new(64);
        public int Frames { get; private set; }
        public long Game { get; private set; }
        public long Library { get; private set; }

        public void Tick()
        {
            long library = m_physics.LibraryStepBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Runtime.Tick(GameHarness.Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            library = m_physics.LibraryStepBytes - library;
            // The list keeps room for the frames that allocate, so noting one costs nothing until it is full.
            if (bytes != 0 && m_allocating.Count < m_allocating.Capacity) m_allocating.Add((Frames, bytes - library, library));
            Game += bytes - library;
            Library += library;
            Frames++;
        }

        public override string ToString()
            => $"{Game} B in {Frames} frames (and {Library} B in the physics library's step); frame (game B, library B): "
               + string.Join(", ", m_allocating.Select(f => $"{f.frame} ({f.game}, {f.library})"));
    }
}
