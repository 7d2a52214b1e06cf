using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// A level as authored in content/levels/*.json. Positions are in bed coordinates, metres: x across the
/// bed (0 = centre, + = the player's right seen from behind), y above the bed floor, z forward from the
/// open back of the bed. Pins, handle rests and buckles sit on the strap plane at the back of the bed;
/// cargo stands ahead of it.
/// </summary>
public sealed class LevelFile
{
    public string Name { get; set; } = "";
    /// <summary>What the level teaches, for the designer and the level list.</summary>
    public string Teaches { get; set; } = "";
    /// <summary>"none", "full" or "half": the bed furniture shown.</summary>
    public string Interior { get; set; } = "none";
    /// <summary>The look to play the level in, 1..5; absent for the table's levels, whose place picks it.</summary>
    public int? Theme { get; set; }
    /// <summary>How far around the view shadows are drawn (metres); unset takes the game's usual distance.</summary>
    public float? ShadowDistance { get; set; }
    /// <summary>What the bed is made of, "steel" or "wood" (<see cref="SurfaceMaterials"/>); unset keeps the engine's default friction.</summary>
    public string? Bed { get; set; }
    public List<BeltEntry> Belts { get; set; } = new();
    public List<BuckleEntry> Buckles { get; set; } = new();
    public List<CargoEntry> Cargo { get; set; } = new();
    /// <summary>Belt id -> buckle id for every belt the recorded solution uses.</summary>
    public Dictionary<string, string> Solution { get; set; } = new();
    /// <summary>A complete wrong assignment that must lose (required from level 3 on).</summary>
    public Dictionary<string, string>? Wrong { get; set; }
    /// <summary>The lesson as plays the content tests check (<see cref="LevelClaim"/>); absent: none stated.</summary>
    public List<LevelClaim>? Claims { get; set; }
    /// <summary>What the road does on the drive (<see cref="RoadEvents"/>); absent: a plain straight run.</summary>
    public List<RoadEvent>? Road { get; set; }
    /// <summary>The fairness check's verdict on this level's physical content, kept with it (absent: not proved).</summary>
    public ProvedFair? Proved { get; set; }

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Parses a level; malformed text gives null and a reason.</summary>
    public static LevelFile? Parse(string json, out string? error)
    {
        try
        {
            var f = JsonSerializer.Deserialize<LevelFile>(json, Json);
            error = f == null ? "empty document" : null;
            return f;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // Broken text (a lone surrogate escape, a duplicate key) is refused like broken JSON.
            error = e.Message;
            return null;
        }
    }

    // Far more than any level needs; a hostile file must not cost seconds per frame or checks.
    public const int MaxBelts = 8, MaxBuckles = 12, MaxCargo = 16, MaxIdLength = 64, MaxNameLength = 100;
    /// <summary>The highest a cargo piece may start above the bed floor, and the tallest piece.</summary>
    public const float MaxCargoY = 2.3f, MaxCargoHeight = 2.5f;

    /// <summary>Problems that make the level unplayable or unfair; empty when it is sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        // Missing lists, empty entries, absurd counts and numbers that are not finite are refused
        // first: the checks below (and the physics) could not cope with them.
        if (!HasSoundShape(problems)) return problems;
        if (string.IsNullOrWhiteSpace(Name)) problems.Add("the level has no name");
        if (Belts.Count == 0) problems.Add("no belts");
        if (Bed != null && !SurfaceMaterials.IsBed(Bed)) problems.Add($"the bed has an unknown material '{Bed}' (one of {string.Join(", ", SurfaceMaterials.BedNames)})");
        if (Buckles.Count == 0) problems.Add("no buckles");
        if (Cargo.Count == 0) problems.Add("no cargo");
        Unique(Belts.Select(b => b.Id), "belt", problems);
        Unique(Buckles.Select(b => b.Id), "buckle", problems);
        Unique(Cargo.Select(c => c.Id), "cargo", problems);

        foreach (var c in Cargo)
        {
            if (!(c.W > 0.1f && c.H > 0.1f && c.D > 0.1f)) problems.Add($"cargo '{c.Id}' has a degenerate size");
            if (CargoKinds.Parse(c.Kind) == null) problems.Add($"cargo '{c.Id}' has an unknown kind '{c.Kind}' (one of {string.Join(", ", CargoKinds.Names)})");
            CargoKinds.CheckShape(c, problems);
            if (c.Material != null && !SurfaceMaterials.IsCargo(c.Material))
                problems.Add($"cargo '{c.Id}' has an unknown material '{c.Material}' (one of {string.Join(", ", SurfaceMaterials.CargoNames)})");
            if (MathF.Abs(c.X) + c.W / 2 > BedGeometry.InnerHalfWidth) problems.Add($"cargo '{c.Id}' overhangs the bed sides");
            if (c.Z < BedGeometry.CargoRearZ - 1e-4f) problems.Add($"cargo '{c.Id}' stands behind the cargo line, too close to the straps");
            if (c.Z + c.D > BedGeometry.Length) problems.Add($"cargo '{c.Id}' sticks out of the front of the bed");
        }
        for (int i = 0; i < Cargo.Count; i++)
            for (int j = i + 1; j < Cargo.Count; j++)
                if (Cargo[i].Overlaps(Cargo[j])) problems.Add($"cargo '{Cargo[i].Id}' overlaps '{Cargo[j].Id}'");

        // Strap furniture lives on the strap plane; it must also stay clear of the posts' reach of cargo.
        var anchors = Belts.Select(b => ($"pin of belt '{b.Id}'", b.PinX, b.PinY))
            .Concat(Belts.Select(b => ($"handle of belt '{b.Id}'", b.RestX, b.RestY)))
            .Concat(Buckles.Select(b => ($"buckle '{b.Id}'", b.X, b.Y))).ToList();
        foreach (var (what, x, y) in anchors)
        {
            if (y < BedGeometry.SillY - 0.01f || y > BedGeometry.PostHeight) problems.Add($"{what} is at height {y}, off the posts and the sill");
            if (MathF.Abs(x) > BedGeometry.PostX + 0.45f) problems.Add($"{what} is out of reach at x {x}");
        }
        for (int i = 0; i < Buckles.Count; i++)
            for (int j = i + 1; j < Buckles.Count; j++)
            {
                float d = MathF.Sqrt(Sq(Buckles[i].X - Buckles[j].X) + Sq(Buckles[i].Y - Buckles[j].Y));
                if (d < BedGeometry.MinBuckleSpacing) problems.Add($"buckles '{Buckles[i].Id}' and '{Buckles[j].Id}' are {d:0.00} apart; a release could not tell them apart");
            }
        foreach (var b in Belts)
            foreach (var k in Buckles)
            {
                float d = MathF.Sqrt(Sq(b.RestX - k.X) + Sq(b.RestY - k.Y));
                if (d < BedGeometry.MinBuckleSpacing) problems.Add($"the handle of belt '{b.Id}' rests {d:0.00} from buckle '{k.Id}'");
            }

        CheckAssignment(Solution, "solution", problems);
        if (Wrong != null)
        {
            CheckAssignment(Wrong, "wrong assignment", problems);
            if (Wrong.Count != Belts.Count) problems.Add("the wrong assignment must use every belt");
            if (SameAssignment(Wrong, Solution)) problems.Add("the wrong assignment is the solution");
        }
        RoadEvents.Check(Road, problems);
        LevelClaim.Check(this, problems);
        return problems;
    }

    private bool HasSoundShape(List<string> problems)
    {
        int before = problems.Count;
        if (Name is { Length: > MaxNameLength }) problems.Add($"name is {Name.Length} characters long, more than {MaxNameLength}");
        CheckList(Belts, "belts", MaxBelts, problems);
        CheckList(Buckles, "buckles", MaxBuckles, problems);
        CheckList(Cargo, "cargo", MaxCargo, problems);
        if (Solution == null) problems.Add("solution is null");
        else if (Solution.Count > MaxBelts) problems.Add($"solution has {Solution.Count} entries, more than {MaxBelts}");
        if (Wrong != null && Wrong.Count > MaxBelts) problems.Add($"wrong has {Wrong.Count} entries, more than {MaxBelts}");
        if (problems.Count > before) return false;

        for (int i = 0; i < Belts.Count; i++)
        {
            var b = Belts[i];
            var at = $"belts[{i}]";
            CheckId(b.Id, at, problems);
            Finite(b.PinX, at + ".pinX", problems);
            Finite(b.PinY, at + ".pinY", problems);
            Finite(b.RestX, at + ".restX", problems);
            Finite(b.RestY, at + ".restY", problems);
        }
        for (int i = 0; i < Buckles.Count; i++)
        {
            var b = Buckles[i];
            var at = $"buckles[{i}]";
            CheckId(b.Id, at, problems);
            Finite(b.X, at + ".x", problems);
            Finite(b.Y, at + ".y", problems);
        }
        for (int i = 0; i < Cargo.Count; i++)
        {
            var c = Cargo[i];
            var at = $"cargo[{i}]";
            CheckId(c.Id, at, problems);
            if (c.Color == null) problems.Add($"{at}.color is null");
            bool finite = Finite(c.X, at + ".x", problems) & Finite(c.Y, at + ".y", problems) & Finite(c.Z, at + ".z", problems)
                          & Finite(c.W, at + ".w", problems) & Finite(c.H, at + ".h", problems) & Finite(c.D, at + ".d", problems);
            if (!finite) continue;
            if (c.Y < 0 || c.Y > MaxCargoY) problems.Add($"{at}.y is {Num(c.Y)}, outside 0..{Num(MaxCargoY)} above the bed floor");
            if (c.H > MaxCargoHeight) problems.Add($"{at}.h is {Num(c.H)}, taller than {Num(MaxCargoHeight)}");
        }
        foreach (var (what, a) in new[] { ("solution", Solution), ("wrong", Wrong) })
        {
            if (a == null) continue;
            foreach (var (belt, buckle) in a)
                if (buckle == null) problems.Add($"{what}.{belt} names no buckle (null)");
        }
        return problems.Count == before;
    }

    private static void CheckList<T>(List<T>? list, string field, int max, List<string> problems) where T : class
    {
        if (list == null) problems.Add($"{field} is null");
        else if (list.Count > max) problems.Add($"{field} has {list.Count} entries, more than {max}");
        else
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] == null) problems.Add($"{field}[{i}] is null");
        }
    }

    private static void CheckId(string? id, string at, List<string> problems)
    {
        if (id is { Length: > MaxIdLength }) problems.Add($"{at}.id is {id.Length} characters long, more than {MaxIdLength}");
    }

    private static bool Finite(float v, string field, List<string> problems)
    {
        if (float.IsFinite(v)) return true;
        problems.Add($"{field} is {Num(v)}, not a finite number");
        return false;
    }

    private static string Num(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private void CheckAssignment(Dictionary<string, string> a, string what, List<string> problems)
    {
        if (a.Count == 0) problems.Add($"the {what} straps nothing");
        foreach (var (belt, buckle) in a)
        {
            if (Belts.All(b => b.Id != belt)) problems.Add($"the {what} names an unknown belt '{belt}'");
            if (Buckles.All(b => b.Id != buckle)) problems.Add($"the {what} names an unknown buckle '{buckle}'");
        }
        var taken = a.Values.GroupBy(v => v).Where(g => g.Count() > 1).Select(g => g.Key);
        foreach (var t in taken) problems.Add($"the {what} puts two belts into buckle '{t}'");
    }

    private static bool SameAssignment(Dictionary<string, string> a, Dictionary<string, string> b)
        => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static void Unique(IEnumerable<string> ids, string what, List<string> problems)
    {
        foreach (var g in ids.GroupBy(i => i))
        {
            if (string.IsNullOrWhiteSpace(g.Key)) problems.Add($"a {what} has no id");
            else if (g.Count() > 1) problems.Add($"{what} id '{g.Key}' is used twice");
        }
    }

    private static float Sq(float v) => v * v;
}

/// <summary>A verdict of fair, tied to the physical content it was given to by a hash of it.</summary>
public sealed class ProvedFair
{
    public string ContentHash { get; set; } = "";
    public long CompleteAssignments { get; set; }
    public long WinningAssignments { get; set; }
    public bool CountIsExact { get; set; }
}

public sealed class BeltEntry
{
    public string Id { get; set; } = "";
    /// <summary>The pin (spool) on a post.</summary>
    public float PinX { get; set; }
    public float PinY { get; set; }
    /// <summary>Where the handle hangs while the belt rests.</summary>
    public float RestX { get; set; }
    public float RestY { get; set; }
}

public sealed class BuckleEntry
{
    public string Id { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
}

public sealed class CargoEntry
{
    public string Id { get; set; } = "";
    /// <summary>"crate", "box", "barrel", "tall", "drum", "plank", "fragile" or "heavy" (<see cref="CargoKinds"/>).</summary>
    public string Kind { get; set; } = "box";
    /// <summary>"wood", "red", "blue", "green" or "purple".</summary>
    public string Color { get; set; } = "wood";
    /// <summary>"wood", "metal", "rubber" or "cardboard" (<see cref="SurfaceMaterials"/>); unset keeps the engine's default friction.</summary>
    public string? Material { get; set; }
    /// <summary>Centre across the bed.</summary>
    public float X { get; set; }
    /// <summary>Bottom above the bed floor (0 on the floor; a stacked piece sits on the one below).</summary>
    public float Y { get; set; }
    /// <summary>Rear face, forward from the open back.</summary>
    public float Z { get; set; } = BedGeometry.CargoRearZ;
    public float W { get; set; } = 0.8f;
    public float H { get; set; } = 0.8f;
    public float D { get; set; } = 0.8f;

    internal bool Overlaps(CargoEntry o)
        => Sep(X - W / 2, X + W / 2, o.X - o.W / 2, o.X + o.W / 2)
           && Sep(Y, Y + H, o.Y, o.Y + o.H)
           && Sep(Z, Z + D, o.Z, o.Z + o.D);

    // Open intervals: pieces may touch (a stack) but not interpenetrate.
    private static bool Sep(float a0, float a1, float b0, float b1) => a0 < b1 - 1e-3f && b0 < a1 - 1e-3f;
}

public enum CargoKind { Crate, Box, Barrel, Tall, Drum, Plank, Fragile, Heavy }

public static class CargoKinds
{
    /// <summary>Every kind a level may name, in the editor's order.</summary>
    public static readonly string[] Names = ["crate", "box", "barrel", "tall", "drum", "plank", "fragile", "heavy"];

    public static CargoKind? Parse(string? kind) => kind?.ToLowerInvariant() switch
    {
        "crate" => CargoKind.Crate,
        "box" => CargoKind.Box,
        "barrel" => CargoKind.Barrel,
        "tall" => CargoKind.Tall,
        "drum" => CargoKind.Drum,
        "plank" => CargoKind.Plank,
        "fragile" => CargoKind.Fragile,
        "heavy" => CargoKind.Heavy,
        _ => null,
    };

    /// <summary>A plank is at least this wide and at most this high; a drum this wide for its diameter.</summary>
    public const float PlankMinWidth = 1.0f, PlankMaxHeight = 0.3f, DrumMinLength = 1.2f;

    /// <summary>The shape a kind needs: a drum as deep as it is high (it is round), a plank long and thin.</summary>
    public static void CheckShape(CargoEntry c, List<string> problems)
    {
        switch (Parse(c.Kind))
        {
            case CargoKind.Drum:
                if (MathF.Abs(c.D - c.H) > 0.01f) problems.Add($"cargo '{c.Id}' is a drum, and a drum is round: its depth {c.D:0.00} must equal its height {c.H:0.00}");
                if (c.W < DrumMinLength * c.H) problems.Add($"cargo '{c.Id}' is a drum, which lies across the bed: its width {c.W:0.00} must be at least {DrumMinLength:0.0} times its height");
                break;
            case CargoKind.Plank:
                if (c.W < PlankMinWidth || c.H > PlankMaxHeight)
                    problems.Add($"cargo '{c.Id}' is a plank, which is long and thin: at least {PlankMinWidth:0.0} wide and at most {PlankMaxHeight:0.0} high");
                break;
        }
    }
}

/// <summary>The truck bed every level shares, in bed coordinates (metres).</summary>
public static class BedGeometry
{
    public const float HalfWidth = 1.2f;
    /// <summary>Inner face of the side walls, less a little play: cargo stays inside it.</summary>
    public const float InnerHalfWidth = 1.13f;
    /// <summary>Floor buckles sit on the rear sill, below the floor's top, so they never catch a sliding piece.</summary>
    public const float SillY = -0.2f;
    public const float Length = 4.2f;
    /// <summary>Height of the bed floor's top above the road.</summary>
    public const float FloorHeight = 1.1f;
    /// <summary>The posts at the back corners carry pins and buckles.</summary>
    public const float PostX = 1.35f;
    public const float PostHeight = 2.3f;
    /// <summary>Depth (forward from the back) of the plane in which straps, handles and buckles lie.</summary>
    public const float StrapZ = 0.15f;
    /// <summary>Where the bed floor's rear edge is: just ahead of the strap plane.</summary>
    public const float FloorEdgeZ = 0.23f;
    /// <summary>No cargo rear face is closer to the back than this: it keeps cargo clear of buckles and handles.</summary>
    public const float CargoRearZ = 0.35f;
    /// <summary>Buckles closer than this to each other (or to a resting handle) could not be told apart by a release.</summary>
    public const float MinBuckleSpacing = 0.45f;
}
