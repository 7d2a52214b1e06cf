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
    /// <summary>The side at the highest quality.</summary>
    public const int MaxSize = 2048;

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightViewProjection;
        void main() { gl_Position = lightViewProjection * matModel * vec4(vertexPosition, 1.0); }
        """;

    public const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform; // clear of every attribute the plain shaders use
        uniform mat4 lightViewProjection;
        void main() { gl_Position = lightViewProjection * instanceTransform * vec4(vertexPosition, 1.0); }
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

    private readonly Shader m_shader, m_instancedShader;
    private readonly int m_lightVpLoc, m_instancedLightVpLoc;
    private readonly bool m_canInstance;
    private Raylib_cs.Material m_material, m_instancedMaterial;
    private bool m_disposed;

    public RenderTexture2D Target { get; private set; }
    /// <summary>Side of the map in texels now (the quality level sets it).</summary>
    public int Size { get; private set; }
    public bool IsValid { get; private set; }
    /// <summary>Drawn this frame: the lit shader samples it.</summary>
    public bool Active { get; internal set; }
    /// <summary>World to the light's clip space (System.Numerics convention).</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;
    /// <summary>Half the side of the square the map covers and the depth it spans (world units), for culling casters.</summary>
    public float Radius { get; private set; }
    public float Depth { get; private set; }

    /// <summary>
    /// The shaders now, the target when a quality with shadows first draws (<see cref="Resize"/>): made up front at
    /// the largest side, its colour and depth held 32 MiB at low quality, which draws no shadows at all.
    /// </summary>
    public ShadowMap(int size = 0)
    {
        m_shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        m_instancedShader = Raylib.LoadShaderFromMemory(InstancedVertexSource, FragmentSource);
        bool shaderOk = Raylib.IsShaderValid(m_shader) && m_shader.Id != Rlgl.GetShaderIdDefault();
        m_lightVpLoc = Raylib.GetShaderLocation(m_shader, "lightViewProjection");
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = m_shader;
        m_canInstance = Raylib.IsShaderValid(m_instancedShader) && m_instancedShader.Id != Rlgl.GetShaderIdDefault();
        if (m_canInstance)
        {
            m_instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(m_instancedShader, "instanceTransform");
            m_canInstance = m_instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0;
        }
        m_instancedLightVpLoc = Raylib.GetShaderLocation(m_instancedShader, "lightViewProjection");
        m_instancedMaterial = Raylib.LoadMaterialDefault();
        m_instancedMaterial.Shader = m_instancedShader;
        m_shaderOk = shaderOk;
        if (!shaderOk) Log.Warning("Shadows are off: the shadow shader did not compile on this machine.");
        Resize(size);
    }

    private readonly bool m_shaderOk;
    private int m_failedSize;

    /// <summary>Makes the target <paramref name="size"/> texels square; 0 frees it (no shadows).</summary>
    public void Resize(int size)
    {
        if (size == Size && (size == 0 || IsValid)) return;
        if (size > 0 && size == m_failedSize) return; // tried and warned once; every frame asks again
        if (Size > 0) Raylib.UnloadRenderTexture(Target);
        Size = 0;
        IsValid = false;
        Target = default;
        if (size <= 0 || !m_shaderOk) return;
        Target = Raylib.LoadRenderTexture(size, size);
        IsValid = Raylib.IsRenderTextureValid(Target);
        if (!IsValid)
        {
            Log.Warning($"Shadows are off: a {size} x {size} shadow map could not be made on this machine.");
            Raylib.UnloadRenderTexture(Target);
            Target = default;
            m_failedSize = size;
            return;
        }
        Size = size;
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Point);
        Log.Info($"Shadow map: {size} x {size} texels.");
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
        float texel = 2f * radius / Math.Max(1, Size);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        Matrix4x4.Invert(view, out var inv);
        var snapped = Vector3.Transform(c, inv);
        view = Matrix4x4.CreateLookAt(snapped - dir * depth * 0.5f, snapped, up);
        var proj = Matrix4x4.CreateOrthographic(2f * radius, 2f * radius, 0.1f, depth);
        // System.Numerics' orthographic depth is 0..1; OpenGL wants -1..1.
        var glDepth = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        LightViewProjection = view * proj * glDepth;
        Radius = radius;
        Depth = depth;
    }

    /// <summary>Whether a sphere can throw a shadow into the map: inside the light's box across, and not wholly
    /// behind its far plane (a caster above the near plane still shades what is inside).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var c = Vector4.Transform(new Vector4(centre, 1f), LightViewProjection);
        float rx = radius / MathF.Max(Radius, 1e-3f);
        float rz = 2f * radius / MathF.Max(Depth, 1e-3f);
        return MathF.Abs(c.X) - rx <= 1f && MathF.Abs(c.Y) - rx <= 1f && c.Z - rz <= 1f;
    }

    /// <summary>Starts drawing depth; meshes go through <see cref="DrawCaster"/>. Must not be inside 3D mode.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(Raylib_cs.Color.White); // the far plane everywhere
        var vp = Matrix4x4.Transpose(LightViewProjection);
        Raylib.SetShaderValueMatrix(m_shader, m_lightVpLoc, vp);
        if (m_canInstance) Raylib.SetShaderValueMatrix(m_instancedShader, m_instancedLightVpLoc, vp);
        Rlgl.EnableDepthTest();
    }

    public void DrawCaster(Mesh mesh, Matrix4x4 world) => Raylib.DrawMesh(mesh, m_material, Matrix4x4.Transpose(world));

    /// <summary>Many copies of a caster in one draw; the matrices are transposed for Raylib already.</summary>
    public void DrawCasters(Mesh mesh, Matrix4x4[] transposed, int count, bool instanced = true)
    {
        if (!m_canInstance || !instanced)
        {
            for (int i = 0; i < count; i++) Raylib.DrawMesh(mesh, m_material, transposed[i]);
            return;
        }
        Raylib.DrawMeshInstanced(mesh, m_instancedMaterial, transposed, count);
        InstancedDraws.Unhook(mesh, m_instancedShader);
    }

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
        Raylib.UnloadShader(m_instancedShader);
        Raylib.MemFree(m_material.Maps);
        Raylib.MemFree(m_instancedMaterial.Maps);
        if (Size > 0) Raylib.UnloadRenderTexture(Target);
    }
}

/// <summary>Clean-up after Raylib's instanced draw.</summary>
internal static unsafe class InstancedDraws
{
    /// <summary>
    /// Raylib leaves the instance-matrix attributes switched on in the mesh's vertex array, pointing at a buffer
    /// it has already deleted: the next plain draw of that mesh would then fail. Switch them off again.
    /// </summary>
    public static void Unhook(Mesh mesh, Shader shader)
    {
        int loc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc < 0 || mesh.VaoId == 0) return;
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor((uint)loc + i, 0);
            Rlgl.DisableVertexAttribute((uint)loc + i);
        }
        Rlgl.DisableVertexArray();
    }
}
