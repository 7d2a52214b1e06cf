using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: depth seen from the first directional light over a square around what the
/// camera looks at, packed into an ordinary colour target (which every driver can render to).
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightViewProjection;
        void main() { gl_Position = lightViewProjection * matModel * vec4(vertexPosition, 1.0); }
        """;

    public const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            // Depth packed into 24 bits of colour.
            vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        }
        """;

    private readonly Shader m_shader;
    private readonly int m_lightVpLoc;
    private Raylib_cs.Material m_material;
    private bool m_disposed;

    public RenderTexture2D Target { get; }
    public bool IsValid { get; }
    /// <summary>Drawn this frame: the lit shader samples it.</summary>
    public bool Active { get; internal set; }
    /// <summary>World to the light's clip space (System.Numerics convention).</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    public ShadowMap()
    {
        Target = Raylib.LoadRenderTexture(Size, Size);
        m_shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsRenderTextureValid(Target) && Raylib.IsShaderValid(m_shader) && m_shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) Log.Warning("Shadows are off: the shadow map could not be made on this machine.");
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Point);
        m_lightVpLoc = Raylib.GetShaderLocation(m_shader, "lightViewProjection");
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = m_shader;
    }

    /// <summary>Fits the light's view to a square of half-size <paramref name="radius"/> around <paramref name="centre"/>,
    /// snapped to whole texels so shadow edges do not crawl when the camera moves.</summary>
    public void Fit(Vector3 lightDirection, Vector3 centre, float radius)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float depth = radius * 4f;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        // Snap the centre in light space.
        var c = Vector3.Transform(centre, view);
        float texel = 2f * radius / Size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        Matrix4x4.Invert(view, out var inv);
        var snapped = Vector3.Transform(c, inv);
        view = Matrix4x4.CreateLookAt(snapped - dir * depth * 0.5f, snapped, up);
        var proj = Matrix4x4.CreateOrthographic(2f * radius, 2f * radius, 0.1f, depth);
        // System.Numerics' orthographic depth is 0..1; OpenGL wants -1..1.
        var glDepth = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        LightViewProjection = view * proj * glDepth;
    }

    /// <summary>Starts drawing depth; meshes go through <see cref="DrawCaster"/>. Must not be inside 3D mode.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(Raylib_cs.Color.White); // the far plane everywhere
        Raylib.SetShaderValueMatrix(m_shader, m_lightVpLoc, Matrix4x4.Transpose(LightViewProjection));
        Rlgl.EnableDepthTest();
    }

    public void DrawCaster(Mesh mesh, Matrix4x4 world) => Raylib.DrawMesh(mesh, m_material, Matrix4x4.Transpose(world));

    public void End()
    {
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Raylib.UnloadShader(m_shader);
        Raylib.MemFree(m_material.Maps);
        Raylib.UnloadRenderTexture(Target);
    }
}

/// <summary>Draws the shadow casters into the shadow map before the scene is drawn.</summary>
public sealed class ShadowPass : IDrawPass
{
    private readonly List<MeshRenderer> m_renderers = new();

    public string Name => "shadows";
    public DrawPassStage Stage => DrawPassStage.Prepare;
    public int Order => 0;

    public void Draw(RenderContext ctx)
    {
        var map = ctx.Shadows;
        map.Active = false;
        var sun = ctx.Lights.FirstOrDefault(l => l.Type == LightType.Directional);
        if (!map.IsValid || !ctx.Settings.Shadows || sun == null || ctx.Camera == null) return;

        var cam = ctx.Camera.Transform;
        float radius = ctx.Settings.ShadowDistance;
        // The middle of what the camera sees nearby: along its view, where it meets the ground, or radius ahead.
        float ahead = cam.Forward.Y < -0.05f ? Math.Clamp(cam.Position.Y / -cam.Forward.Y, 1f, radius) : radius;
        map.Fit(sun.Direction, cam.Position + cam.Forward * ahead, radius);
        map.Begin();
        try
        {
            MeshRenderer.ActiveRenderers(m_renderers);
            foreach (var r in m_renderers)
            {
                if (!r.CastShadows || r.Material.Color.A < 0.5f) continue;
                var m = r.GetDrawMatrix(out var roundedSize);
                var mesh = r.CustomMesh ?? (roundedSize is { } size ? ctx.Meshes.RoundedBox(size, r.CornerRadius) : PrimitiveMeshes.Get(r.Mesh));
                if (mesh.Indices.Length == 0) continue;
                map.DrawCaster(ctx.Meshes.Get(mesh), m);
            }
        }
        finally { map.End(); }
        map.Active = true;
    }
}
