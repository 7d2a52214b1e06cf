using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// A level as one line of text to pass on: <c>SD1.&lt;payload&gt;.&lt;check&gt;</c>, where the payload is the
/// level's compact JSON, deflated, in URL-safe base64 without padding, and the check is the first six bytes
/// of the SHA-256 of the version and the payload. A code is read as a level file is: capped at every step,
/// parsed, the lists checked and the level's rules applied; anything else is refused with one line.
/// A kept fairness verdict is not carried: whoever pastes the code proves the level again.
/// </summary>
public static class ShareCode
{
    public const string Version = "SD1";
    /// <summary>Far above any level's code (a full level is about 1 KB); a longer text is not a code.</summary>
    public const int MaxCodeLength = 16 * 1024;
    /// <summary>The most a payload may inflate to, the same cap as a level file's.</summary>
    public const int MaxLevelBytes = (int)LevelFiles.MaxFileBytes;
    private const int CheckBytes = 6;

    private static readonly JsonSerializerOptions Compact = new(LevelFile.Json) { WriteIndented = false };

    public static string Encode(LevelFile level)
    {
        var copy = LevelEditor.Clone(level);
        copy.Proved = null;
        return Wrap(JsonSerializer.SerializeToUtf8Bytes(copy, Compact));
    }

    /// <summary>Any bytes in a code's envelope (to try what a reader does with a code made by hand).</summary>
    internal static string Wrap(byte[] json)
    {
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(json);
        return Envelope(packed.ToArray());
    }

    internal static string Envelope(byte[] packed)
    {
        var payload = ToBase64Url(packed);
        return $"{Version}.{payload}.{ToBase64Url(Check(payload))}";
    }

    /// <summary>The level in a code, or null with the reason in words.</summary>
    public static LevelFile? Decode(string? code, out string reason)
    {
        var text = (code ?? "").Trim();
        if (text.Length == 0) return Refuse("there is no code (the clipboard is empty)", out reason);
        if (text.Length > MaxCodeLength) return Refuse($"the code is too long for a level ({text.Length} characters)", out reason);
        var parts = text.Split('.');
        if (parts.Length != 3 || !parts[0].StartsWith("SD", StringComparison.Ordinal))
            return Refuse("this is not a level code", out reason);
        if (parts[0] != Version)
            return Refuse(IsLaterVersion(parts[0]) ? "the code is from a newer version of the game" : "this is not a level code", out reason);
        if (FromBase64Url(parts[1]) is not { } packed || FromBase64Url(parts[2]) is not { Length: CheckBytes } check)
            return Refuse("the code is damaged (a character that does not belong)", out reason);
        if (!CryptographicOperations.FixedTimeEquals(check, Check(parts[1])))
            return Refuse("the code is damaged (its check does not match: part of it is missing or changed)", out reason);
        if (Inflate(packed) is not { } json) return Refuse("the code is damaged (it does not unpack to a level)", out reason);
        // Read as a level file is read: the same shape, the same rules, the same reasons.
        var read = LevelValidation.OfJson(json, LevelRules.Playable, "Shared level");
        if (read.Level is not { } level || !read.IsValid) return Refuse($"the code's level cannot be used: {read.Summary()}", out reason);
        level.Proved = null;
        reason = "";
        return level;
    }

    private static LevelFile? Refuse(string why, out string reason)
    {
        reason = why;
        return null;
    }

    private static bool IsLaterVersion(string version)
        => version.Length > 2 && int.TryParse(version.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 1;

    private static byte[] Check(string payload)
        => SHA256.HashData(Encoding.ASCII.GetBytes(Version + "." + payload))[..CheckBytes];

    // At most the cap and one byte more is read: a code that would unpack to more is refused unread.
    private static byte[]? Inflate(byte[] packed)
    {
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var buffer = new byte[MaxLevelBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = deflate.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            return total > MaxLevelBytes || total == 0 ? null : buffer[..total];
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static string ToBase64Url(byte[] bytes)
        => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // Only the URL-safe alphabet, and only the one spelling that encodes back the same (no stray low bits).
    private static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0 || text.Length % 4 == 1) return null;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        var padded = text.Replace('-', '+').Replace('_', '/') + new string('=', (4 - text.Length % 4) % 4);
        try
        {
            var bytes = Convert.FromBase64String(padded);
            return ToBase64Url(bytes) == text ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
