using System.Numerics;
using System.Text.Json;
using Strapdown.Engine;

namespace Strapdown.Desktop;

/// <summary>
/// Writes what the mesh pass draws this frame (each distinct mesh's geometry once, then every draw with
/// its world matrix, colour and shadow flag) and the camera and sun, as JSON: a reference program can
/// redraw the very same frame with nothing but Raylib, to show what the engine adds.
/// </summary>
public static class SceneDump
{
    public static void Write(string path)
    {
        try
        {
            var meshes = new List<MeshData>();
            var index = new Dictionary<MeshData, int>(ReferenceEqualityComparer.Instance);
            var draws = new List<object>();
            foreach (var r in MeshRenderer.ActiveRenderers())
            {
                var m = r.GetDrawMatrix(out var rounded);
                var mesh = r.CustomMesh ?? (rounded is { } size ? PrimitiveMeshes.RoundedBox(size, r.CornerRadius) : PrimitiveMeshes.Get(r.Mesh));
                if (mesh.Indices.Length == 0) continue;
                if (!index.TryGetValue(mesh, out int id))
                {
                    id = meshes.Count;
                    meshes.Add(mesh);
                    index[mesh] = id;
                }
                var c = r.Material.Color;
                draws.Add(new
                {
                    mesh = id,
                    m = new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 },
                    c = new[] { c.R, c.G, c.B, c.A },
                    caster = r.CastShadows && c.A >= 0.5f,
                });
            }
            var cam = Camera.Main;
            var sun = Light.ActiveLights().FirstOrDefault(l => l.Type == LightType.Directional);
            var doc = new
            {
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
                }),
                draws,
            };
            File.WriteAllText(path, JsonSerializer.Serialize(doc));
            Log.Info($"Scene of this frame written to {path} ({draws.Count} draws, {meshes.Count} meshes).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Scene dump {path} could not be written ({e.Message}).");
        }
    }

    private static float[] Arr(Vector3 v) => [v.X, v.Y, v.Z];
}
