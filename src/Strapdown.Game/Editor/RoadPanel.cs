/*
 * Shows the level's road events in a fixed set of prebuilt rows and turns button clicks into edits
 * of the editor's model. Build creates the whole tree once and leaves it inactive; Open shows it
 * and Close hides it. A click passes the row's position to Add, Shift, Flip or Remove, which call
 * the model and hand its result to Apply. Apply reports the outcome and calls Refresh, which
 * redraws the rows from the model. The panel keeps no copy of the road, so a row's index means an
 * event only as of the last Refresh.
 */
using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;
using VIvid;

namespace Strapdown.Game.Editor;

/// <summary>
/// The editor's page for the level's road, over the view: a row per event with its time, earlier and later, the
/// side of a curve and away with it; buttons that add a hard stop, a bump or a curve. Every change is the model's
/// (undoable, and the preview shows its sign at once). Esc or Done closes it.
/// </summary>
public class RoadPanel : Component
{
    public EditorScreen? Editor;
    /// <summary>
    /// Slot i here, in Rows and in SideButtons belongs to the same row and shows road event i;
    /// Refresh skips slots that are null.
    /// </summary>
    public Text?[] RowTexts = new Text?[RoadEvents.MaxEvents];
    public GameObject?[] Rows = new GameObject?[RoadEvents.MaxEvents];
    public Button?[] SideButtons = new Button?[RoadEvents.MaxEvents];
    public Text? EmptyText;

    public bool IsOpen => GameObject.IsLiveActive;
    /// <summary>The frame it was closed on: the key that closed it must not also reach the editor behind.</summary>
    public long ClosedFrame { get; private set; } = -1;
    /// <summary>
    /// Stays true for the rest of the closing frame: closed on frame 500, IsOpen is already false
    /// but this holds until frame 501.
    /// </summary>
    public bool HoldsKeys => IsOpen || ClosedFrame == Time.FrameCount;

    public void Open()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        // A repeated Close must not stamp a newer frame, or HoldsKeys would hold keys back on a
        // frame when nothing was closed.
        if (!IsOpen) return;
        ClosedFrame = Time.FrameCount;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (EngineRuntime.Current?.Input.GetKeyDown(Key.Escape) == true) Close();
    }

    /// <summary>The rows as the model's road stands.</summary>
    public void Refresh()
    {
        // Without an editor the road counts as empty, so the rows are hidden and the empty text
        // shows.
        var road = Editor?.Model.Road ?? [];
        // Runs over the rows, not the events, so rows left over after a removal are hidden: with
        // two events, rows 0 and 1 show and the others go.
        for (int i = 0; i < Rows.Length; i++)
        {
            bool shown = i < road.Count;
            Rows[i]?.SetActive(shown);
            if (!shown) continue;
            if (RowTexts[i] is { } text) text.Value = Describe(i, road[i]);
            // Only a curve has a side to flip.
            if (SideButtons[i] is { } side) side.Interactable = road[i].Kind == RoadEventKind.Curve;
        }
        EmptyText?.GameObject.SetActive(road.Count == 0);
    }

    /// <summary>
    /// The zero-based index is shown from one, and the invariant culture keeps the decimal point:
    /// index 0 with a bump at 2.4 gives "1. Bump at 2.4 s". Any kind other than Brake or Bump is
    /// worded as a curve, and a SideSign of zero or less reads as right.
    /// </summary>
    public static string Describe(int index, RoadEvent e) => e.Kind switch
    {
        RoadEventKind.Brake => string.Create(CultureInfo.InvariantCulture, $"{index + 1}. Hard stop at {e.At:0.0} s"),
        RoadEventKind.Bump => string.Create(CultureInfo.InvariantCulture, $"{index + 1}. Bump at {e.At:0.0} s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{index + 1}. Curve {(e.SideSign > 0 ? "left" : "right")} at {e.At:0.0} s"),
    };

    /// <summary>
    /// The model call is evaluated as the argument, so the edit has been applied or refused before
    /// this body starts. AfterEdit runs only for an applied edit; a refused one puts its reasons in
    /// the status line.
    /// </summary>
    private void Apply(EditResult r, string done)
    {
        if (Editor == null) return;
        if (r.Applied) Editor.AfterEdit();
        Editor.Status(r.Applied ? done : "The road: " + string.Join("; ", r.Reasons));
        Refresh();
    }

    public void Add(string kind) => Apply(Editor!.Model.AddRoadEvent(kind), $"A {(kind == "brake" ? "hard stop" : kind)} is on the road.");
    public void Shift(int index, int steps) => Apply(Editor!.Model.ShiftRoadEvent(index, steps), "The road event moved.");
    public void Flip(int index) => Apply(Editor!.Model.FlipRoadEvent(index), "The curve bends the other way.");
    public void Remove(int index) => Apply(Editor!.Model.RemoveRoadEvent(index), "The road event is gone.");

    /// <summary>Builds one, inactive, over the whole of <paramref name="parent"/>.</summary>
    public static RoadPanel Build(Transform parent, EditorScreen editor)
    {
        static Vector2 V(float x, float y) => new(x, y);
        var root = UiKit.Fill("Road", parent);
        var p = root.AddComponent<RoadPanel>();
        p.Editor = editor;
        UiKit.Dim(root.Transform);
        var box = UiKit.Node("Box", root.Transform, UiKit.Center, V(1100, 640));
        // The editor's own panel colour: its white buttons stand out on it.
        UiKit.Panel(box, Palette.Secondary);
        var b = box.Transform;
        UiKit.Label(b, "Title", "The road", 40, Palette.TextDark, UiKit.Top, V(1000, 60), V(0, 20), bold: true);
        UiKit.Label(b, "Rule", "Events come 1 to 3.5 s after Start, 1.2 s apart. A sign shows each ahead.", UiKit.SmallSize, Palette.Muted, UiKit.Top, V(1040, 44), V(0, 84));
        p.EmptyText = UiKit.Label(b, "Empty", "A plain straight run: no events.", UiKit.SmallSize, Palette.TextDark, UiKit.Top, V(1000, 60), V(0, 150));
        for (int i = 0; i < RoadEvents.MaxEvents; i++)
        {
            // The lambdas below need their own copy: a for loop has one shared i, which would
            // equal MaxEvents by the time a button is clicked.
            int index = i;
            // Rows are 64 high and 76 apart, so they start at 140, 216, 292 and 368. The fourth
            // ends at 432, short of the 460 used for the add buttons; a fifth would span 444 to
            // 508.
            var row = UiKit.Node("Row" + i, b, UiKit.TopLeft, V(1040, 64), V(30, 140 + i * 76));
            p.Rows[i] = row;
            p.RowTexts[i] = UiKit.Label(row.Transform, "Text", "", UiKit.SmallSize, Palette.TextDark, UiKit.TopLeft, V(420, 64), align: TextAlign.Left, bold: true);
            EditorTemplates.SmallButton(row.Transform, "Earlier", "Earlier", V(430, 0), V(140, 64), () => p.Shift(index, -1));
            EditorTemplates.SmallButton(row.Transform, "Later", "Later", V(580, 0), V(140, 64), () => p.Shift(index, 1));
            var side = UiKit.Button(row.Transform, "Side", null, null, ButtonStyle.Secondary, V(140, 64), UiKit.TopLeft, V(730, 0));
            side.OnClick.AddListener(() => p.Flip(index));
            UiKit.Label(side.Transform, "Label", "Side", UiKit.SmallSize, Palette.TextDark, UiKit.Center, V(140, 64), bold: true);
            p.SideButtons[i] = side;
            EditorTemplates.SmallButton(row.Transform, "Remove", "Remove", V(880, 0), V(150, 64), () => p.Remove(index));
            row.SetActive(false);
        }
        (string name, string label, string kind)[] adds = [("AddBrake", "Add hard stop", "brake"), ("AddBump", "Add bump", "bump"), ("AddCurve", "Add curve", "curve")];
        for (int i = 0; i < adds.Length; i++)
        {
            // These locals are new on each pass, so the lambda can capture kind directly.
            var (name, label, kind) = adds[i];
            EditorTemplates.SmallButton(b, name, label, V(30 + i * 270, 460), V(255, 64), () => p.Add(kind));
        }
        var done = UiKit.Button(b, "Done", "Done", null, ButtonStyle.Primary, V(240, 80), UiKit.Bottom, V(0, -24), 32);
        done.OnClick.AddListener(p.Close);
        root.SetActive(false);
        return p;
    }
}
