using System.Numerics;
using System.Text.Json;
using Strapdown.Desktop.Rendering;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Desktop;

/// <summary>
/// Writes what the mesh passes drew this frame, as JSON: each distinct mesh's geometry once, the lit draws
/// (grouped as the renderer grouped them, instanced or one by one, with their colours), the see-through
/// draws, the shadow casters, the shadow map's size and light matrix, the quality's switches, the camera and
/// the sun, the effect passes' rebuilt geometry (straps, lines), and the UI pass's 2D calls with the font files
/// they used. A reference program redraws the very same frame with nothing but Raylib, to show what the engine adds.
/// </summary>
public static class SceneDump
{
    public static void Write(string path)
    {
        var renderer = SceneRenderer.Current;
        if (renderer == null)
        {
            Log.Warning($"Scene dump {path} not written: nothing is being drawn.");
            return;
        }
        try
        {
            var frame = renderer.LastFrame;
            var meshes = new List<MeshData>();
            var index = new Dictionary<MeshData, int>(ReferenceEqualityComparer.Instance);
            int Id(MeshData mesh)
            {
                if (!index.TryGetValue(mesh, out int id))
                {
                    id = meshes.Count;
                    meshes.Add(mesh);
                    index[mesh] = id;
                }
                return id;
            }
            var lit = frame.Lit.Select(b => new
            {
                mesh = Id(b.Mesh),
                instanced = b.Instanced,
                c = Rgba(b.Material.Color),
                e = Rgba(b.Material.Emission),
                unlit = b.Material.Unlit,
                m = Enumerable.Range(0, b.Count).Select(i => M(b.World(i))).ToArray(),
            }).ToList();
            var clear = frame.SeeThrough.Select(d => new { mesh = Id(d.Mesh), c = Rgba(d.Material.Color), m = M(d.World) }).ToList();
            var casters = frame.Casters.Select(b => new
            {
                mesh = Id(b.Mesh),
                instanced = b.Instanced,
                m = Enumerable.Range(0, b.Count).Select(i => M(b.World(i))).ToArray(),
            }).ToList();
            var effects = frame.Effects.Select(d => new
            {
                mesh = Id(d.Mesh),
                c = Rgba(d.Color),
                e = Rgba(d.Emission),
                unlit = d.Unlit,
                transparent = d.Transparent,
            }).ToList();
            var fonts = renderer.Fonts;
            // The UI pass's calls of the frame before this one was armed to record (or none yet).
            var ui = UiDraw.HasRecording ? UiDraw.Recorded.Select(UiOpJson).ToList() : null;
            var cam = Camera.Main;
            var sun = Light.ActiveLights().FirstOrDefault(l => l.Type == LightType.Directional);
            var doc = new
            {
                quality = GraphicsSettings.Name(frame.Profile.Level),
                // What the window really does: a window opened without samples has none whatever the level says.
                msaa = frame.Profile.Msaa && Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.Msaa4xHint),
                panelShadows = frame.Profile.PanelShadows,
                worldScale = frame.Profile.WorldScale,
                simpleLighting = frame.Profile.SimpleLighting,
                shadowMapSize = frame.ShadowMapSize,
                lightVp = M(frame.LightViewProjection),
                camera = cam == null ? null : new
                {
                    pos = Arr(cam.Transform.Position),
                    fwd = Arr(cam.Transform.Forward),
                    up = Arr(cam.Transform.Up),
                    fov = cam.FieldOfView,
                    near = cam.Near,
                    far = cam.Far,
                },
                sun = Arr(sun?.Direction ?? -Vector3.UnitY),
                meshes = meshes.Select(d => new
                {
                    v = d.Vertices.SelectMany(Arr).ToArray(),
                    n = d.Normals.SelectMany(Arr).ToArray(),
                    i = d.Indices,
                    col = d.Colors?.SelectMany(c => Bytes(RaylibColors.From(c))).ToArray(),
                }),
                lit,
                clear,
                casters,
                effects,
                fonts = new
                {
                    size = FontLibrary.AtlasSize,
                    regular = fonts.IsLoaded ? fonts.RegularPath : null,
                    bold = fonts.IsLoaded ? fonts.BoldPath : null,
                    codepoints = FontLibrary.Codepoints,
                },
                ui,
            };
            File.WriteAllText(path, JsonSerializer.Serialize(doc));
            Log.Info($"Scene of this frame written to {path} ({frame.LitCount} lit draws in {frame.LitCalls} calls, " +
                     $"{frame.CasterCount} casters in {frame.CasterCalls} calls, {effects.Count} effect draws, {meshes.Count} meshes, " +
                     $"{ui?.Count ?? 0} UI calls).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Scene dump {path} could not be written ({e.Message}).");
        }
    }

    private static object UiOpJson(UiOp op)
    {
        var c = Bytes(op.Color);
        float[] a = op.Kind switch
        {
            UiOpKind.Rect or UiOpKind.Scissor => [op.A, op.B, op.C, op.D],
            UiOpKind.Rounded or UiOpKind.CircleSector => [op.A, op.B, op.C, op.D, op.E, op.F],
            UiOpKind.RoundedLines or UiOpKind.RectPro => [op.A, op.B, op.C, op.D, op.E, op.F, op.G],
            UiOpKind.Circle => [op.A, op.B, op.C],
            UiOpKind.Ring => [op.A, op.B, op.C, op.D, op.E, op.F, op.G],
            UiOpKind.Line => [op.A, op.B, op.C, op.D, op.E],
            UiOpKind.Triangle => [op.A, op.B, op.C, op.D, op.E, op.F],
            UiOpKind.Text => [op.A, op.B, op.C, op.D],
            _ => [],
        };
        return op.Kind == UiOpKind.Text
            ? new { k = op.Kind.ToString(), c, a, t = op.Text, f = op.Font }
            : new { k = op.Kind.ToString(), c, a, t = (string?)null, f = 0 };
    }

    private static int[] Bytes(Raylib_cs.Color c) => [c.R, c.G, c.B, c.A];
    private static float[] Arr(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] Rgba(Color c) => [c.R, c.G, c.B, c.A];
    private static float[] M(Matrix4x4 m) => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
}
