using System.Numerics;
using System.Runtime.CompilerServices;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Replay;

/// <summary>
/// Records every drive, one frame per physics step, so a lost one can be watched again. It starts at the
/// first step after Start, notes road contacts, pieces leaving the bed and the loss, goes on for
/// <see cref="TailSeconds"/> after a loss (to show the piece landing) and then seals the recording as
/// <see cref="LastLost"/>. A won drive's recording is dropped. Whatever ends the tail early (the replay
/// opened at once, the level restarted or left, the run ending) first records the rest of it by running the
/// world's fixed steps at once (<see cref="FinishTail"/>), so every replay holds its whole tail. The last
/// lost drive stays on offer until the next drive begins.
/// Memory is fixed: chunks of <see cref="ChunkBytes"/>, two drives' budget (<see cref="BudgetBytes"/> each: one
/// for the drive being recorded, one for the last lost drive), taken when the recorder is made and handed
/// back when it is disposed, so recording never allocates during a drive and a new game in the same
/// process (the tests' and benchmarks' harness) takes the same chunks again. A drive longer than its
/// budget stops recording when it is full.
/// </summary>
public sealed class DriveRecorder : IDisposable, IStepChunkSource
{
    /// <summary>Bytes of step data one drive may take: 512 KiB, about 12 s of level 30 at 60 steps a second.</summary>
    public const int BudgetBytes = 512 * 1024;
    /// <summary>
    /// One chunk of step data: 64 KiB, below the runtime's large object size (85,000 bytes), so chunks live with
    /// the other small objects instead of each new game putting 512 KiB on the large object heap.
    /// </summary>
    public const int ChunkBytes = 64 * 1024;
    public const float TailSeconds = 2f;
    private const int ChunkFloats = ChunkBytes / sizeof(float);
    private const int ChunksPerDrive = BudgetBytes / ChunkBytes;

    private readonly EngineRuntime m_runtime;
    private readonly IDisposable m_step;
    // This recorder's chunks that no recording holds.
    private readonly Stack<float[]> m_free = new(2 * ChunksPerDrive);
    private DriveRecording? m_current;
    private Level? m_level;
    private Level? m_doneLevel;
    private Cargo[] m_pieces = [];
    private Belt[] m_belts = [];
    private Rope?[] m_ropes = [];
    private bool[] m_leftBed = [];
    private bool[] m_touched = [];
    private bool[] m_broken = [];
    private bool m_lost, m_won;
    // A drive of this level was lost: if the level comes back into play (a revive), its drive records anew.
    private bool m_awaitRevive;
    private int m_tailSteps;
    private bool m_reportedFull;
    // A drive began after the last lost one was sealed: that one is no longer offered.
    private bool m_newerDrive;
    private bool m_finishing;

    /// <summary>Stopwatch ticks spent in the recorder's own step so far (for the benchmark's figure).</summary>
    public long TicksSpent { get; private set; }

    /// <summary>Off: nothing is recorded (the benchmark's other half).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The recording being made now, if a drive is on.</summary>
    public DriveRecording? Current => m_current;

    /// <summary>The last lost drive, sealed; null until a drive is lost.</summary>
    public DriveRecording? LastLost { get; private set; }

    /// <summary>Raised when a lost drive's recording is sealed.</summary>
    public event Action<DriveRecording>? LostDriveSealed;

    private DriveRecorder(EngineRuntime runtime)
    {
        m_runtime = runtime;
        // After the physics step (order 0) and its contact events, so each frame holds the step's result.
        m_step = runtime.AddSystem(FramePhase.FixedStep, Step, order: 100);
        GameplayHooks.LevelDecided += OnLevelDecided;
        GameplayHooks.LevelLeaving += FinishTail;
        RecordingChunks.Rent(2 * ChunksPerDrive, m_free);
    }

    float[]? IStepChunkSource.TakeChunk() => m_free.Count > 0 ? m_free.Pop() : null;

    /// <summary>The engine's recorder, made on first call.</summary>
    public static DriveRecorder Attach(EngineRuntime runtime) => runtime.GetService(static rt => new DriveRecorder(rt));

    public static DriveRecorder? For(EngineRuntime? runtime) => runtime?.FindService<DriveRecorder>();

    public void Dispose()
    {
        m_step.Dispose();
        GameplayHooks.LevelDecided -= OnLevelDecided;
        GameplayHooks.LevelLeaving -= FinishTail;
        // The last lost drive keeps its chunks: whoever holds it may still read it after the game is gone.
        m_current?.GiveChunksBack(m_free);
        m_current = null;
        RecordingChunks.Return(m_free);
    }

    private void OnLevelDecided(bool won)
    {
        if (m_current == null || m_lost || m_won) return;
        if (won)
        {
            m_won = true;
            return;
        }
        m_lost = true;
        m_awaitRevive = true;
        m_current.AddEvent(new ReplayEvent(m_current.StepCount, ReplayEventKind.LevelLost, -1));
        m_tailSteps = Math.Max(1, (int)MathF.Round(TailSeconds / m_current.StepSeconds));
    }

    /// <summary>A piece's box: its collider's, or a drum's length and diameter.</summary>
    private static Vector3 PieceSize(Cargo piece)
    {
        if (piece.GetComponent<BoxCollider>() is { } box) return box.Size;
        if (piece.GetComponent<CapsuleCollider>() is { Direction: CapsuleDirection.X } drum) return new Vector3(drum.Height, 2f * drum.Radius, 2f * drum.Radius);
        return Vector3.One;
    }

    /// <summary>A piece's first road contact (its watcher calls this from the contact event).</summary>
    internal void OnRoadContact(int piece)
    {
        if (m_current == null || piece < 0 || piece >= m_touched.Length || m_touched[piece]) return;
        m_touched[piece] = true;
        m_current.AddEvent(new ReplayEvent(m_current.StepCount, ReplayEventKind.RoadContact, piece));
    }

    /// <summary>Ends the recording of a lost drive now, its tail recorded to the end first (the run is ending).</summary>
    public DriveRecording? SealNow()
    {
        FinishTail();
        return LastLost;
    }

    /// <summary>
    /// Records what is left of a lost drive's tail at once: the world runs its fixed steps now (physics, no
    /// frame, nothing drawn) until the tail is sealed. Call it before anything ends the tail early; it does
    /// nothing with no tail recording, or from inside a fixed step.
    /// </summary>
    public void FinishTail()
    {
        if (m_current == null || !m_lost || m_finishing) return;
        m_finishing = true;
        try
        {
            for (int guard = m_tailSteps + 2; m_current != null && m_lost && guard > 0; guard--)
                if (!m_runtime.RunFixedStepNow()) break;
        }
        finally { m_finishing = false; }
        if (m_current != null && m_lost) Seal();
    }

    /// <summary>Whether a lost drive is on offer: recorded (or still recording its tail), and no drive begun since.</summary>
    public bool HasLostDrive() => (m_current != null && m_lost) || (LastLost != null && !m_newerDrive);

    /// <summary>The lost drive on offer, its tail recorded to the end first; null when there is none.</summary>
    public DriveRecording? LostDrive()
    {
        FinishTail();
        return LastLost != null && !m_newerDrive ? LastLost : null;
    }

    private void Step()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepInner();
        TicksSpent += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StepInner()
    {
        var gp = GameplayHooks.Game;
        var level = gp?.Level;
        if (m_current != null && !ReferenceEquals(level, m_level))
        {
            // The level was replaced: a lost drive keeps what it has; anything else is dropped.
            if (m_lost) Seal();
            else Drop();
        }
        if (!ReferenceEquals(level, m_doneLevel)) m_awaitRevive = false;
        // Revived while the loss's tail was still recording: the lost drive ends here, the revived one starts.
        if (m_current != null && m_lost && gp != null && gp.GameState == GameState.Gaming) Seal();
        if (m_current == null)
        {
            if (!Enabled || gp == null || level == null || !level.IsDriveStarted || gp.GameState != GameState.Gaming
                || level.Truck == null) return;
            bool revived = ReferenceEquals(level, m_doneLevel);
            if (revived && !m_awaitRevive) return;
            Begin(gp, level, revived);
            if (m_current == null) return;
        }
        if (m_won)
        {
            Drop();
            return;
        }
        Record();
        if (m_lost && --m_tailSteps <= 0) Seal();
    }

    private void Begin(IGameControl gp, Level level, bool revived)
    {
        m_newerDrive = true;
        m_level = level;
        m_doneLevel = level;
        m_lost = m_won = false;
        m_awaitRevive = false;
        m_reportedFull = false;
        var truck = level.Truck!.Transform;
        m_pieces = level.GetComponentsInChildren<Cargo>();
        m_belts = level.Belts.Where(b => b != null).ToArray();
        m_ropes = new Rope?[m_belts.Length];
        var pieces = new ReplayPiece[m_pieces.Length];
        for (int i = 0; i < m_pieces.Length; i++)
        {
            pieces[i] = new ReplayPiece(m_pieces[i].Name, PieceSize(m_pieces[i]));
        }
        var straps = new ReplayStrap[m_belts.Length];
        var invTruck = Quaternion.Inverse(truck.Rotation);
        for (int i = 0; i < m_belts.Length; i++)
        {
            var belt = m_belts[i];
            var rope = belt.ObiRope;
            bool shown = rope != null && rope.Enabled && rope.Count >= 2 && belt.RopeMeshRenderer is { Enabled: true };
            m_ropes[i] = shown ? rope : null;
            var pin = belt.Pin;
            var pinOnTruck = pin == null ? new Pose(Vector3.Zero, Quaternion.Identity)
                : new Pose(Vector3.Transform(pin.Position - truck.Position, invTruck), Quaternion.Normalize(invTruck * pin.Rotation));
            straps[i] = new ReplayStrap(belt.Name, belt.IsFastened, shown ? rope!.Count : 0, pinOnTruck);
        }
        int stride = DriveRecording.StrideFor(pieces.Length, straps.Select(s => s.RopePoints));
        if (stride > ChunkFloats)
        {
            Log.Warning($"Level {gp.CurrentLevel} has too much to record in {ChunkBytes / 1024} KiB a step; this drive has no replay.");
            return;
        }
        var levelRoot = level.Transform;
        m_current = new DriveRecording(gp.LevelData?.Name ?? level.Name, gp.CurrentLevel, Time.FixedDeltaTime, gp.GameConfig.CountdownDuration,
            new Pose(levelRoot.Position, levelRoot.Rotation), pieces, straps, this, ChunkFloats, ChunksPerDrive)
        {
            // The replay carries the level itself, so it draws the same truck and pieces wherever it is opened.
            Level = level.Source,
            IsOwnLevel = gp.CustomLevel != null,
        };
        m_current.AddEvent(new ReplayEvent(0, ReplayEventKind.CountdownStart, -1));
        m_leftBed = new bool[pieces.Length];
        m_touched = new bool[pieces.Length];
        m_broken = new bool[pieces.Length];
        for (int i = 0; i < m_pieces.Length; i++)
        {
            // A piece already down (hit during the step before this one) counts from the first frame; after a
            // revive the pieces down belong to the earlier loss and never count as this drive's first fall.
            if (m_pieces[i].HasHitGround)
            {
                if (revived) m_touched[i] = true;
                else OnRoadContact(i);
            }
            var watch = m_pieces[i].GetComponent<ReplayContactWatch>() ?? m_pieces[i].GameObject.AddComponent<ReplayContactWatch>();
            watch.Recorder = this;
            watch.Piece = i;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Record()
    {
        var rec = m_current!;
        var step = rec.AppendStep();
        if (step.IsEmpty)
        {
            if (!m_reportedFull)
            {
                m_reportedFull = true;
                Log.Warning($"The drive recording is full after {rec.Duration:0.0} s; the rest of this drive is not recorded.");
            }
            return;
        }
        var cam = GameplayHooks.Game?.GameCamera?.Transform;
        if (cam != null) DriveRecording.WritePose(step, DriveRecording.CameraSlot, cam.Position, cam.Rotation);
        else DriveRecording.WritePose(step, DriveRecording.CameraSlot, Vector3.Zero, Quaternion.Identity);
        var truck = m_level!.Truck!.Transform;
        var truckPos = truck.Position;
        var truckRot = truck.Rotation;
        DriveRecording.WritePose(step, DriveRecording.TruckSlot, truckPos, truckRot);
        var invTruck = Quaternion.Inverse(truckRot);
        int stepIndex = rec.StepCount - 1;
        for (int i = 0; i < m_pieces.Length; i++)
        {
            var t = m_pieces[i].Transform;
            var p = t.Position;
            DriveRecording.WritePose(step, rec.PieceSlot(i), p, t.Rotation);
            if (!m_broken[i] && m_pieces[i] is FragileCargo { IsBroken: true })
            {
                m_broken[i] = true;
                rec.AddEvent(new ReplayEvent(stepIndex, ReplayEventKind.Broke, i));
            }
            if (!m_leftBed[i] && OffTheBed(Vector3.Transform(p - truckPos, invTruck)))
            {
                m_leftBed[i] = true;
                rec.AddEvent(new ReplayEvent(stepIndex, ReplayEventKind.LeftBed, i));
            }
        }
        for (int i = 0; i < m_belts.Length; i++)
        {
            var handle = m_belts[i].Handle;
            if (handle != null) DriveRecording.WritePose(step, rec.HandleSlot(i), handle.Position, handle.Rotation);
            var rope = m_ropes[i];
            if (rope == null) continue;
            var points = rope.Points;
            int o = rec.RopeOffset(i);
            int n = Math.Min(points.Length, rec.Straps[i].RopePoints);
            for (int k = 0; k < n; k++)
            {
                step[o + 3 * k] = points[k].X;
                step[o + 3 * k + 1] = points[k].Y;
                step[o + 3 * k + 2] = points[k].Z;
            }
        }
    }

    /// <summary>Whether a point in the truck's frame is off the bed: behind its rear edge, past a side, or below the floor.</summary>
    public static bool OffTheBed(Vector3 local)
        => local.Z < LevelBuilder.BedBackZ + BedGeometry.FloorEdgeZ
           || MathF.Abs(local.X) > BedGeometry.HalfWidth
           || local.Y < BedGeometry.FloorHeight - 0.25f;

    private void Seal()
    {
        var rec = m_current!;
        m_current = null;
        m_newerDrive = false;
        m_level = null;
        m_lost = false;
        // The lost drive before it is no longer kept: its chunks go to the next drives.
        if (LastLost != null && !ReferenceEquals(LastLost, rec)) LastLost.GiveChunksBack(m_free);
        LastLost = rec;
        Log.Info($"Replay of {rec.LevelLabel} kept: {rec.Duration:0.00} s, {rec.StepCount} steps, {rec.StepBytes / 1024.0:0.0} KiB.");
        try { LostDriveSealed?.Invoke(rec); }
        catch (Exception e) { Log.Error($"A replay listener threw: {e}"); }
    }

    private void Drop()
    {
        m_current?.GiveChunksBack(m_free);
        m_current = null;
        m_level = null;
        m_lost = m_won = false;
    }
}

/// <summary>
/// The recording chunks of the whole process: a recorder takes its chunks here when it is made and puts them
/// back when it is disposed, so games made one after another (the tests' and benchmarks' harness) use the
/// same memory instead of leaving a recorder's worth of arrays behind each time.
/// </summary>
internal static class RecordingChunks
{
    // Enough for a few games side by side; a recorder beyond that makes its own and they are collected after it.
    private const int MaxKept = 64;
    private static readonly Stack<float[]> s_free = new();

    public static void Rent(int count, Stack<float[]> into)
    {
        lock (s_free)
            while (count > 0 && s_free.Count > 0) { into.Push(s_free.Pop()); count--; }
        for (; count > 0; count--) into.Push(new float[DriveRecorder.ChunkBytes / sizeof(float)]);
    }

    /// <summary>Takes every chunk in <paramref name="from"/> (up to what the pool keeps).</summary>
    public static void Return(Stack<float[]> from)
    {
        lock (s_free)
            while (from.Count > 0)
            {
                var chunk = from.Pop();
                if (s_free.Count < MaxKept) s_free.Push(chunk);
            }
    }
}

/// <summary>
/// Added to each piece while its drive records: contact events reach the piece's own handler first, so
/// when the piece has just been marked as down this contact was its first with the road, in the order the
/// contacts came.
/// </summary>
public class ReplayContactWatch : Component, ICollisionEnterHandler, ICollisionEnterFilter
{
    [NotCopied] internal DriveRecorder? Recorder;
    [NotCopied] internal int Piece = -1;
    [NotCopied] private Cargo? m_cargo;

    protected override void Awake() => m_cargo = GetComponent<Cargo>();

    // Only a piece that is down has anything to note.
    public bool TakesCollisionWith(Collider other)
    {
        return m_cargo is { HasHitGround: true };
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (m_cargo is { HasHitGround: true }) Recorder?.OnRoadContact(Piece);
    }
}
