/*
 * Checks the geometry and render state that the host draws from. PrimitiveMeshTests builds each
 * shape and inspects its size, normals and triangle winding, then feeds MeshData broken arrays.
 * RenderDataTests needs a running engine: it covers material ownership on copies, the draw matrix,
 * fog amounts and settings kept per engine. Both classes use data tables, so a new shape or fog
 * mode needs a row with its expected values.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests;

public sealed class PrimitiveMeshTests
{
    /// <summary>
    /// Pairs each shape with its expected bounding size. The plane has no height, and the capsule
    /// is twice as tall as it is wide. RoundedBed is no enum member but a name that Make
    /// recognises.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { nameof(PrimitiveMesh.Cube), new Vector3(1, 1, 1) },
        { nameof(PrimitiveMesh.Sphere), new Vector3(1, 1, 1) },
        { nameof(PrimitiveMesh.Cylinder), new Vector3(1, 1, 1) },
        { nameof(PrimitiveMesh.Plane), new Vector3(1, 0, 1) },
        { nameof(PrimitiveMesh.Capsule), new Vector3(1, 2, 1) },
        { nameof(PrimitiveMesh.RoundedBox), new Vector3(1, 1, 1) },
        { nameof(PrimitiveMesh.Cone), new Vector3(1, 1, 1) },
        { "RoundedBed", new Vector3(3, 0.2f, 5) },
    };

    /// <summary>
    /// The special case builds a box with unequal sides; its 0.08 corner radius stays below half of
    /// the 0.2 height, so the rounding fits. Other names must parse as enum members or Enum.Parse
    /// throws.
    /// </summary>
    private static MeshData Make(string name) => name == "RoundedBed"
        ? PrimitiveMeshes.RoundedBox(new Vector3(3, 0.2f, 5), 0.08f)
        : PrimitiveMeshes.Build(Enum.Parse<PrimitiveMesh>(name));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_are_centred_have_their_size_unit_normals_and_outward_winding(string name, Vector3 size)
    {
        var mesh = Make(name);
        var (min, max) = mesh.Bounds;
        Assert.True(Vector3.Distance(max - min, size) < 1e-3f, $"{name} size {max - min}");
        Assert.True(Vector3.Distance((min + max) / 2f, Vector3.Zero) < 1e-3f, $"{name} centre {(min + max) / 2f}");
        // Normals are checked apart from winding, because the dot product below looks only at its
        // sign and would accept a wrong length.
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-3f));

        // Counter-clockwise from outside: each face normal agrees with its vertex normals
        // (the host culls back faces, so a wrong winding makes the shape vanish).
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise. Swapping two indices flips its sign and so fails the dot product
            // check below.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(face.LengthSquared() > 0f, $"{name} triangle {t / 3} is degenerate");
            var avg = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{name} triangle {t / 3} winds inward");
        }
    }

    [Fact]
    public void Mesh_data_refuses_indices_outside_its_vertices()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        // Three refusals follow: index 3 with only vertices 0 to 2, an index count that is no
        // multiple of three, and fewer normals than vertices.
        Assert.Throws<ArgumentException>(() => new MeshData(v, n, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new MeshData(v, n, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new MeshData(v, n[..2], new[] { 0, 1, 2 }));
        var ok = new MeshData(v, n, new[] { 0, 1, 2 });
        ok.SetData(v, n, new[] { 2, 1, 0 });
        // One SetData on a fresh mesh leaves the version at 1, so replaced contents can be told
        // from the first ones.
        Assert.Equal(1, ok.Version);
    }
}

[Collection(EngineStateCollection.Name)]
public sealed class RenderDataTests : EngineTest
{
    [Fact]
    public void A_copied_renderer_gets_its_own_material()
    {
        var template = GameObject.CreateTemplate("Crate");
        var r = template.AddComponent<MeshRenderer>();
        r.Material.Color = Color.FromHex("#C98A4B");

        var copy = EngineObject.Instantiate(template);
        var cr = copy.GetComponent<MeshRenderer>()!;
        // Colouring the copy must leave the template's material alone; a shared material would
        // turn the template red too.
        cr.Material.Color = Color.Red;

        Assert.Equal(Color.FromHex("#C98A4B"), r.Material.Color);
        Assert.Contains(cr, MeshRenderer.ActiveRenderers());
        Assert.DoesNotContain(r, MeshRenderer.ActiveRenderers()); // templates are not drawn
    }

    [Fact]
    public void A_rounded_box_is_drawn_at_its_world_size_without_scale()
    {
        var go = new GameObject("Bed");
        // The scale is uneven on purpose: stretching a unit rounded box by it would distort the
        // round corners, so the size is reported separately.
        go.Transform.LocalScale = new Vector3(3f, 0.2f, 5f);
        go.Transform.LocalPosition = new Vector3(0, 1, 2);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.RoundedBox;
        var m = r.GetDrawMatrix(out var size);
        Assert.Equal(new Vector3(3f, 0.2f, 5f), size);
        // The matrix carries only the move: (1, 1, 1) + (0, 1, 2) = (1, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), Vector3.Transform(new Vector3(1, 1, 1), m));

        r.Mesh = PrimitiveMesh.Cube;
        m = r.GetDrawMatrix(out size);
        // Other shapes report no size and keep the scale in the matrix: (3, 0.2, 5) + (0, 1, 2) =
        // (3, 1.2, 7).
        Assert.Null(size);
        Assert.Equal(new Vector3(3, 1.2f, 7), Vector3.Transform(new Vector3(1, 1, 1), m));
    }

    /// <summary>
    /// Linear fog is (distance - start) / (end - start), clamped: (20 - 10) / 20 = 0.5. In the row
    /// with end 4, the end becomes 11, giving 0.5 / 1. Both exponential rows expect the same amount
    /// because density times distance is 1, which squaring leaves unchanged.
    /// </summary>
    public static TheoryData<FogMode, float, float, float, float, float> FogCases => new()
    {
        // mode, start, end, density, distance, expected amount
        { FogMode.Linear, 10f, 30f, 0f, 5f, 0f },
        { FogMode.Linear, 10f, 30f, 0f, 20f, 0.5f },
        { FogMode.Linear, 10f, 30f, 0f, 99f, 1f },
        { FogMode.Linear, 10f, 4f, 0f, 10.5f, 0.5f }, // end before start reads as start + 1
        { FogMode.Exponential, 0f, 0f, 0.1f, 10f, 1f - MathF.Exp(-1f) },
        { FogMode.ExponentialSquared, 0f, 0f, 0.1f, 10f, 1f - MathF.Exp(-1f) },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Fog_amount_follows_its_mode(FogMode mode, float start, float end, float density, float distance, float expected)
    {
        var s = RenderSettings.Current;
        s.FogMode = mode; s.FogStart = start; s.FogEnd = end; s.FogDensity = density;
        Assert.Equal(expected, s.FogAmount(distance), 1e-4f);
        // Switching fog off overrides the mode and its distances.
        s.Fog = false;
        Assert.Equal(0f, s.FogAmount(distance));
    }

    [Fact]
    public void Render_settings_belong_to_their_engine_and_refuse_bad_distances()
    {
        var log = CaptureLoggerProvider.Install();
        var s = RenderSettings.Current;
        s.FogColor = Color.Red;
        s.FogStart = float.NaN;
        // The NaN is refused and the earlier value, 25, stays.
        Assert.Equal(25f, s.FogStart);
        Assert.True(log.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "FogStart"));

        // Creating an engine makes it the current one, so the static Current now reads its
        // untouched settings. MakeCurrent below switches back to the fixture's engine, where the
        // red colour must have survived.
        using var other = new EngineRuntime();
        Assert.NotEqual(Color.Red, RenderSettings.Current.FogColor);
        Rt.MakeCurrent();
        Assert.Equal(Color.Red, RenderSettings.Current.FogColor);
    }
}
