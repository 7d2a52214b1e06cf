using System.Buffers.Binary;
using System.Numerics;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Replay;

/// <summary>The replay file: lossless and small, and a damaged or hostile file is refused with a reason, never thrown.</summary>
public sealed class ReplayFileTests
{
    private static DriveRecording Sample(string level = "L030", string piece = "Cargo_c1", int steps = 120)
    {
        var pieces = new[] { new ReplayPiece(piece, new Vector3(0.7f, 0.6f, 0.8f)), new ReplayPiece("Cargo_c2", new Vector3(0.5f, 0.5f, 0.5f)) };
        var straps = new[] { new ReplayStrap("Belt_A", true, 12, new Pose(new Vector3(-1.35f, 2.7f, -1.95f), Quaternion.Identity)) };
        int stride = DriveRecording.StrideFor(pieces.Length, straps.Select(s => s.RopePoints));
        var rec = new DriveRecording(level, 30, 1f / 60f, 7f, new Pose(Vector3.Zero, Quaternion.Identity), pieces, straps, new float[stride * steps]);
        var rng = new Random(7);
        for (int s = 0; s < steps; s++)
        {
            var step = rec.AppendStep();
            for (int i = 0; i < step.Length; i++) step[i] = s < 40 ? i * 0.25f : (float)(rng.NextDouble() * 4 - 2);
        }
        rec.AddEvent(new ReplayEvent(0, ReplayEventKind.CountdownStart, -1));
        rec.AddEvent(new ReplayEvent(60, ReplayEventKind.RoadContact, 1));
        rec.AddEvent(new ReplayEvent(61, ReplayEventKind.LevelLost, -1));
        return rec;
    }

    [Fact]
    public void A_recording_comes_back_bit_for_bit_and_packs_its_resting_steps()
    {
        var rec = Sample();
        var bytes = ReplayFile.ToBytes(rec);
        var back = ReplayFile.FromBytes(bytes, out var error);
        Assert.True(back != null, error);
        Assert.Equal(rec.LevelName, back!.LevelName);
        Assert.Equal(rec.Pieces, back.Pieces);
        Assert.Equal(rec.Straps, back.Straps);
        Assert.Equal(rec.Events, back.Events);
        Assert.Equal(rec.StepCount, back.StepCount);
        for (int s = 0; s < rec.StepCount; s++)
            Assert.True(rec.Step(s).SequenceEqual(back.Step(s)), $"step {s} differs");
        // Forty resting steps cost next to nothing: the file is well under the raw floats.
        Assert.True(bytes.Length < rec.StepBytes * 0.8, $"{bytes.Length} bytes for {rec.StepBytes} raw");
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "not a replay file", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "format 9", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "payload length", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(5), int.MaxValue); return c; } },
        { "damaged", b => b[..(b.Length / 2)] },
        { "damaged", b => { var c = (byte[])b.Clone(); for (int i = 12; i < c.Length; i += 7) c[i] ^= 0x5A; return c; } },
        { "not a replay file", b => b[..5] },
        { "more than its header says", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(5), BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(5)) - 4); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_reason(string reason, Func<byte[], byte[]> damage)
    {
        var bytes = damage(ReplayFile.ToBytes(Sample()));
        var back = ReplayFile.FromBytes(bytes, out var error);
        Assert.Null(back);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("../../etc", "Cargo_c1", "level name")]
    [InlineData("L030", "Cargo/../../x", "piece 0 has the name")]
    [InlineData("L030", "", "piece 0 has the name")]
    public void Names_that_would_reach_outside_the_level_are_refused(string level, string piece, string reason)
    {
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(Sample(level, piece)), out var error);
        Assert.Null(back);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_value_that_is_not_a_number_or_an_event_off_the_recording_is_refused()
    {
        var rec = Sample();
        var raw = rec.AllSteps.ToArray();
        raw[rec.Stride * 50 + 3] = float.NaN;
        var bad = new DriveRecording(rec.LevelName, rec.LevelNumber, rec.StepSeconds, rec.CountdownSeconds, rec.LevelPose, rec.Pieces, rec.Straps, raw);
        bad.LoadSteps(raw, rec.StepCount);
        Assert.Null(ReplayFile.FromBytes(ReplayFile.ToBytes(bad), out var error));
        Assert.Contains("step 50", error);

        var late = Sample();
        late.AddEvent(new ReplayEvent(5000, ReplayEventKind.LeftBed, 0));
        Assert.Null(ReplayFile.FromBytes(ReplayFile.ToBytes(late), out error));
        Assert.Contains("does not fit", error);
    }

    [Fact]
    public void Files_that_cannot_be_read_or_written_say_why()
    {
        var dir = Path.Combine(Path.GetTempPath(), "strapdown-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Null(ReplayFile.TryRead(Path.Combine(dir, "none.sdr"), out var error));
            Assert.Contains("no such file", error);
            // A folder where the file should go cannot be written over.
            Directory.CreateDirectory(Path.Combine(dir, "taken.sdr"));
            Assert.False(ReplayFile.TryWrite(Sample(), Path.Combine(dir, "taken.sdr"), out error));
            Assert.NotEmpty(error);
            var path = Path.Combine(dir, "sub", "ok.sdr");
            Assert.True(ReplayFile.TryWrite(Sample(), path, out error), error);
            Assert.NotNull(ReplayFile.TryRead(path, out error));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_recording_never_outgrows_its_buffer()
    {
        var rec = Sample(steps: 10);
        Assert.True(rec.IsFull);
        Assert.True(rec.AppendStep().IsEmpty);
        Assert.Equal(10, rec.StepCount);
        // The recorder's budget holds a long drive of the largest level (4 pieces, 3 shown straps of 12 points).
        int stride = DriveRecording.StrideFor(4, new[] { 12, 12, 12 });
        float seconds = DriveRecorder.BudgetBytes / (stride * 4f) / 60f;
        Assert.True(seconds > 7f + DriveRecorder.TailSeconds + 2f, $"{seconds:0.0} s fit");
    }
}
