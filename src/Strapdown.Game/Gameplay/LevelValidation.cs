using System.Globalization;
using System.Text;
using System.Text.Json;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>How much of a level's rules a reading holds it to.</summary>
public enum LevelRules
{
    /// <summary>Only what is needed to open it safely: the file's shape, required fields, sane numbers, capped counts (the editor, mid-work).</summary>
    Shape,
    /// <summary>The shape and every rule of a playable level (playing, proving, sharing).</summary>
    Playable,
}

/// <summary>
/// The one reading of a level that comes from outside the game's own content (a file for the editor or
/// the fairness check, a replay's level, a shared code): the JSON's shape is checked before anything is
/// built from it (required fields present, numbers of the right kind and in range, counts capped before a
/// list is walked, no null entries), so a hostile file is refused in a few milliseconds with its reasons;
/// then the level's rules, when asked for. Reasons are plain words for a person: field paths, never the
/// runtime's type names.
/// </summary>
public sealed class LevelValidation
{
    /// <summary>Far above any level; a bigger text is not a level.</summary>
    public const int MaxBytes = 512 * 1024;
    /// <summary>Positions and sizes are metres on a truck bed: past this they are not a level's.</summary>
    public const double MaxMagnitude = 1000;
    /// <summary>The longest text a level holds (what it teaches, a kind, a colour); names and ids have the level's own caps.</summary>
    public const int MaxTextLength = 1000;
    /// <summary>Reasons listed at most; the rest are counted.</summary>
    public const int MaxReasons = 20;
    private const int MaxDepth = 16;

    private static readonly string[] BeltFields = ["id", "pinX", "pinY", "restX", "restY"];
    private static readonly string[] BuckleFields = ["id", "x", "y"];
    private static readonly string[] CargoFields = ["id", "x", "y"];
    private static readonly string[] CargoNumbers = ["x", "y", "z", "w", "h", "d"];
    private static readonly string[] CargoTexts = ["id", "kind", "color"];
    private static readonly string[] RootTexts = ["name", "teaches", "interior"];
    private static readonly string[] Interiors = ["none", "full", "half"];

    private readonly List<string> m_reasons;
    private readonly int m_more;

    /// <summary>The level read; null when it was refused.</summary>
    public LevelFile? Level { get; }
    /// <summary>Why it was refused, one reason a line (at most <see cref="MaxReasons"/>); empty when it is sound.</summary>
    public IReadOnlyList<string> Reasons => m_reasons;
    public bool IsValid => Level != null && m_reasons.Count == 0;

    private LevelValidation(LevelFile? level, List<string> reasons, int more)
    {
        Level = reasons.Count == 0 ? level : null;
        m_reasons = reasons;
        m_more = more;
    }

    /// <summary>The reasons in one line ("a; b; and 3 more"); empty when sound.</summary>
    public string Summary()
        => string.Join("; ", m_reasons) + (m_more > 0 ? $"; and {m_more} more" : "");

    /// <summary>A refusal for a reason found before the text (a file that cannot be read).</summary>
    public static LevelValidation Refused(string reason) => new(null, [reason], 0);

    public static LevelValidation OfText(string text, LevelRules rules = LevelRules.Playable, string? fallbackName = null)
        => OfJson(Encoding.UTF8.GetBytes(text), rules, fallbackName);

    /// <summary>Reads a level's JSON; a level with no name takes <paramref name="fallbackName"/> (its file's) when one is given.</summary>
    public static LevelValidation OfJson(ReadOnlySpan<byte> utf8, LevelRules rules = LevelRules.Playable, string? fallbackName = null)
    {
        var reasons = new ReasonList();
        if (utf8.Length > MaxBytes) return reasons.Refuse($"it is {utf8.Length} bytes, more than a level's {MaxBytes}");
        // A file saved with a byte order mark is read as any other.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return reasons.Refuse("it is not a level file (not UTF-8 text)");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = MaxDepth,
            });
        }
        catch (JsonException e)
        {
            return reasons.Refuse($"it is not a level file (broken JSON{Line(e)})");
        }
        LevelFile? level;
        using (doc)
        {
            try { CheckShape(doc.RootElement, reasons); }
            catch (InvalidOperationException)
            {
                // A key or text whose escapes make no characters (a lone surrogate): nothing to read it as.
                reasons.Add("it is not a level file (it holds text that is not characters)");
            }
            if (reasons.Count > 0) return reasons.Done(null);
            try
            {
                level = doc.RootElement.Deserialize<LevelFile>(LevelFile.Json);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                // The shape check takes what the reader could trip on; say where, not what the runtime called it.
                return reasons.Refuse($"it is not a level file{(e is JsonException j ? $" (a value it cannot take{Line(j)})" : "")}");
            }
        }
        if (level == null) return reasons.Refuse("it is empty");
        if (string.IsNullOrWhiteSpace(level.Name) && !string.IsNullOrWhiteSpace(fallbackName)) level.Name = fallbackName;
        if (rules == LevelRules.Playable)
            foreach (var p in level.Validate()) reasons.Add(p);
        return reasons.Done(level);
    }

    private static string Line(JsonException e)
        => e.LineNumber is { } line ? string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}") : "";

    private static void CheckShape(JsonElement root, ReasonList reasons)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reasons.Add("it is not a level file (not a JSON object)");
            return;
        }
        foreach (var f in RootTexts) Text(root, f, f, required: false, reasons);
        if (Find(root, "interior") is { ValueKind: JsonValueKind.String } interior
            && !Interiors.Contains(interior.GetString(), StringComparer.OrdinalIgnoreCase))
            reasons.Add($"interior is '{Shown(interior.GetString())}', not one of {string.Join(", ", Interiors)}");
        if (Find(root, "theme") is { } theme && theme.ValueKind != JsonValueKind.Null)
        {
            if (theme.ValueKind != JsonValueKind.Number || !theme.TryGetInt32(out int t) || t < 1 || t > GamePlay.ThemeCount)
                reasons.Add($"theme is {Raw(theme)}, not a whole number from 1 to {GamePlay.ThemeCount}");
        }
        if (Find(root, "shadowDistance") is { } shadow && shadow.ValueKind != JsonValueKind.Null)
            Number(shadow, "shadowDistance", reasons);

        List("belts", LevelFile.MaxBelts, BeltFields, ["pinX", "pinY", "restX", "restY"], ["id"]);
        List("buckles", LevelFile.MaxBuckles, BuckleFields, ["x", "y"], ["id"]);
        List("cargo", LevelFile.MaxCargo, CargoFields, CargoNumbers, CargoTexts);
        Assignment("solution", required: true);
        Assignment("wrong", required: false);
        Road();

        void Road()
        {
            if (Find(root, "road") is not { } road || road.ValueKind == JsonValueKind.Null) return;
            if (road.ValueKind != JsonValueKind.Array)
            {
                reasons.Add($"road is {Kind(road)}, not a list");
                return;
            }
            int count = road.GetArrayLength();
            if (count > RoadEvents.MaxEvents)
            {
                reasons.Add($"road has {count} events, more than {RoadEvents.MaxEvents}");
                return;
            }
            int i = 0;
            foreach (var item in road.EnumerateArray())
            {
                string at = $"road[{i++}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    reasons.Add(item.ValueKind == JsonValueKind.Null ? $"{at} is null" : $"{at} is {Kind(item)}, not an event");
                    continue;
                }
                if (Find(item, "event") is not { ValueKind: not JsonValueKind.Null }) reasons.Add($"{at}.event is missing");
                if (Find(item, "at") is not { ValueKind: not JsonValueKind.Null } when) reasons.Add($"{at}.at is missing");
                else Number(when, $"{at}.at", reasons);
                Text(item, "event", $"{at}.event", required: false, reasons);
                Text(item, "side", $"{at}.side", required: false, reasons);
            }
        }

        void List(string field, int max, string[] required, string[] numbers, string[] texts)
        {
            if (Find(root, field) is not { } list)
            {
                reasons.Add($"{field} is missing");
                return;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                reasons.Add($"{field} is {Kind(list)}, not a list");
                return;
            }
            // Counted before anything is walked: a list of a hundred thousand entries costs nothing more.
            int count = list.GetArrayLength();
            if (count > max)
            {
                reasons.Add($"{field} has {count} entries, more than {max}");
                return;
            }
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string at = $"{field}[{i++}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    reasons.Add(item.ValueKind == JsonValueKind.Null ? $"{at} is null" : $"{at} is {Kind(item)}, not an entry");
                    continue;
                }
                foreach (var name in required)
                    if (Find(item, name) is not { } v || v.ValueKind == JsonValueKind.Null) reasons.Add($"{at}.{name} is missing");
                foreach (var name in numbers)
                    if (Find(item, name) is { ValueKind: not JsonValueKind.Null } v) Number(v, $"{at}.{name}", reasons);
                foreach (var name in texts) Text(item, name, $"{at}.{name}", required: false, reasons);
            }
        }

        void Assignment(string field, bool required)
        {
            var a = Find(root, field);
            if (a is not { } map || map.ValueKind == JsonValueKind.Null)
            {
                if (required) reasons.Add($"{field} is missing");
                return;
            }
            if (map.ValueKind != JsonValueKind.Object)
            {
                reasons.Add($"{field} is {Kind(map)}, not a map of belts to buckles");
                return;
            }
            int n = 0;
            foreach (var entry in map.EnumerateObject())
            {
                if (++n > LevelFile.MaxBelts)
                {
                    reasons.Add($"{field} has more than {LevelFile.MaxBelts} entries");
                    return;
                }
                if (entry.Value.ValueKind != JsonValueKind.String)
                    reasons.Add($"{field}.{Shown(entry.Name)} is {Kind(entry.Value)}, not a buckle id");
            }
        }
    }

    private static void Number(JsonElement v, string at, ReasonList reasons)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            reasons.Add($"{at} is {Kind(v)}, not a number");
            return;
        }
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            reasons.Add($"{at} is {Raw(v)}, outside -{MaxMagnitude:0} to {MaxMagnitude:0}");
    }

    private static void Text(JsonElement parent, string name, string at, bool required, ReasonList reasons)
    {
        var v = Find(parent, name);
        if (v is not { } e || e.ValueKind == JsonValueKind.Null)
        {
            if (required) reasons.Add($"{at} is missing");
            return;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            reasons.Add($"{at} is {Kind(e)}, not text");
            return;
        }
        string text;
        try { text = e.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            reasons.Add($"{at} is not readable text");
            return;
        }
        // The level's own caps on names and ids hold while a level is made, too.
        int max = name == "name" ? LevelFile.MaxNameLength : name == "id" ? LevelFile.MaxIdLength : MaxTextLength;
        if (text.Length > max) reasons.Add($"{at} is {text.Length} characters long, more than {max}");
    }

    // Names match as the reader matches them: case aside.
    private static JsonElement? Find(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    private static string Raw(JsonElement e)
    {
        var raw = e.GetRawText();
        return Shown(raw.Length <= 24 ? raw : raw[..24] + "…");
    }

    /// <summary>Text from the file as a line may show it: at most <paramref name="max"/> characters, escaped so no control code can split or forge the line.</summary>
    public static string Shown(string? s, int max = 64)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (s.Length <= max) return PrintableText.Escape(s);
        int n = Math.Max(1, max);
        // Never half a character.
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return PrintableText.Escape(s[..n]) + "…";
    }

    private sealed class ReasonList
    {
        private readonly List<string> m_list = new();
        private int m_more;

        public int Count => m_list.Count + m_more;

        public void Add(string reason)
        {
            if (m_list.Count < MaxReasons) m_list.Add(reason);
            else m_more++;
        }

        public LevelValidation Refuse(string reason)
        {
            Add(reason);
            return Done(null);
        }

        public LevelValidation Done(LevelFile? level) => new(level, m_list, m_more);
    }
}
