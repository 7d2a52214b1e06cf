using System.Numerics;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Replay;

/// <summary>A node's place in the world at one step.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>What a recording notes besides the poses.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The drive and its countdown began (the recording's first step).</summary>
    CountdownStart = 0,
    /// <summary>A piece touched the road (or anything else that loses) for the first time.</summary>
    RoadContact = 1,
    /// <summary>A piece's centre left the bed (past the rear edge, a side or below the floor).</summary>
    LeftBed = 2,
    /// <summary>The level was lost at this step.</summary>
    LevelLost = 3,
    /// <summary>A fragile piece broke under a strap (or in its fall).</summary>
    Broke = 4,
}

/// <summary>One event at a step; <see cref="Piece"/> is the piece's index, -1 for none.</summary>
public readonly record struct ReplayEvent(int Step, ReplayEventKind Kind, int Piece);

/// <summary>A cargo piece as the recording knows it: its node name in the level and its box size.</summary>
public sealed record ReplayPiece(string Name, Vector3 Size);

/// <summary>
/// A strap: its belt's node name, whether it was fastened when the drive began, how many rope points each
/// step holds (0 for a strap resting on its spool, nothing drawn), and its pin's pose relative to the truck.
/// </summary>
public sealed record ReplayStrap(string Name, bool Fastened, int RopePoints, Pose PinOnTruck);

/// <summary>Hands a recording the chunks its steps go into, one at a time as it fills; null when there are none left.</summary>
internal interface IStepChunkSource
{
    float[]? TakeChunk();
}

/// <summary>
/// One recorded drive: the poses of the camera, the truck, every cargo piece and every strap handle at each
/// physics step, the rope points of each strap shown, and the events. The steps live in flat float arrays
/// (7 floats a pose, 3 a point), written in place and never grown: one buffer of a fixed size, or the
/// recorder's chunks, taken one by one up to a fixed count; a step never straddles two chunks, and the
/// recording ends when the last is full.
/// </summary>
public sealed class DriveRecording
{
    public const int PoseFloats = 7;
    public const int CameraSlot = 0, TruckSlot = 1, FirstPieceSlot = 2;

    private readonly List<float[]> m_chunks;
    private readonly int m_stepsPerChunk;
    private readonly IStepChunkSource? m_source;
    private bool m_chunksGivenBack;
    private readonly int[] m_ropeOffset;
    private readonly List<ReplayEvent> m_events;

    public string LevelName { get; }
    public int LevelNumber { get; }
    /// <summary>The level the drive was on, carried in the file so the replay can draw it; null for a file that only names it.</summary>
    public LevelFile? Level { get; init; }
    /// <summary>A level of the player's own (not one of the game's numbered levels): the header names it.</summary>
    public bool IsOwnLevel { get; init; }

    /// <summary>The level in words for a line: "level 3", or "level 'Crossed pair'" for one of the player's own.</summary>
    public string LevelLabel => IsOwnLevel ? $"level '{Gameplay.LevelValidation.Shown(LevelName)}'" : $"level {LevelNumber}";
    /// <summary>Seconds of game time between two steps (the physics step).</summary>
    public float StepSeconds { get; }
    public float CountdownSeconds { get; }
    /// <summary>The level root's pose (the road and everything not moving lies under it).</summary>
    public Pose LevelPose { get; }
    public IReadOnlyList<ReplayPiece> Pieces { get; }
    public IReadOnlyList<ReplayStrap> Straps { get; }
    /// <summary>Floats per step.</summary>
    public int Stride { get; }
    public int StepCount { get; private set; }
    /// <summary>Steps the buffer holds at most.</summary>
    public int Capacity { get; private set; }
    public bool IsFull => StepCount >= Capacity;
    public IReadOnlyList<ReplayEvent> Events => m_events;

    /// <summary>Seconds from the first step to the last.</summary>
    public float Duration => Math.Max(0, StepCount - 1) * StepSeconds;

    /// <summary>Bytes the steps take in memory (what the fixed budget bounds).</summary>
    public long StepBytes => (long)StepCount * Stride * sizeof(float);

    public DriveRecording(string levelName, int levelNumber, float stepSeconds, float countdownSeconds, Pose levelPose,
        IReadOnlyList<ReplayPiece> pieces, IReadOnlyList<ReplayStrap> straps, float[] buffer)
        : this(levelName, levelNumber, stepSeconds, countdownSeconds, levelPose, pieces, straps)
    {
        m_chunks = new List<float[]>(1) { buffer };
        m_stepsPerChunk = buffer.Length / Stride;
        Capacity = m_stepsPerChunk;
    }

    /// <summary>A recording into chunks of <paramref name="chunkFloats"/> floats from <paramref name="source"/>, at most <paramref name="maxChunks"/>.</summary>
    internal DriveRecording(string levelName, int levelNumber, float stepSeconds, float countdownSeconds, Pose levelPose,
        IReadOnlyList<ReplayPiece> pieces, IReadOnlyList<ReplayStrap> straps, IStepChunkSource source, int chunkFloats, int maxChunks)
        : this(levelName, levelNumber, stepSeconds, countdownSeconds, levelPose, pieces, straps)
    {
        m_source = source;
        m_stepsPerChunk = chunkFloats / Stride;
        m_chunks = new List<float[]>(maxChunks);
        Capacity = m_stepsPerChunk * maxChunks;
    }

    private DriveRecording(string levelName, int levelNumber, float stepSeconds, float countdownSeconds, Pose levelPose,
        IReadOnlyList<ReplayPiece> pieces, IReadOnlyList<ReplayStrap> straps)
    {
        LevelName = levelName;
        LevelNumber = levelNumber;
        StepSeconds = stepSeconds;
        CountdownSeconds = countdownSeconds;
        LevelPose = levelPose;
        Pieces = pieces;
        Straps = straps;
        m_ropeOffset = new int[straps.Count];
        int offset = (FirstPieceSlot + pieces.Count + straps.Count) * PoseFloats;
        for (int i = 0; i < straps.Count; i++)
        {
            m_ropeOffset[i] = offset;
            offset += straps[i].RopePoints * 3;
        }
        Stride = offset;
        m_chunks = null!; // set by the constructor that called this one
        m_events = new List<ReplayEvent>(pieces.Count * 2 + 4);
    }

    /// <summary>Floats a step takes for this many pieces and straps with these rope point counts.</summary>
    public static int StrideFor(int pieces, IEnumerable<int> ropePoints)
        => (FirstPieceSlot + pieces + ropePoints.Count()) * PoseFloats + ropePoints.Sum() * 3;

    public int HandleSlot(int strap) => FirstPieceSlot + Pieces.Count + strap;
    public int PieceSlot(int piece) => FirstPieceSlot + piece;

    // ---- writing (the recorder) ----

    /// <summary>The floats of the next step, to fill; null when the buffer is full.</summary>
    internal Span<float> AppendStep()
    {
        if (IsFull) return Span<float>.Empty;
        var chunk = ChunkFor(StepCount);
        if (chunk == null)
        {
            Capacity = StepCount; // the source ran dry: full where it stands
            return Span<float>.Empty;
        }
        var span = chunk.AsSpan(StepCount % m_stepsPerChunk * Stride, Stride);
        StepCount++;
        return span;
    }

    // The chunk that holds a step, taken from the source when the step is the first of a new one.
    private float[]? ChunkFor(int step)
    {
        int index = step / m_stepsPerChunk;
        if (index < m_chunks.Count) return m_chunks[index];
        if (index > m_chunks.Count || m_source?.TakeChunk() is not { } fresh) return null;
        m_chunks.Add(fresh);
        return fresh;
    }

    /// <summary>
    /// Puts this recording's chunks into <paramref name="into"/>, once: the recorder writes other drives into them
    /// later, so a reader still holding this recording then reads those (as with a buffer used again).
    /// </summary>
    internal void GiveChunksBack(Stack<float[]> into)
    {
        if (m_source == null || m_chunksGivenBack) return;
        m_chunksGivenBack = true;
        foreach (var c in m_chunks) into.Push(c);
    }

    internal static void WritePose(Span<float> step, int slot, Vector3 p, Quaternion q)
    {
        int o = slot * PoseFloats;
        step[o] = p.X; step[o + 1] = p.Y; step[o + 2] = p.Z;
        step[o + 3] = q.X; step[o + 4] = q.Y; step[o + 5] = q.Z; step[o + 6] = q.W;
    }

    internal int RopeOffset(int strap) => m_ropeOffset[strap];

    internal void AddEvent(ReplayEvent e) => m_events.Add(e);

    /// <summary>Fills the steps from raw floats (a file being read).</summary>
    internal void LoadSteps(ReadOnlySpan<float> data, int steps)
    {
        if (steps > Capacity) throw new ArgumentOutOfRangeException(nameof(steps));
        StepCount = 0;
        for (int s = 0; s < steps; s++)
            data.Slice(s * Stride, Stride).CopyTo(AppendStep());
    }

    // ---- reading ----

    /// <summary>The raw floats of a step.</summary>
    public ReadOnlySpan<float> Step(int step)
    {
        int s = ClampStep(step);
        if (m_stepsPerChunk == 0 || s / m_stepsPerChunk >= m_chunks.Count)
            return m_chunks.Count > 0 ? m_chunks[0].AsSpan(0, Stride) : new float[Stride]; // nothing recorded yet
        return m_chunks[s / m_stepsPerChunk].AsSpan(s % m_stepsPerChunk * Stride, Stride);
    }

    public Pose PoseAt(int step, int slot)
    {
        var s = Step(step);
        int o = slot * PoseFloats;
        return new Pose(new Vector3(s[o], s[o + 1], s[o + 2]), new Quaternion(s[o + 3], s[o + 4], s[o + 5], s[o + 6]));
    }

    public Pose Camera(int step) => PoseAt(step, CameraSlot);
    public Pose Truck(int step) => PoseAt(step, TruckSlot);
    public Pose Piece(int step, int piece) => PoseAt(step, PieceSlot(piece));
    public Pose Handle(int step, int strap) => PoseAt(step, HandleSlot(strap));

    public Vector3 RopePoint(int step, int strap, int point)
    {
        var s = Step(step);
        int o = m_ropeOffset[strap] + point * 3;
        return new Vector3(s[o], s[o + 1], s[o + 2]);
    }

    /// <summary>The pin's world pose at a step: it rides the truck.</summary>
    public Pose Pin(int step, int strap)
    {
        var truck = Truck(step);
        var rel = Straps[strap].PinOnTruck;
        return new Pose(truck.Position + Vector3.Transform(rel.Position, truck.Rotation), Quaternion.Normalize(truck.Rotation * rel.Rotation));
    }

    public int ClampStep(int step) => Math.Clamp(step, 0, Math.Max(0, StepCount - 1));

    /// <summary>The first event of a kind (for a piece, or any piece with -1); null when there is none.</summary>
    public ReplayEvent? FirstEvent(ReplayEventKind kind, int piece = -1)
    {
        foreach (var e in m_events)
            if (e.Kind == kind && (piece < 0 || e.Piece == piece)) return e;
        return null;
    }

    /// <summary>The piece that touched the road first (events are in the order the contacts came), or -1.</summary>
    public int FirstFallenPiece => FirstEvent(ReplayEventKind.RoadContact)?.Piece ?? -1;

    /// <summary>The raw step floats one after another (a copy when they lie in more than one chunk).</summary>
    internal ReadOnlySpan<float> AllSteps
    {
        get
        {
            if (StepCount == 0) return ReadOnlySpan<float>.Empty;
            if (m_chunks.Count == 1) return m_chunks[0].AsSpan(0, StepCount * Stride);
            var all = new float[StepCount * Stride];
            for (int s = 0; s < StepCount; s++) Step(s).CopyTo(all.AsSpan(s * Stride, Stride));
            return all;
        }
    }
}
