using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Replay;

/// <summary>
/// What the replay shows: a copy of the recorded level's looks (mesh renderers only, no bodies, no
/// behaviour), built from the level the recording carries (or, for an older file that only names it, the
/// game's level of that name), whose nodes take the recorded poses. The truck carries its buckles and
/// pins; pieces and handles are their own roots; straps are bands through their recorded rope points.
/// Without a level (an old file naming a level this game lacks) pieces show as plain boxes.
/// </summary>
public sealed class ReplayStage
{
    public static readonly Color OutlineColor = Color.FromHex("#FF3B30");
    /// <summary>The strap the replay points at: its band and handle, apart from every other strap's yellow.</summary>
    public static readonly Color StrapHighlightColor = Color.FromHex("#2FC7FF");

    private readonly List<GameObject> m_roots = new();
    private readonly Vector3[] m_points = new Vector3[Rope.MaxParticles];

    public DriveRecording Recording { get; }
    public Transform? Truck { get; private set; }
    public Transform[] Pieces { get; }
    public Transform?[] Handles { get; }
    public LineRenderer?[] Straps { get; }
    /// <summary>The strap drawn highlighted; -1 for none.</summary>
    public int HighlightedStrap { get; private set; } = -1;
    /// <summary>The lines outlining the first fallen piece (children of its node).</summary>
    public IReadOnlyList<LineRenderer> Outline => m_outline;

    private readonly List<LineRenderer> m_outline = new();
    private readonly List<(int step, GameObject? whole, GameObject broken)> m_breaks = new();

    private ReplayStage(DriveRecording rec)
    {
        Recording = rec;
        Pieces = new Transform[rec.Pieces.Count];
        Handles = new Transform?[rec.Straps.Count];
        Straps = new LineRenderer?[rec.Straps.Count];
    }

    public static ReplayStage Build(DriveRecording rec)
    {
        var stage = new ReplayStage(rec);
        var template = rec.Level != null ? LevelBuilder.Build(rec.Level)
            : ReplayFile.SafeName(rec.LevelName) ? Resources.Load<GameObject>("Level/" + rec.LevelName) : null;
        if (template == null) Log.Warning($"Replay: level '{LevelValidation.Shown(rec.LevelName)}' is not in this game; its pieces show as plain boxes.");
        var t = template?.Transform;

        var level = stage.Root("Replay Level");
        level.Transform.SetPositionAndRotation(rec.LevelPose.Position, rec.LevelPose.Rotation);
        if (t?.Find("Road") is { } road) CopyInto(road, level.Transform, null);

        var truckTemplate = t?.Find("Truck");
        if (truckTemplate != null)
        {
            var truck = stage.Root("Replay Truck");
            var skip = SkippedInterior(truckTemplate);
            foreach (var child in truckTemplate.Children) CopyInto(child, truck.Transform, skip);
            // Buckles ride the truck from the start of the drive, where they stood in the template.
            if (t!.Find(Strapdown.Game.Gameplay.Truck.BucklesName) is { } buckles)
            {
                var copy = CopyInto(buckles, truck.Transform, null);
                var inv = Quaternion.Inverse(truckTemplate.Rotation);
                copy.Transform.LocalPosition = Vector3.Transform(buckles.Position - truckTemplate.Position, inv);
                copy.Transform.LocalRotation = inv * buckles.Rotation;
            }
            stage.Truck = truck.Transform;
        }

        for (int i = 0; i < rec.Straps.Count; i++)
        {
            var strap = rec.Straps[i];
            var belt = t?.Find(Strapdown.Game.Gameplay.Truck.CordSolverName + "/" + strap.Name);
            if (stage.Truck != null && belt?.Find("Pin") is { } pin)
            {
                var copy = CopyInto(pin, stage.Truck, null);
                copy.Transform.LocalPosition = strap.PinOnTruck.Position;
                copy.Transform.LocalRotation = strap.PinOnTruck.Rotation;
            }
            if (belt?.Find("Handle") is { } handle)
            {
                var root = stage.Root("Replay " + strap.Name);
                foreach (var child in handle.Children) CopyInto(child, root.Transform, null);
                stage.Handles[i] = root.Transform;
            }
            if (strap.RopePoints >= 2)
            {
                var band = stage.Root("Replay Strap " + strap.Name).AddComponent<LineRenderer>();
                band.UseWorldSpace = true;
                band.Width = LevelBuilder.RopeWidth * 8f;
                band.StartColor = band.EndColor = Palette.Strap;
                stage.Straps[i] = band;
            }
        }

        for (int i = 0; i < rec.Pieces.Count; i++)
        {
            var piece = rec.Pieces[i];
            var root = stage.Root("Replay " + piece.Name);
            var src = t?.Find("Cargo/" + piece.Name);
            if (src != null)
            {
                foreach (var child in src.Children)
                    if (child.GameObject.ActiveSelf) CopyInto(child, root.Transform, null);
                // A fragile piece that broke in the drive shows its broken look from then on.
                if (rec.FirstEvent(ReplayEventKind.Broke, i) is { } broke && src.Find("Broken") is { } broken)
                {
                    var shards = CopyInto(broken, root.Transform, null);
                    shards.SetActive(false);
                    stage.m_breaks.Add((broke.Step, root.Transform.Find("Intact")?.GameObject, shards));
                }
            }
            else
            {
                var box = new GameObject("Box", root.Transform);
                box.Transform.LocalScale = piece.Size;
                box.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#C98A4B"));
            }
            stage.Pieces[i] = root.Transform;
        }
        return stage;
    }

    private GameObject Root(string name)
    {
        var go = new GameObject(name);
        m_roots.Add(go);
        return go;
    }

    // The interior set the truck hides when it starts.
    private static HashSet<Transform> SkippedInterior(Transform truckTemplate)
    {
        var skip = new HashSet<Transform>();
        if (truckTemplate.GetComponent<Truck>() is not { } truck) return skip;
        if (!truck.ShowFullInterior && truck.FullInteriorObjects != null) skip.Add(truck.FullInteriorObjects.Transform);
        if (!truck.ShowHalfInterior && truck.HalfInteriorObjects != null) skip.Add(truck.HalfInteriorObjects.Transform);
        return skip;
    }

    /// <summary>Copies a node and its active children with their mesh renderers only.</summary>
    private static GameObject CopyInto(Transform src, Transform parent, HashSet<Transform>? skip)
    {
        var go = new GameObject(src.GameObject.Name, parent);
        go.Transform.LocalPosition = src.LocalPosition;
        go.Transform.LocalRotation = src.LocalRotation;
        go.Transform.LocalScale = src.LocalScale;
        if (src.GetComponent<MeshRenderer>() is { } r)
        {
            var copy = go.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.CustomMesh = r.CustomMesh;
            copy.Material = r.Material.Clone();
            copy.CornerRadius = r.CornerRadius;
            copy.CastShadows = r.CastShadows;
        }
        foreach (var child in src.Children)
        {
            if (!child.GameObject.ActiveSelf || (skip != null && skip.Contains(child))) continue;
            CopyInto(child, go.Transform, skip);
        }
        return go;
    }

    /// <summary>Draws a strap's band wider and its handle in <see cref="StrapHighlightColor"/> (a strap left on its spool has only the handle).</summary>
    public void HighlightStrap(int strap)
    {
        if (strap < 0 || strap >= Straps.Length || HighlightedStrap == strap) return;
        HighlightedStrap = strap;
        if (Straps[strap] is { } band)
        {
            band.StartColor = band.EndColor = StrapHighlightColor;
            band.Width *= 1.5f;
        }
        if (Handles[strap] is { } handle)
            foreach (var r in handle.GetComponentsInChildren<MeshRenderer>()) r.Material.Color = StrapHighlightColor;
    }

    /// <summary>Outlines a piece: its box's twelve edges, a little outside it, as six lines.</summary>
    public void OutlinePiece(int piece)
    {
        foreach (var line in m_outline) EngineObject.Destroy(line.GameObject);
        m_outline.Clear();
        if (piece < 0 || piece >= Pieces.Length) return;
        var h = Recording.Pieces[piece].Size * 0.5f + new Vector3(0.04f);
        Vector3 C(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        Line(piece, true, C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), C(-1, -1, 1));
        Line(piece, true, C(-1, 1, -1), C(1, 1, -1), C(1, 1, 1), C(-1, 1, 1));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            Line(piece, false, C(x, -1, z), C(x, 1, z));
    }

    private void Line(int piece, bool loop, params Vector3[] points)
    {
        var go = new GameObject("Outline", Pieces[piece]);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = loop;
        line.Width = 0.05f;
        line.StartColor = line.EndColor = OutlineColor;
        line.SetPositions(points);
        m_outline.Add(line);
    }

    /// <summary>Puts every node at its pose <paramref name="seconds"/> into the recording (between steps, a blend of the two).</summary>
    public void Show(float seconds)
    {
        var rec = Recording;
        float f = rec.StepSeconds > 0 ? seconds / rec.StepSeconds : 0f;
        // A time that names a step (up to rounding) shows that step exactly, not a blend next to it.
        float whole = MathF.Round(f);
        if (MathF.Abs(f - whole) < 1e-3f) f = whole;
        int s0 = rec.ClampStep((int)MathF.Floor(f));
        int s1 = rec.ClampStep(s0 + 1);
        float u = s1 == s0 ? 0f : Math.Clamp(f - s0, 0f, 1f);
        if (Truck != null) Place(Truck, rec, DriveRecording.TruckSlot, s0, s1, u);
        for (int i = 0; i < Pieces.Length; i++) Place(Pieces[i], rec, rec.PieceSlot(i), s0, s1, u);
        foreach (var (step, intact, shards) in m_breaks)
        {
            intact?.SetActive(s0 < step);
            shards.SetActive(s0 >= step);
        }
        for (int i = 0; i < Handles.Length; i++)
            if (Handles[i] is { } handle) Place(handle, rec, rec.HandleSlot(i), s0, s1, u);
        for (int i = 0; i < Straps.Length; i++)
        {
            if (Straps[i] is not { } band) continue;
            int n = rec.Straps[i].RopePoints;
            for (int k = 0; k < n; k++)
                m_points[k] = u == 0f ? rec.RopePoint(s0, i, k) : Vector3.Lerp(rec.RopePoint(s0, i, k), rec.RopePoint(s1, i, k), u);
            // The band's ends sit on the pin and the handle, as the game draws them.
            m_points[0] = Blend(rec.Pin(s0, i), rec.Pin(s1, i), u).Position;
            m_points[n - 1] = Blend(rec.Handle(s0, i), rec.Handle(s1, i), u).Position;
            band.SetPositions(m_points.AsSpan(0, n));
        }
    }

    private static void Place(Transform node, DriveRecording rec, int slot, int s0, int s1, float u)
    {
        var pose = u == 0f ? rec.PoseAt(s0, slot) : Blend(rec.PoseAt(s0, slot), rec.PoseAt(s1, slot), u);
        node.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>A pose between two steps; exactly the first at u = 0.</summary>
    public static Pose Blend(Pose a, Pose b, float u)
        => u == 0f ? a : new Pose(Vector3.Lerp(a.Position, b.Position, u), Quaternion.Slerp(a.Rotation, b.Rotation, u));

    public void Destroy()
    {
        foreach (var go in m_roots) EngineObject.Destroy(go);
        m_roots.Clear();
        m_outline.Clear();
    }
}
