using System.Globalization;
using System.Text.Json;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Editor;

public enum EditorItemKind { Cargo, Belt, Buckle }

/// <summary>A piece of the level the editor points at: a cargo piece, a belt (its pin and its handle) or a buckle.</summary>
public readonly record struct EditorItem(EditorItemKind Kind, string Id)
{
    public override string ToString() => Kind switch
    {
        EditorItemKind.Cargo => $"cargo '{Id}'",
        EditorItemKind.Belt => $"belt '{Id}'",
        _ => $"buckle '{Id}'",
    };
}

/// <summary>What an edit did: applied, or refused with the reasons in words.</summary>
public sealed record EditResult(bool Applied, EditorItem? Item, IReadOnlyList<string> Reasons)
{
    /// <summary>The level as the edit would leave it (also when refused or only previewed), to show it.</summary>
    public LevelFile? Candidate { get; init; }

    public string Why => string.Join("; ", Reasons);

    /// <summary>Something the edit did besides what was asked, for the author to know (null: nothing).</summary>
    public string? Note { get; init; }
}

/// <summary>
/// The level editor's model: the level being made and every edit an author can make to it, each checked
/// against the rules of the level format before it is applied (<see cref="LevelFile.Validate"/>: the
/// gaps between buckles and handles, inside the walls, no overlap), snapped to the grid, and undoable.
/// A refused edit leaves the level as it was and says why; <c>preview</c> edits only say what would
/// happen (for a drag in progress). Cargo settles: each piece stands on the floor or on the highest
/// piece under it, so stacking is placing one piece over another.
/// </summary>
public sealed partial class LevelEditor
{
    /// <summary>Grid step, metres.</summary>
    public const float Grid = 0.05f;
    public const int MaxUndo = 200;
    /// <summary>A buckle placed below this height goes onto the rear sill.</summary>
    public const float SillSnapY = 0.1f;
    public const float MinSize = 0.2f, MaxSize = 2.2f;
    public static readonly string[] Kinds = CargoKinds.Names;
    public static readonly string[] Colours = ["wood", "red", "blue", "green", "purple"];
    public static readonly string[] Interiors = ["none", "half", "full"];

    private readonly List<string> m_undo = new();
    private readonly List<string> m_redo = new();

    public LevelFile Level { get; private set; }
    public EditorItem? Selected { get; set; }
    /// <summary>Counts every applied change, undo and redo; a fairness verdict belongs to one revision.</summary>
    public int Revision { get; private set; }
    public bool CanUndo => m_undo.Count > 0;
    public bool CanRedo => m_redo.Count > 0;
    public event Action? Changed;

    public LevelEditor(LevelFile? start = null)
    {
        Level = start != null ? Clone(start) : NewLevel();
    }

    public static LevelFile NewLevel() => new() { Name = "My level", Teaches = "", Interior = "none" };

    // ---------------------------------------------------------------- cargo

    public EditResult AddCargo(string kind, string colour, float x, float z, float w = 0.7f, float h = 0.7f, float d = 0.7f, bool preview = false)
    {
        string id = FreeId("c", Level.Cargo.Select(c => c.Id));
        return Edit(l =>
        {
            l.Cargo.Add(new CargoEntry { Id = id, Kind = kind, Color = colour, X = Snap(x), Y = 99f, Z = SnapZ(z), W = SnapSize(w), H = SnapSize(h), D = SnapSize(d) });
            return new EditorItem(EditorItemKind.Cargo, id);
        }, preview);
    }

    public EditResult MoveCargo(string id, float x, float z, bool preview = false) => EditCargo(id, c =>
    {
        c.X = Snap(x);
        c.Z = SnapZ(z);
        c.Y = 99f; // settle from above: onto whatever is under it now
    }, preview);

    public EditResult ResizeCargo(string id, float w, float h, float d, bool preview = false)
        => EditCargo(id, c =>
        {
            // A drum stays round: its depth follows its height, whichever of the two was changed.
            if (CargoKinds.Parse(c.Kind) == CargoKind.Drum && SnapSize(d) != c.D && SnapSize(h) == c.H) h = d;
            c.W = SnapSize(w);
            c.H = SnapSize(h);
            c.D = CargoKinds.Parse(c.Kind) == CargoKind.Drum ? c.H : SnapSize(d);
        }, preview);

    /// <summary>Grows (or with a negative step shrinks) a piece along 'w', 'h' or 'd'.</summary>
    public EditResult ResizeCargoBy(string id, char axis, float step)
    {
        if (Level.Cargo.FirstOrDefault(p => p.Id == id) is not { } c) return Refused(null, "there is no such item");
        return axis switch
        {
            'w' => ResizeCargo(id, c.W + step, c.H, c.D),
            'h' => ResizeCargo(id, c.W, c.H + step, c.D),
            _ => ResizeCargo(id, c.W, c.H, c.D + step),
        };
    }

    public EditResult SetCargoKind(string id, string kind) => EditCargo(id, c =>
    {
        c.Kind = kind;
        FitShape(c);
    }, false);

    /// <summary>A drum or a plank takes the shape its kind needs (round; long and thin), so a change of kind is a valid piece.</summary>
    private static void FitShape(CargoEntry c)
    {
        switch (CargoKinds.Parse(c.Kind))
        {
            case CargoKind.Drum:
                c.H = SnapSize(MathF.Min(c.H, DrumHeight));
                c.D = c.H;
                c.W = MathF.Max(c.W, SnapSize(MathF.Ceiling(CargoKinds.DrumMinLength * c.H / Grid) * Grid));
                break;
            case CargoKind.Plank:
                c.H = MathF.Min(c.H, PlankHeight);
                c.W = MathF.Max(c.W, PlankWidth);
                break;
        }
    }

    /// <summary>The height a piece turned into a drum takes at most, and a plank's height and least width.</summary>
    public const float DrumHeight = 0.6f, PlankHeight = 0.2f, PlankWidth = 1.6f;

    public EditResult SetCargoColour(string id, string colour) => EditCargo(id, c => c.Color = colour, false);

    // ---------------------------------------------------------------- belts

    /// <summary>A belt: its pin on the nearer post at the height given, its handle resting just outside that post.</summary>
    public EditResult AddBelt(float pinX, float pinY, bool preview = false)
    {
        string id = FreeId("", Level.Belts.Select(b => b.Id), letters: true);
        return Edit(l =>
        {
            var b = new BeltEntry { Id = id };
            PlacePin(b, pinX, pinY);
            l.Belts.Add(b);
            return new EditorItem(EditorItemKind.Belt, id);
        }, preview);
    }

    /// <summary>Moves the pin (snapped onto a post); the resting handle keeps its place beside it.</summary>
    public EditResult MoveBeltPin(string id, float x, float y, bool preview = false) => EditBelt(id, b => PlacePin(b, x, y), preview);

    public EditResult MoveBeltRest(string id, float x, float y, bool preview = false) => EditBelt(id, b =>
    {
        b.RestX = Snap(x);
        b.RestY = Snap(y);
    }, preview);

    // ---------------------------------------------------------------- buckles

    /// <summary>A buckle on the nearer post, or on the rear sill when placed low.</summary>
    public EditResult AddBuckle(float x, float y, bool preview = false)
    {
        string id = FreeId("", Level.Buckles.Select(b => b.Id), numbers: true);
        return Edit(l =>
        {
            var b = new BuckleEntry { Id = id };
            PlaceBuckle(b, x, y);
            l.Buckles.Add(b);
            return new EditorItem(EditorItemKind.Buckle, id);
        }, preview);
    }

    public EditResult MoveBuckle(string id, float x, float y, bool preview = false)
        => Edit(l =>
        {
            var b = l.Buckles.FirstOrDefault(k => k.Id == id);
            if (b == null) return null;
            PlaceBuckle(b, x, y);
            return new EditorItem(EditorItemKind.Buckle, id);
        }, preview);

    // ---------------------------------------------------------------- any item

    /// <summary>
    /// Moves the selected item by whole grid steps (arrow keys): a buckle or a belt (pin and handle) across
    /// and up; a cargo piece across and, for up and down, forward and back (it always stands on what is under it).
    /// </summary>
    public EditResult Nudge(int dx, int dy, int dz = 0)
    {
        if (Selected is not { } item) return Refused(null, "nothing is selected");
        float ddx = dx * Grid, ddy = dy * Grid, ddz = dz * Grid;
        switch (item.Kind)
        {
            case EditorItemKind.Cargo:
                var c = Level.Cargo.FirstOrDefault(p => p.Id == item.Id);
                return c == null ? Refused(item, "it is gone") : EditCargo(item.Id, p =>
                {
                    p.X = Snap(p.X + ddx);
                    p.Z = SnapZ(p.Z + ddz + ddy);
                    p.Y = 99f;
                }, false);
            case EditorItemKind.Belt:
                var b = Level.Belts.FirstOrDefault(p => p.Id == item.Id);
                return b == null ? Refused(item, "it is gone") : EditBelt(item.Id, p => { p.PinY = Snap(p.PinY + ddy); p.RestY = Snap(p.RestY + ddy); }, false);
            default:
                var k = Level.Buckles.FirstOrDefault(p => p.Id == item.Id);
                return k == null ? Refused(item, "it is gone") : MoveBuckle(item.Id, k.X + ddx, k.Y + ddy);
        }
    }

    public EditResult Delete(EditorItem item)
    {
        var r = Edit(l =>
        {
            int removed = item.Kind switch
            {
                EditorItemKind.Cargo => l.Cargo.RemoveAll(c => c.Id == item.Id),
                EditorItemKind.Belt => l.Belts.RemoveAll(b => b.Id == item.Id),
                _ => l.Buckles.RemoveAll(b => b.Id == item.Id),
            };
            if (removed == 0) return null;
            // The solution and the wrong assignment forget what is gone.
            Forget(l.Solution, item);
            if (l.Wrong != null) Forget(l.Wrong, item);
            return item;
        }, false);
        if (r.Applied && Selected == item) Selected = null;
        return r;
    }

    // ---------------------------------------------------------------- the puzzle

    /// <summary>Belt into buckle in the recorded solution; a null buckle takes the belt out of it.</summary>
    public EditResult SetSolution(string belt, string? buckle) => SetAssignment(belt, buckle, wrong: false);

    /// <summary>Belt into buckle in the recorded wrong assignment (one that must lose).</summary>
    public EditResult SetWrong(string belt, string? buckle) => SetAssignment(belt, buckle, wrong: true);

    /// <summary>Records a whole assignment as the solution, e.g. what the author fastened in a won test drive.</summary>
    public EditResult RecordSolution(IReadOnlyDictionary<string, string> assignment)
        => Meta(l => l.Solution = new Dictionary<string, string>(assignment));

    public EditResult SetName(string name) => Meta(l => l.Name = (name ?? "").Trim());

    public EditResult SetTeaches(string teaches) => Meta(l => l.Teaches = (teaches ?? "").Trim());

    public EditResult SetInterior(string interior)
        => Interiors.Contains(interior) ? Meta(l => l.Interior = interior) : Refused(null, $"the interior '{interior}' is not one of {string.Join(", ", Interiors)}");

    /// <summary>The look the level is played in, 1..5; null leaves it to the level's place in the game.</summary>
    public EditResult SetTheme(int? theme)
        => theme is null or (>= 1 and <= StageTheme.Count) ? Meta(l => l.Theme = theme) : Refused(null, $"themes go from 1 to {StageTheme.Count}");

    /// <summary>Everything still wrong with the level as a whole (empty when it may go to the check).</summary>
    public List<string> Problems() => Level.Validate();

    /// <summary>The rules the item breaks where it stands now, in words.</summary>
    public List<string> ProblemsOf(EditorItem item) => ProblemsOf(Level, item);

    /// <summary>Every item that breaks a rule where it stands now (to show it on screen).</summary>
    public List<EditorItem> Offending()
    {
        var items = Level.Cargo.Select(c => new EditorItem(EditorItemKind.Cargo, c.Id))
            .Concat(Level.Belts.Select(b => new EditorItem(EditorItemKind.Belt, b.Id)))
            .Concat(Level.Buckles.Select(b => new EditorItem(EditorItemKind.Buckle, b.Id)));
        return items.Where(i => ProblemsOf(Level, i).Count > 0).ToList();
    }

    // ---------------------------------------------------------------- undo

    public bool Undo() => Swap(m_undo, m_redo);

    public bool Redo() => Swap(m_redo, m_undo);

    // ---------------------------------------------------------------- inner workings

    private EditResult SetAssignment(string belt, string? buckle, bool wrong)
    {
        if (Level.Belts.All(b => b.Id != belt)) return Refused(null, $"there is no belt '{belt}'");
        if (buckle != null && Level.Buckles.All(b => b.Id != buckle)) return Refused(null, $"there is no buckle '{buckle}'");
        var current = wrong ? Level.Wrong : Level.Solution;
        var gaveUp = buckle == null || current == null ? [] : current.Where(kv => kv.Value == buckle && kv.Key != belt).Select(kv => kv.Key).ToList();
        var r = Meta(l =>
        {
            var a = wrong ? (l.Wrong ??= new Dictionary<string, string>()) : l.Solution;
            if (buckle == null) a.Remove(belt);
            else
            {
                // One belt per buckle: a belt already there gives it up.
                foreach (var other in gaveUp) a.Remove(other);
                a[belt] = buckle;
            }
            if (wrong && a.Count == 0) l.Wrong = null;
        });
        return gaveUp.Count == 0 ? r : r with { Note = $"belt {string.Join(", ", gaveUp)} gave buckle {buckle} up and is out of the {(wrong ? "wrong assignment" : "solution")}" };
    }

    private EditResult EditCargo(string id, Action<CargoEntry> change, bool preview) => Edit(l =>
    {
        var c = l.Cargo.FirstOrDefault(p => p.Id == id);
        if (c == null) return null;
        change(c);
        return new EditorItem(EditorItemKind.Cargo, id);
    }, preview);

    private EditResult EditBelt(string id, Action<BeltEntry> change, bool preview) => Edit(l =>
    {
        var b = l.Belts.FirstOrDefault(p => p.Id == id);
        if (b == null) return null;
        change(b);
        return new EditorItem(EditorItemKind.Belt, id);
    }, preview);

    // A change to the level's words or puzzle: no placement rules, always applied.
    private EditResult Meta(Action<LevelFile> change)
    {
        var next = Clone(Level);
        change(next);
        Commit(next);
        return new EditResult(true, null, Array.Empty<string>());
    }

    private EditResult Edit(Func<LevelFile, EditorItem?> change, bool preview)
    {
        var next = Clone(Level);
        var item = change(next);
        if (item == null) return Refused(null, "there is no such item");
        Settle(next);
        var reasons = ProblemsOf(next, item.Value);
        // What was already wrong elsewhere (a half-made level) does not hold this edit up.
        if (reasons.Count > 0 || preview) return new EditResult(false, item, reasons) { Candidate = next };
        Commit(next);
        Selected = item;
        return new EditResult(true, item, reasons) { Candidate = next };
    }

    private void Commit(LevelFile next)
    {
        m_undo.Add(Serialize(Level));
        if (m_undo.Count > MaxUndo) m_undo.RemoveAt(0);
        m_redo.Clear();
        Level = next;
        Revision++;
        Changed?.Invoke();
    }

    private bool Swap(List<string> from, List<string> to)
    {
        if (from.Count == 0) return false;
        to.Add(Serialize(Level));
        Level = LevelFile.Parse(from[^1], out _) ?? Level;
        from.RemoveAt(from.Count - 1);
        if (Selected is { } s && !Exists(Level, s)) Selected = null;
        Revision++;
        Changed?.Invoke();
        return true;
    }

    private static EditResult Refused(EditorItem? item, string why) => new(false, item, [why]);

    /// <summary>The validator's problems that name the item, plus the editor's own placement rules.</summary>
    internal static List<string> ProblemsOf(LevelFile level, EditorItem item)
    {
        var quoted = $"'{item.Id}'";
        var mine = level.Validate().Where(p => item.Kind switch
        {
            EditorItemKind.Cargo => p.StartsWith("cargo ", StringComparison.Ordinal) && p.Contains(quoted, StringComparison.Ordinal),
            EditorItemKind.Belt => p.Contains($"belt {quoted}", StringComparison.Ordinal) && !p.StartsWith("the solution", StringComparison.Ordinal) && !p.StartsWith("the wrong", StringComparison.Ordinal),
            _ => (p.Contains($"buckle {quoted}", StringComparison.Ordinal) || (p.StartsWith("buckles ", StringComparison.Ordinal) && p.Contains(quoted, StringComparison.Ordinal)))
                 && !p.StartsWith("the solution", StringComparison.Ordinal) && !p.StartsWith("the wrong", StringComparison.Ordinal),
        }).ToList();
        // A piece past the most a level may have is refused as it is placed, not found out later.
        var (count, max, what) = item.Kind switch
        {
            EditorItemKind.Cargo => (level.Cargo.Count, LevelFile.MaxCargo, "cargo pieces"),
            EditorItemKind.Belt => (level.Belts.Count, LevelFile.MaxBelts, "belts"),
            _ => (level.Buckles.Count, LevelFile.MaxBuckles, "buckles"),
        };
        if (count > max) mine.Add($"a level has at most {max} {what}");
        if (item.Kind == EditorItemKind.Cargo && level.Cargo.FirstOrDefault(c => c.Id == item.Id) is { } piece)
        {
            if (piece.Y + piece.H > BedGeometry.PostHeight)
                mine.Add(string.Create(CultureInfo.InvariantCulture, $"cargo '{piece.Id}' stands {piece.Y + piece.H:0.00} high, above the posts ({BedGeometry.PostHeight:0.00})"));
            if (!Colours.Contains(piece.Color, StringComparer.OrdinalIgnoreCase))
                mine.Add($"cargo '{piece.Id}' has an unknown colour '{piece.Color}'");
        }
        return mine;
    }

    private static void PlacePin(BeltEntry b, float x, float y)
    {
        float side = x < 0 ? -1f : 1f;
        b.PinX = side * BedGeometry.PostX;
        b.PinY = Math.Clamp(Snap(y), 0.1f, BedGeometry.PostHeight);
        // The handle hangs just outside the post, a little below the pin.
        b.RestX = side * 1.68f;
        b.RestY = Snap(b.PinY - 0.1f);
    }

    private static void PlaceBuckle(BuckleEntry b, float x, float y)
    {
        if (y < SillSnapY)
        {
            b.Y = BedGeometry.SillY;
            b.X = Math.Clamp(Snap(x), -BedGeometry.InnerHalfWidth, BedGeometry.InnerHalfWidth);
        }
        else
        {
            b.X = (x < 0 ? -1f : 1f) * BedGeometry.PostX;
            b.Y = Math.Clamp(Snap(y), SillSnapY, BedGeometry.PostHeight);
        }
    }

    /// <summary>Every piece stands on the floor or on the highest piece below it whose footprint it shares.</summary>
    internal static void Settle(LevelFile level)
    {
        var settled = new List<CargoEntry>();
        foreach (var c in level.Cargo.OrderBy(c => c.Y).ToList())
        {
            float y = 0f;
            foreach (var s in settled)
                if (Shares(c.X - c.W / 2, c.X + c.W / 2, s.X - s.W / 2, s.X + s.W / 2) && Shares(c.Z, c.Z + c.D, s.Z, s.Z + s.D))
                    y = MathF.Max(y, s.Y + s.H);
            c.Y = MathF.Round(y, 3);
            settled.Add(c);
        }
    }

    private static bool Shares(float a0, float a1, float b0, float b1) => a0 < b1 - 1e-3f && b0 < a1 - 1e-3f;

    private static void Forget(Dictionary<string, string> a, EditorItem item)
    {
        foreach (var kv in a.Where(kv => item.Kind == EditorItemKind.Belt ? kv.Key == item.Id : item.Kind == EditorItemKind.Buckle && kv.Value == item.Id).ToList())
            a.Remove(kv.Key);
    }

    private static bool Exists(LevelFile l, EditorItem item) => item.Kind switch
    {
        EditorItemKind.Cargo => l.Cargo.Any(c => c.Id == item.Id),
        EditorItemKind.Belt => l.Belts.Any(b => b.Id == item.Id),
        _ => l.Buckles.Any(b => b.Id == item.Id),
    };

    private static string FreeId(string prefix, IEnumerable<string> taken, bool letters = false, bool numbers = false)
    {
        var set = taken.ToHashSet(StringComparer.Ordinal);
        if (letters)
            for (char ch = 'A'; ch <= 'Z'; ch++)
                if (!set.Contains(ch.ToString())) return ch.ToString();
        for (int i = 1; ; i++)
        {
            var id = (letters ? "B" : prefix) + i.ToString(CultureInfo.InvariantCulture);
            if (!set.Contains(id)) return id;
        }
    }

    public static float Snap(float v) => float.IsFinite(v) ? MathF.Round(MathF.Round(v / Grid) * Grid, 3) : 0f;

    private static float SnapZ(float z) => MathF.Max(BedGeometry.CargoRearZ, Snap(z));

    private static float SnapSize(float s) => Math.Clamp(Snap(s), MinSize, MaxSize);

    private static string Serialize(LevelFile l) => JsonSerializer.Serialize(l, LevelFile.Json);

    internal static LevelFile Clone(LevelFile l) => LevelFile.Parse(Serialize(l), out _) ?? throw new InvalidOperationException("A level did not survive its own copy.");
}
