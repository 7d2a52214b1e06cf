/*
 * Turns recordings into replay bytes and back, and checks that bad input makes FromBytes return
 * null with a reason. Sample builds the recording, ToBytes packs it, and a test compares the
 * result or spoils it first. Damage changes the finished file and so tests the header and the
 * compressed stream, while Unpack and Pack open the payload and wrap it again under a fitting
 * header, so that spoilt content gets as far as the field reader. A file is SDRP, a version byte,
 * the unpacked length as a little-endian 32-bit number, then the payload in Brotli.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Replay;

namespace Strapdown.Game.Tests.Replay;

/// <summary>The replay file: lossless and small, and a damaged or hostile file is refused with a reason, never thrown.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Builds a recording that exactly fills its buffer. The parameters let a test put one bad
    /// value into it: ToBytes writes that value as it is, and FromBytes has to refuse it.
    /// </summary>
    private static DriveRecording Sample(string level = "L030", string piece = "Cargo_c1", int steps = 120, float stepSeconds = 1f / 60f, LevelFile? file = null, bool own = false)
    {
        var pieces = new[] { new ReplayPiece(piece, new Vector3(0.7f, 0.6f, 0.8f)), new ReplayPiece("Cargo_c2", new Vector3(0.5f, 0.5f, 0.5f)) };
        var straps = new[] { new ReplayStrap("Belt_A", true, 12, new Pose(new Vector3(-1.35f, 2.7f, -1.95f), Quaternion.Identity)) };
        int stride = DriveRecording.StrideFor(pieces.Length, straps.Select(s => s.RopePoints));
        var rec = new DriveRecording(level, 30, stepSeconds, 7f, new Pose(Vector3.Zero, Quaternion.Identity), pieces, straps, new float[stride * steps])
        {
            Level = file,
            IsOwnLevel = own,
        };
        var rng = new Random(7);
        for (int s = 0; s < steps; s++)
        {
            // AppendStep hands out the new step's part of the buffer, to be written in place. The
            // first 40 steps are alike and pack well; the later ones are random between -2 and 2
            // and hardly pack, but the fixed seed repeats them on each run.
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

    /// <summary>
    /// Pairs part of the expected reason with a change to a copy of the file. Offset 4 is the
    /// version and 5 to 8 the length; the XOR starts at 12, past the 9-byte header, so the header
    /// still reads. Five bytes are too few for a header, and a length 4 too small leaves payload
    /// over.
    /// </summary>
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
        // Value 3 of step 50: the index divided by the stride gives the step the reason must name.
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
            // The folder sub does not exist yet, so TryWrite has to create it, and it may leave no
            // .tmp file behind.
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
        // Sample has filled the buffer, so one more AppendStep must give an empty span and leave
        // the count at 10. A caller has to look for that empty span before writing.
        var rec = Sample(steps: 10);
        Assert.True(rec.IsFull);
        Assert.True(rec.AppendStep().IsEmpty);
        Assert.Equal(10, rec.StepCount);
        // The recorder's budget holds a long drive of the largest level (4 pieces, 3 shown straps of 12 points).
        int stride = DriveRecording.StrideFor(4, new[] { 12, 12, 12 });
        // Budget bytes over 4 bytes per float and the stride give steps, and 60 steps make a
        // second. They must outlast the 7 s countdown, the tail and 2 s more.
        float seconds = DriveRecorder.BudgetBytes / (stride * 4f) / 60f;
        Assert.True(seconds > 7f + DriveRecorder.TailSeconds + 2f, $"{seconds:0.0} s fit");
    }

    // The payload a file packs, and a file packing any payload: what a damaged or hand-made file holds.
    private static byte[] Unpack(byte[] file)
    {
        using var brotli = new BrotliStream(new MemoryStream(file, 9, file.Length - 9), CompressionMode.Decompress);
        var payload = new MemoryStream();
        brotli.CopyTo(payload);
        return payload.ToArray();
    }

    /// <summary>
    /// Writes a header that fits the payload, so that FromBytes gets past its container checks and
    /// judges the content.
    /// </summary>
    private static byte[] Pack(byte[] payload, byte version = ReplayFile.Version)
    {
        var file = new MemoryStream();
        file.Write("SDRP"u8);
        file.WriteByte(version);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, payload.Length);
        file.Write(len);
        // Brotli writes its last block when disposed, so the stream must be closed before ToArray
        // or the file would be cut short.
        using (var brotli = new BrotliStream(file, CompressionLevel.Fastest, leaveOpen: true)) brotli.Write(payload);
        return file.ToArray();
    }

    /// <summary>
    /// A length takes 7 bits per byte, lowest first, and a set high bit says another byte follows:
    /// C0 84 3D is 64 + 4 × 128 + 61 × 16384 = 1000000. In the last row the length 2 is sound, but
    /// C3 needs a continuation byte and 28 is not one.
    /// </summary>
    public static TheoryData<string, byte[], string> BadLengths() => new()
    {
        // Six bytes with the high bit set: no 32-bit length is that long.
        { "over-long 7-bit length", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, (byte)'L'], "the length of its level name is damaged" },
        // 0xFFFFFFFF as a 7-bit length reads as -1.
        { "negative length", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, (byte)'L'], "the length of its level name is out of range (-1 bytes)" },
        { "a million bytes of name", [0xC0, 0x84, 0x3D, (byte)'L'], "out of range (1000000 bytes)" },
        { "broken UTF-8", [0x02, 0xC3, 0x28], "its level name is not readable text" },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void A_damaged_length_or_text_is_refused_with_a_line_never_thrown(string what, byte[] payload, string reason)
    {
        // The level name comes first in the payload of both formats, so the same bytes must give
        // the same reason.
        foreach (byte version in new byte[] { ReplayFile.OldestVersion, ReplayFile.Version })
        {
            var back = ReplayFile.FromBytes(Pack(payload, version), out var error);
            Assert.True(back == null, what);
            Assert.Contains(reason, error);
        }
        // The same inside a piece's name, past a sound header.
        var sound = Unpack(ReplayFile.ToBytes(Sample()));
        // Offset of the length byte of piece 0's name, 51 for L030: the level name with its length
        // byte, then fixed-size fields, among them 28 bytes for a pose of seven floats. It has to
        // follow any change of the payload's layout.
        int at = Encoding.UTF8.GetByteCount("L030") + 1 + 4 + 1 + 4 + 4 + 4 + 28 + 1;
        // The bad bytes replace the length byte and the 8 bytes of Cargo_c1; the rest is kept.
        var damaged = sound[..at].Concat(payload).Concat(sound[(at + 1 + "Cargo_c1".Length)..]).ToArray();
        Assert.Null(ReplayFile.FromBytes(Pack(damaged), out var inner));
        // The reason differs only in the field it names; the row that names none is compared
        // unchanged.
        Assert.Contains(reason.Replace("its level name", "the name of piece 0"), inner);
    }

    /// <summary>
    /// NaN fails each ordinary comparison, so a range check that only asks whether the value is too
    /// small or too large would let it through.
    /// </summary>
    [Theory]
    [InlineData(1e-40f)]
    [InlineData(0f)]
    [InlineData(-1f / 60f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_length_outside_a_physics_step_is_refused(float stepSeconds)
    {
        Assert.Null(ReplayFile.FromBytes(ReplayFile.ToBytes(Sample(stepSeconds: stepSeconds)), out var error));
        Assert.Contains("step length", error);
        Assert.Contains("out of range", error);
    }

    /// <summary>
    /// Both limits must be accepted themselves, so the range includes its ends.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(ReplayFile.MinStepSeconds)]
    [InlineData(ReplayFile.MaxStepSeconds)]
    public void A_physics_step_length_is_taken(float stepSeconds)
    {
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(Sample(stepSeconds: stepSeconds)), out var error);
        Assert.True(back != null, error);
        Assert.Equal(stepSeconds, back!.StepSeconds);
    }

    [Fact]
    public void A_replay_carries_its_level_and_refuses_one_that_does_not_match_its_hash()
    {
        var level = new LevelContent().LoadLevel("L006")!;
        level.Name = "Crossed pair";
        var bytes = ReplayFile.ToBytes(Sample(level: "Crossed pair", file: level, own: true));
        var back = ReplayFile.FromBytes(bytes, out var error);
        Assert.True(back != null, error);
        Assert.True(back!.IsOwnLevel);
        Assert.Equal("Crossed pair", back.LevelName);
        // The two levels are separate objects, so their JSON text is compared. Packing the result
        // again must also give the same bytes.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(level, LevelFile.Json), System.Text.Json.JsonSerializer.Serialize(back.Level, LevelFile.Json));
        Assert.Equal(bytes, ReplayFile.ToBytes(back));

        // One changed figure in the level: the hash no longer matches.
        var payload = Unpack(bytes);
        int at = payload.AsSpan().IndexOf("\"pinY\": 1.35"u8);
        Assert.True(at > 0);
        // Overwrites the last digit, so 1.35 becomes 1.36. The JSON stays valid and as long as
        // before, which leaves only the hash to tell.
        payload[at + "\"pinY\": 1.3".Length] = (byte)'6';
        Assert.Null(ReplayFile.FromBytes(Pack(payload), out error));
        Assert.Equal("its level does not match its content hash", error);
    }

    [Fact]
    public void A_level_that_breaks_the_rules_or_a_name_that_splits_a_line_is_refused()
    {
        var level = new LevelContent().LoadLevel("L006")!;
        // The hash is written for the emptied level and matches it, so the refusal has to come
        // from the level rules.
        level.Cargo.Clear();
        Assert.Null(ReplayFile.FromBytes(ReplayFile.ToBytes(Sample(file: level)), out var error));
        Assert.Contains("its level is not sound: no cargo", error);

        var named = new LevelContent().LoadLevel("L006")!;
        // The reason shows the line break as a backslash and an n, and so stays on one line.
        Assert.Null(ReplayFile.FromBytes(ReplayFile.ToBytes(Sample(level: "two\nlines", file: named)), out error));
        Assert.Contains("'two\\nlines' is not a level name", error);
    }

    [Fact]
    public void A_replay_of_the_first_format_still_reads_and_names_the_games_level()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Replay", "Files", "level5-format1.sdr");
        // Byte 4 is the version; a stored file of a newer format would leave this test with
        // nothing to prove.
        Assert.Equal(ReplayFile.OldestVersion, File.ReadAllBytes(path)[4]);
        var rec = ReplayFile.TryRead(path, out var error);
        Assert.True(rec != null, error);
        Assert.Equal("L005", rec!.LevelName);
        Assert.Equal(5, rec.LevelNumber);
        Assert.Null(rec.Level);
        Assert.False(rec.IsOwnLevel);
        Assert.NotNull(rec.FirstEvent(ReplayEventKind.LevelLost));
    }

    /// <summary>
    /// Changes the unpacked payload and packs it again, so that damage reaches the field reader
    /// instead of stopping at the compression. The seed makes a failing round repeatable.
    /// </summary>
    [Fact]
    public void Mutated_payloads_are_read_or_refused_never_thrown()
    {
        var level = new LevelContent().LoadLevel("L006")!;
        var payload = Unpack(ReplayFile.ToBytes(Sample(file: level, steps: 20)));
        var rng = new Random(31);
        int refused = 0;
        for (int i = 0; i < 500; i++)
        {
            var m = (byte[])payload.Clone();
            // A few bytes changed, in the header mostly (the steps take any bits that are numbers).
            for (int k = rng.Next(1, 4); k > 0; k--) m[rng.Next(0, Math.Min(m.Length, 1200))] = (byte)rng.Next(256);
            // About one round in four also cuts the payload short. Pack writes the shorter length,
            // so the reader may run out in the middle of a field.
            if (rng.Next(4) == 0) m = m[..rng.Next(1, m.Length)];
            var back = ReplayFile.FromBytes(Pack(m), out var error);
            if (back == null)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(error));
                // A .NET type name here would mean that a raw exception text was passed on as the
                // reason.
                Assert.DoesNotContain("System.", error);
            }
        }
        Assert.True(refused > 250, $"only {refused} of 500 refused");
    }
}
