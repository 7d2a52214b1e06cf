using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strapdown.Game;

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
    public List<BeltEntry> Belts { get; set; } = new();
    public List<BuckleEntry> Buckles { get; set; } = new();
    public List<CargoEntry> Cargo { get; set; } = new();
    /// <summary>Belt id -> buckle id for every belt the recorded solution uses.</summary>
    public Dictionary<string, string> Solution { get; set; } = new();
    /// <summary>A complete wrong assignment that must lose (required from level 3 on).</summary>
    public Dictionary<string, string>? Wrong { get; set; }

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
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Problems that make the level unplayable or unfair; empty when it is sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(Name)) problems.Add("the level has no name");
        if (Belts.Count == 0) problems.Add("no belts");
        if (Buckles.Count == 0) problems.Add("no buckles");
        if (Cargo.Count == 0) problems.Add("no cargo");
        Unique(Belts.Select(b => b.Id), "belt", problems);
        Unique(Buckles.Select(b => b.Id), "buckle", problems);
        Unique(Cargo.Select(c => c.Id), "cargo", problems);

        foreach (var c in Cargo)
        {
            if (!(c.W > 0.1f && c.H > 0.1f && c.D > 0.1f)) problems.Add($"cargo '{c.Id}' has a degenerate size");
            if (CargoKinds.Parse(c.Kind) == null) problems.Add($"cargo '{c.Id}' has an unknown kind '{c.Kind}'");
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
        return problems;
    }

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
    /// <summary>"crate", "box", "barrel" or "tall".</summary>
    public string Kind { get; set; } = "box";
    /// <summary>"wood", "red", "blue", "green" or "purple".</summary>
    public string Color { get; set; } = "wood";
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

public enum CargoKind { Crate, Box, Barrel, Tall }

public static class CargoKinds
{
    public static CargoKind? Parse(string? kind) => kind?.ToLowerInvariant() switch
    {
        "crate" => CargoKind.Crate,
        "box" => CargoKind.Box,
        "barrel" => CargoKind.Barrel,
        "tall" => CargoKind.Tall,
        _ => null,
    };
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
