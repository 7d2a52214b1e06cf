using System.Buffers.Binary;
using System.IO.Compression;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Replay;

/// <summary>
/// The replay file: "SDRP", a version byte, the unpacked payload's length (4 bytes, little-endian) and
/// the payload packed with Brotli. The payload is the header (level, step length, countdown, level pose,
/// pieces, straps, step count, events) and then the steps, lossless: each float's bits XOR the same
/// float's bits one step earlier (a resting piece gives zeros), split into four byte planes so the packer
/// sees long runs. Format 2 adds, after the level number, where the level came from and the level itself
/// (its JSON and the SHA-256 of it), so a replay draws the level it was recorded on in any build; format 1
/// files are still read and draw the game's level of that name. Reading checks every count, length, name
/// and number before it is used, and a damaged length is refused, never thrown.
/// </summary>
public static class ReplayFile
{
    public const byte Version = 2;
    /// <summary>The oldest format still read: its level is looked up by name in the game.</summary>
    public const byte OldestVersion = 1;
    public const int MaxPieces = 32, MaxStraps = 16, MaxRopePoints = Rope.MaxParticles, MaxEvents = 1024, MaxNameLength = 64;
    /// <summary>Ten minutes at 60 steps a second: far beyond any drive.</summary>
    public const int MaxSteps = 36000;
    public const int MaxPayloadBytes = 32 * 1024 * 1024;
    /// <summary>The physics step a replay may have: a millisecond to a tenth of a second.</summary>
    public const float MinStepSeconds = 0.001f, MaxStepSeconds = 0.1f;
    /// <summary>The embedded level's JSON: far above any level (the level file's own cap).</summary>
    public const int MaxLevelBytes = LevelValidation.MaxBytes;
    private const int HashBytes = 32;
    // A level name as the header shows it: the level file's cap, in UTF-8 bytes.
    private const int MaxTitleBytes = LevelFile.MaxNameLength * 4;

    private static ReadOnlySpan<byte> Magic => "SDRP"u8;

    public static byte[] ToBytes(DriveRecording rec)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(rec.LevelName);
            w.Write(rec.LevelNumber);
            w.Write((byte)(rec.IsOwnLevel ? 1 : 0));
            if (rec.Level is { } level)
            {
                var json = JsonSerializer.SerializeToUtf8Bytes(level, LevelFile.Json);
                w.Write(json.Length);
                w.Write(json);
                w.Write(SHA256.HashData(json));
            }
            else w.Write(0);
            w.Write(rec.StepSeconds);
            w.Write(rec.CountdownSeconds);
            WritePose(w, rec.LevelPose);
            w.Write((byte)rec.Pieces.Count);
            foreach (var p in rec.Pieces)
            {
                w.Write(p.Name);
                w.Write(p.Size.X); w.Write(p.Size.Y); w.Write(p.Size.Z);
            }
            w.Write((byte)rec.Straps.Count);
            foreach (var s in rec.Straps)
            {
                w.Write(s.Name);
                w.Write(s.Fastened);
                w.Write((ushort)s.RopePoints);
                WritePose(w, s.PinOnTruck);
            }
            w.Write(rec.StepCount);
            w.Write((ushort)rec.Events.Count);
            foreach (var e in rec.Events)
            {
                w.Write(e.Step);
                w.Write((byte)e.Kind);
                w.Write((sbyte)e.Piece);
            }
        }
        var steps = rec.AllSteps;
        int n = steps.Length, stride = rec.Stride;
        var planes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            uint bits = BitConverter.SingleToUInt32Bits(steps[i]);
            if (i >= stride) bits ^= BitConverter.SingleToUInt32Bits(steps[i - stride]);
            planes[i] = (byte)bits;
            planes[n + i] = (byte)(bits >> 8);
            planes[2 * n + i] = (byte)(bits >> 16);
            planes[3 * n + i] = (byte)(bits >> 24);
        }
        payload.Write(planes);

        var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Version);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, (int)payload.Length);
        file.Write(len);
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            payload.Position = 0;
            payload.CopyTo(brotli);
        }
        return file.ToArray();
    }

    /// <summary>Writes the file whole or not at all (through a temporary file beside it).</summary>
    public static bool TryWrite(DriveRecording rec, string path, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, ToBytes(rec));
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public static DriveRecording? TryRead(string path, out string error)
    {
        switch (OutsideFile.TryReadBytes(path, MaxPayloadBytes, out var bytes, out error))
        {
            case OutsideFileStatus.Read: return FromBytes(bytes, out error);
            case OutsideFileStatus.TooBig:
                error = "it is larger than any replay";
                return null;
            default: return null;
        }
    }

    public static DriveRecording? FromBytes(byte[] bytes, out string error)
    {
        error = "";
        if (bytes.Length < 9 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "it is not a replay file";
            return null;
        }
        byte version = bytes[4];
        if (version < OldestVersion || version > Version)
        {
            error = $"it is replay format {version}; this game reads formats {OldestVersion} to {Version}";
            return null;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5, 4));
        if (length <= 0 || length > MaxPayloadBytes)
        {
            error = $"its payload length {length} is out of range";
            return null;
        }
        var payload = new byte[length];
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(bytes, 9, bytes.Length - 9), CompressionMode.Decompress);
            brotli.ReadExactly(payload);
            // Anything after the declared payload means the file is not what it says.
            if (brotli.ReadByte() != -1)
            {
                error = "it holds more than its header says";
                return null;
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or InvalidOperationException)
        {
            error = $"its packed data is damaged ({e.Message})";
            return null;
        }
        try
        {
            return Parse(payload, version, out error);
        }
        catch (EndOfStreamException)
        {
            error = "it ends too early";
            return null;
        }
        catch (DamagedException e)
        {
            error = e.Message;
            return null;
        }
    }

    // A length or text the payload's own reader cannot take: the file is damaged, whatever made it.
    private sealed class DamagedException(string message) : Exception(message);

    private static DriveRecording? Parse(byte[] payload, byte version, out string error)
    {
        error = "";
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        string level = ReadText(r, MaxTitleBytes, "its level name");
        int number = r.ReadInt32();
        bool own = false;
        LevelFile? levelFile = null;
        if (version >= 2)
        {
            byte origin = r.ReadByte();
            if (origin > 1) return Fail($"its level origin {origin} is unknown", out error);
            own = origin == 1;
            levelFile = ReadLevel(r, out error);
            if (error.Length > 0) return null;
        }
        // The game's level is looked up by name when the file does not carry it: only a plain name may do that.
        if (levelFile == null ? !SafeName(level) : !ShowableName(level)) return Fail($"its level name '{Clip(level)}' is not a level name", out error);
        float stepSeconds = r.ReadSingle();
        float countdown = r.ReadSingle();
        if (number < 1 || number > 1_000_000) return Fail($"its level number {number} is out of range", out error);
        if (!(stepSeconds >= MinStepSeconds && stepSeconds <= MaxStepSeconds))
            return Fail(string.Create(CultureInfo.InvariantCulture, $"its step length {stepSeconds:G4} s is out of range ({MinStepSeconds} to {MaxStepSeconds} s)"), out error);
        if (!(countdown >= 0f && countdown <= 600f)) return Fail($"its countdown {countdown} s is out of range", out error);
        var levelPose = ReadPose(r);
        int pieceCount = r.ReadByte();
        if (pieceCount > MaxPieces) return Fail($"it has {pieceCount} pieces (at most {MaxPieces})", out error);
        var pieces = new ReplayPiece[pieceCount];
        for (int i = 0; i < pieceCount; i++)
        {
            string name = ReadText(r, MaxNameLength * 4, $"the name of piece {i}");
            var size = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (!SafeName(name)) return Fail($"piece {i} has the name '{Clip(name)}'", out error);
            if (!(size.X > 0 && size.Y > 0 && size.Z > 0 && size.X < 100 && size.Y < 100 && size.Z < 100))
                return Fail($"piece {i} has the size {size}", out error);
            pieces[i] = new ReplayPiece(name, size);
        }
        int strapCount = r.ReadByte();
        if (strapCount > MaxStraps) return Fail($"it has {strapCount} straps (at most {MaxStraps})", out error);
        var straps = new ReplayStrap[strapCount];
        for (int i = 0; i < strapCount; i++)
        {
            string name = ReadText(r, MaxNameLength * 4, $"the name of strap {i}");
            bool fastened = r.ReadBoolean();
            int points = r.ReadUInt16();
            var pin = ReadPose(r);
            if (!SafeName(name)) return Fail($"strap {i} has the name '{Clip(name)}'", out error);
            if (points == 1 || points > MaxRopePoints) return Fail($"strap {i} has {points} rope points", out error);
            straps[i] = new ReplayStrap(name, fastened, points, pin);
        }
        if (!Finite(levelPose) || straps.Any(s => !Finite(s.PinOnTruck))) return Fail("a pose in its header is not a number", out error);
        int steps = r.ReadInt32();
        if (steps < 1 || steps > MaxSteps) return Fail($"it has {steps} steps (1 to {MaxSteps})", out error);
        int eventCount = r.ReadUInt16();
        if (eventCount > MaxEvents) return Fail($"it has {eventCount} events (at most {MaxEvents})", out error);
        var events = new ReplayEvent[eventCount];
        for (int i = 0; i < eventCount; i++)
        {
            int step = r.ReadInt32();
            byte kind = r.ReadByte();
            int piece = r.ReadSByte();
            if (step < 0 || step >= steps || !Enum.IsDefined((ReplayEventKind)kind) || piece < -1 || piece >= pieceCount)
                return Fail($"event {i} (step {step}, kind {kind}, piece {piece}) does not fit the recording", out error);
            events[i] = new ReplayEvent(step, (ReplayEventKind)kind, piece);
        }

        int stride = DriveRecording.StrideFor(pieceCount, straps.Select(s => s.RopePoints));
        long floats = (long)steps * stride;
        long remaining = payload.Length - r.BaseStream.Position;
        if (remaining != floats * 4) return Fail($"its steps take {remaining} bytes, not the {floats * 4} its header says", out error);
        int n = (int)floats;
        var data = new float[n];
        int at = (int)r.BaseStream.Position;
        var planes = payload.AsSpan(at);
        for (int i = 0; i < n; i++)
        {
            uint bits = planes[i] | (uint)planes[n + i] << 8 | (uint)planes[2 * n + i] << 16 | (uint)planes[3 * n + i] << 24;
            if (i >= stride) bits ^= BitConverter.SingleToUInt32Bits(data[i - stride]);
            float v = BitConverter.UInt32BitsToSingle(bits);
            if (!float.IsFinite(v)) return Fail($"step {i / stride} holds a value that is not a number", out error);
            data[i] = v;
        }
        var rec = new DriveRecording(level, number, stepSeconds, countdown, levelPose, pieces, straps, data) { Level = levelFile, IsOwnLevel = own };
        rec.LoadSteps(data, steps);
        foreach (var e in events) rec.AddEvent(e);
        return rec;
    }

    private static DriveRecording? Fail(string message, out string error)
    {
        error = message;
        return null;
    }

    // The level as the file carries it: its JSON, checked against its SHA-256 and validated as any level file is.
    private static LevelFile? ReadLevel(BinaryReader r, out string error)
    {
        error = "";
        int length = r.ReadInt32();
        if (length == 0) return null;
        if (length < 0 || length > MaxLevelBytes)
        {
            error = $"its level takes {length} bytes (at most {MaxLevelBytes})";
            return null;
        }
        var json = r.ReadBytes(length);
        var hash = r.ReadBytes(HashBytes);
        if (json.Length != length || hash.Length != HashBytes) throw new EndOfStreamException();
        if (!SHA256.HashData(json).AsSpan().SequenceEqual(hash))
        {
            error = "its level does not match its content hash";
            return null;
        }
        var check = LevelValidation.OfJson(json);
        if (!check.IsValid)
        {
            error = $"its level is not sound: {check.Summary()}";
            return null;
        }
        return check.Level;
    }

    // A length-prefixed UTF-8 text as BinaryWriter writes it, refused when its length is damaged or too long.
    private static string ReadText(BinaryReader r, int maxBytes, string what)
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new DamagedException($"the length of {what} is damaged");
            byte b = r.ReadByte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > maxBytes) throw new DamagedException($"the length of {what} is out of range ({length} bytes)");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException) { throw new DamagedException($"{what} is not readable text"); }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A level's name as a title: any printable text within the level file's length.</summary>
    public static bool ShowableName(string s)
        => s.Length is > 0 and <= LevelFile.MaxNameLength && !s.Any(char.IsControl);

    /// <summary>Level and node names: letters, digits, '_' and '-' only (they become resource paths).</summary>
    public static bool SafeName(string s)
        => s.Length is > 0 and <= MaxNameLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    // Shown in a line to a person: short, and no control character may split or forge that line.
    private static string Clip(string s) => LevelValidation.Shown(s, 24);

    private static void WritePose(BinaryWriter w, Pose p)
    {
        w.Write(p.Position.X); w.Write(p.Position.Y); w.Write(p.Position.Z);
        w.Write(p.Rotation.X); w.Write(p.Rotation.Y); w.Write(p.Rotation.Z); w.Write(p.Rotation.W);
    }

    private static Pose ReadPose(BinaryReader r)
        => new(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));

    private static bool Finite(Pose p)
        => float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y) && float.IsFinite(p.Position.Z)
           && float.IsFinite(p.Rotation.X) && float.IsFinite(p.Rotation.Y) && float.IsFinite(p.Rotation.Z) && float.IsFinite(p.Rotation.W);
}
