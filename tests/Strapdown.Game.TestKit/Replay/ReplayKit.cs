using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Hosting;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Replay;

/// <summary>
/// A lost drive, played by the whole game headless, watched from outside the recorder: after every physics
/// step (once the recorder has written it) the live pieces' poses and which pieces are down.
/// </summary>
public sealed class LostDrive : IDisposable
{
    public GameHarness Harness { get; }
    public DriveRecorder Recorder { get; }
    /// <summary>Per recorded step: each piece's live pose right after that physics step.</summary>
    public List<Pose[]> LivePoses { get; } = new();
    /// <summary>Per piece: the recorded step at which its own "down" flag first showed; -1 never.</summary>
    public int[] DownAt { get; private set; } = [];
    public LevelOutcome Outcome { get; }
    public DriveRecording? Recording { get; private set; }

    private readonly IDisposable m_probe;
    private Cargo[] m_pieces = [];

    public LostDrive(int level, Func<LevelFile, IReadOnlyDictionary<string, string>>? plan = null, bool waitForSeal = true, int width = 1280, int height = 720)
    {
        Harness = SpineKit.Start(level, width: width, height: height);
        Recorder = DriveRecorder.For(Harness.Runtime)!;
        m_probe = Harness.Runtime.AddSystem(FramePhase.FixedStep, Probe, order: 200);
        var file = new LevelContent().LoadLevel(Harness.GamePlay.LevelData!.Name)!;
        using var player = new LevelPlayer(Harness.Runtime);
        Outcome = player.PlayToEnd(plan?.Invoke(file) ?? new Dictionary<string, string>());
        // The recording seals a little after the loss.
        if (waitForSeal) Harness.RunUntil(() => Recorder.LastLost != null, 5f);
        Recording = Recorder.LastLost;
    }

    private void Probe()
    {
        // The step that ends the tail seals the recording in the same physics step.
        var rec = Recorder.Current ?? (Recorder.LastLost is { } last && last.StepCount == LivePoses.Count + 1 ? last : null);
        if (rec == null || rec.StepCount == 0) return;
        int step = rec.StepCount - 1;
        if (LivePoses.Count > step) return; // already seen (a full buffer adds nothing)
        var level = GamePlay.Instance!.Level!;
        if (m_pieces.Length == 0)
        {
            m_pieces = level.GetComponentsInChildren<Cargo>();
            DownAt = Enumerable.Repeat(-1, m_pieces.Length).ToArray();
        }
        LivePoses.Add(m_pieces.Select(p => new Pose(p.Transform.Position, p.Transform.Rotation)).ToArray());
        for (int i = 0; i < m_pieces.Length; i++)
            if (DownAt[i] < 0 && m_pieces[i].HasHitGround) DownAt[i] = step;
    }

    public void Dispose()
    {
        m_probe.Dispose();
        Harness.Dispose();
    }
}

public static class ReplayKit
{
    public static bool Bitwise(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public static bool Bitwise(Quaternion a, Quaternion b)
        => Bitwise(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
           && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
