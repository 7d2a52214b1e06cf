using System.Text;

namespace Strapdown.Game.Tests.Fuzz;

/// <summary>
/// Seeded mutations of a sound input, byte-wise for any file and token-wise for JSON: the same seed gives
/// the same inputs on every machine, so a finding can be replayed from its seed and case number.
/// </summary>
public sealed class InputMutator(int seed)
{
    private readonly Random m_rng = new(seed);

    /// <summary>Twice the largest cap of the JSON readers.</summary>
    public const int MaxJsonChars = 2 * 1024 * 1024;

    // Numbers that have tripped readers: beyond float, beyond long, negative, not quite integers.
    private static readonly string[] s_numbers =
    [
        "0", "-0", "-1", "1e39", "-1e39", "1e308", "1e-320", "3.4028235e38", "18446744073709551616", "9223372036854775807",
        "-9223372036854775808", "2147483648", "-2147483649", "4294967296", "100001", "0.5", "1.0000001", "NaN", "1e", "00",
    ];

    private static readonly string[] s_strings =
    [
        "", "\\u0000", "\\ud800", "\\udc00x", "\\u001b[2K\\u001b[1G", "line\\nbreak", "\\u202e", "very " + new string('l', 5000) + " long",
        "\\\\", "\\\"", "\\t", "%s%n", "../../etc/passwd", "C:\\\\con", "\\ud83d\\ude9a",
    ];

    public bool Coin() => m_rng.Next(2) == 0;

    public int Pick(int n) => m_rng.Next(n);

    /// <summary>One to four stacked mutations of the bytes.</summary>
    public byte[] MutateBytes(byte[] input)
    {
        var data = new List<byte>(input);
        int n = 1 + m_rng.Next(4);
        for (int i = 0; i < n; i++) MutateOnce(data);
        return data.ToArray();
    }

    /// <summary>Half the time a token-wise change of the JSON text, else byte-wise; both sometimes stacked.</summary>
    public byte[] MutateJson(string json)
    {
        if (m_rng.Next(2) == 0) return MutateBytes(Encoding.UTF8.GetBytes(json));
        var text = json;
        int n = 1 + m_rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            // Past a few MB every reader refuses the file unread; growing it further only tests the mutator.
            var next = MutateJsonOnce(text);
            if (next.Length <= MaxJsonChars) text = next;
        }
        return Encoding.UTF8.GetBytes(text);
    }

    // Headers, counts and name lengths sit at the front of a file: half the changes land in its first bytes.
    private int Pos(int len) => m_rng.Next(2) == 0 ? m_rng.Next(Math.Min(len, 48)) : m_rng.Next(len);

    private void MutateOnce(List<byte> data)
    {
        int len = data.Count;
        switch (m_rng.Next(len == 0 ? 1 : 9))
        {
            case 0: // insert random bytes
            {
                int at = Pos(len + 1), count = 1 + m_rng.Next(8);
                for (int i = 0; i < count; i++) data.Insert(at, (byte)m_rng.Next(256));
                break;
            }
            case 1: data[Pos(len)] ^= (byte)(1 << m_rng.Next(8)); break;
            case 2: data[Pos(len)] = (byte)m_rng.Next(256); break;
            case 3: // delete a run
            {
                int at = Pos(len), count = Math.Min(len - at, 1 + m_rng.Next(16));
                data.RemoveRange(at, count);
                break;
            }
            case 4: // cut short
            {
                int keep = Pos(len);
                data.RemoveRange(keep, len - keep);
                break;
            }
            case 5: // duplicate a run elsewhere
            {
                int at = Pos(len), count = Math.Min(len - at, 1 + m_rng.Next(64));
                var run = data.GetRange(at, count);
                data.InsertRange(m_rng.Next(data.Count + 1), run);
                break;
            }
            case 6: // an interesting little-endian integer over four or eight bytes
            {
                long[] values = [0, -1, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue, 0x80, 0x7F, 0xFFFF, 1 << 24];
                var bytes = BitConverter.GetBytes(values[m_rng.Next(values.Length)]);
                int width = m_rng.Next(2) == 0 ? 4 : 8, at = Pos(len);
                for (int i = 0; i < width && at + i < data.Count; i++) data[at + i] = bytes[i];
                break;
            }
            case 7: // a run of 0xFF: over-long 7-bit integers, huge lengths
            {
                int at = Pos(len), count = 1 + m_rng.Next(12);
                for (int i = 0; i < count && at + i < data.Count; i++) data[at + i] = 0xFF;
                break;
            }
            default: // swap two bytes
            {
                int a = Pos(len), b = Pos(len);
                (data[a], data[b]) = (data[b], data[a]);
                break;
            }
        }
    }

    private string MutateJsonOnce(string text)
    {
        var numbers = Tokens(text, IsNumberStart, c => char.IsDigit(c) || c is '.' or 'e' or 'E' or '+' or '-');
        var strings = StringTokens(text);
        switch (m_rng.Next(9))
        {
            case 0 when numbers.Count > 0:
            {
                var (at, len) = numbers[m_rng.Next(numbers.Count)];
                return text[..at] + s_numbers[m_rng.Next(s_numbers.Length)] + text[(at + len)..];
            }
            case 1 when strings.Count > 0:
            {
                var (at, len) = strings[m_rng.Next(strings.Count)];
                return text[..(at + 1)] + s_strings[m_rng.Next(s_strings.Length)] + text[(at + len - 1)..];
            }
            case 2 when numbers.Count + strings.Count > 0:
            {
                // A value of another kind where one was.
                var all = numbers.Concat(strings).ToList();
                var (at, len) = all[m_rng.Next(all.Count)];
                string[] others = ["null", "true", "[]", "{}", "[null]", "{\"a\":1}", "\"text\"", "[1,2,3]", "-1"];
                return text[..at] + others[m_rng.Next(others.Length)] + text[(at + len)..];
            }
            case 3:
            {
                // An array's first element repeated many times.
                int open = FindNth(text, '[', m_rng.Next(Math.Max(1, Count(text, '['))));
                if (open < 0) return text;
                int end = ElementEnd(text, open + 1);
                if (end <= open + 1) return text;
                var element = text[(open + 1)..end].Trim();
                if (element.Length == 0) return text;
                int copies = Math.Min(m_rng.Next(4) == 0 ? 5000 : 2 + m_rng.Next(40), MaxJsonChars / element.Length);
                return text[..(open + 1)] + string.Join(",", Enumerable.Repeat(element, copies)) + "," + text[(open + 1)..];
            }
            case 4:
            {
                // Deep nesting in place of a value.
                int depth = m_rng.Next(3) == 0 ? 5000 : 1 + m_rng.Next(80);
                var (at, len) = numbers.Count > 0 ? numbers[m_rng.Next(numbers.Count)] : (text.Length / 2, 0);
                return text[..at] + new string('[', depth) + "0" + new string(']', depth) + text[(at + len)..];
            }
            case 5: return text[..m_rng.Next(text.Length + 1)];
            case 6 when strings.Count > 0:
            {
                // A member removed: from a key's quote to the next comma.
                var (at, _) = strings[m_rng.Next(strings.Count)];
                int comma = text.IndexOf(',', at);
                return comma < 0 ? text : text[..at] + text[(comma + 1)..];
            }
            case 7:
            {
                // A duplicate key or an unknown one.
                int brace = FindNth(text, '{', m_rng.Next(Math.Max(1, Count(text, '{'))));
                if (brace < 0) return text;
                string[] extra = ["\"unknown\": 1,", "\"name\": \"x\",", "\"\": null,", "\"\\ud800\": 2,"];
                return text[..(brace + 1)] + extra[m_rng.Next(extra.Length)] + text[(brace + 1)..];
            }
            default:
                return Encoding.UTF8.GetString(MutateBytes(Encoding.UTF8.GetBytes(text)));
        }
    }

    private static bool IsNumberStart(string text, int i) =>
        (char.IsDigit(text[i]) || (text[i] == '-' && i + 1 < text.Length && char.IsDigit(text[i + 1])))
        && (i == 0 || !char.IsLetterOrDigit(text[i - 1]) && text[i - 1] != '.' && text[i - 1] != '"');

    private static List<(int At, int Length)> Tokens(string text, Func<string, int, bool> start, Func<char, bool> inside)
    {
        var list = new List<(int, int)>();
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' && (i == 0 || text[i - 1] != '\\')) inString = !inString;
            if (inString || !start(text, i)) continue;
            int j = i + 1;
            while (j < text.Length && inside(text[j])) j++;
            list.Add((i, j - i));
            i = j - 1;
        }
        return list;
    }

    private static List<(int At, int Length)> StringTokens(string text)
    {
        var list = new List<(int, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '"') continue;
            int j = i + 1;
            while (j < text.Length && (text[j] != '"' || text[j - 1] == '\\')) j++;
            if (j >= text.Length) break;
            list.Add((i, j - i + 1));
            i = j;
        }
        return list;
    }

    private static int Count(string text, char c) => text.Count(x => x == c);

    private static int FindNth(string text, char c, int n)
    {
        for (int i = 0; i < text.Length; i++)
            if (text[i] == c && n-- == 0) return i;
        return -1;
    }

    // The end of the array element that starts at or after `from`: the next comma or bracket at depth 0.
    private static int ElementEnd(string text, int from)
    {
        int depth = 0;
        bool inString = false;
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' && text[i - 1] != '\\') inString = !inString;
            if (inString) continue;
            if (c is '[' or '{') depth++;
            else if (c is ']' or '}') { if (depth == 0) return i; depth--; }
            else if (c == ',' && depth == 0) return i;
        }
        return -1;
    }
}
