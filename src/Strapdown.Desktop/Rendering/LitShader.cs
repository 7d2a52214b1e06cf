using System.Numerics;
using Raylib_cs;
using Strapdown.Engine;
using EColor = Strapdown.Engine.Color;

namespace Strapdown.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D scene: a directional sun with a soft wrap, up to four point lights, a
/// sky/ground tinted ambient, a small specular, emission, an unlit switch, and distance fog.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        // Switches fixed when a frame's variant is compiled: software GL runs every side of a branch for every pixel,
        // so a fog mode or point lights the scene does not use would still be paid for. Left open, the uniforms choose.
        #ifndef FOG_MODE
        #define FOG_MODE -1
        #endif
        #ifndef POINT_LIGHTS
        #define POINT_LIGHTS 1
        #endif
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform int twoSided;        // thin bands: light the side that faces the viewer
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform int fogMode;         // 0 none, 1 linear, 2 exp, 3 exp2
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float fogDensity;
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform int shadowOn;
        out vec4 finalColor;

        float unpackDepth(vec4 c) { return dot(c.rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }
        #ifdef SIMPLE
        float sunShadow(vec3 n, vec3 toSun) { return 1.0; }
        #else

        // 1 in full sun, 0 in shadow; soft-edged by a 3x3 filter.
        float sunShadow(vec3 n, vec3 toSun)
        {
            if (shadowOn == 0) return 1.0;
            float slope = 1.0 - max(dot(n, toSun), 0.0);
            vec3 p = fragPosition + n * (0.015 + 0.035 * slope);
            vec4 ls = lightViewProjection * vec4(p, 1.0);
            vec3 c = ls.xyz / ls.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (c.z - 0.0008 <= unpackDepth(texture(shadowMap, c.xy + vec2(x, y) * texel))) ? 1.0 : 0.0;
            return lit / 9.0;
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 toView = normalize(viewPos - fragPosition);
                if (twoSided == 1 && dot(n, toView) < 0.0) n = -n;
                // Ambient: a little brighter on faces that look up at the sky.
                vec3 light = ambient * (0.85 + 0.15 * n.y);
                vec3 specular = vec3(0.0);
                vec3 toSun = -normalize(sunDirection + vec3(0.0, 0.0, 1e-6));
                float wrap = max((dot(n, toSun) + 0.15) / 1.15, 0.0);
                // Faces turning away from the sun are in their own shadow: fading the map out there also
                // hides the stripes it would show at grazing angles.
                float ndl = dot(n, toSun);
                float shade = ndl <= 0.0 ? 0.0 : sunShadow(n, toSun) * smoothstep(0.0, 0.2, ndl);
                light += sunColor * wrap * mix(0.25, 1.0, shade);
                #ifndef SIMPLE
                vec3 h = normalize(toSun + toView);
                specular += sunColor * pow(max(dot(n, h), 0.0), 32.0) * 0.12 * step(0.0, dot(n, toSun)) * shade;
                #endif
                #if POINT_LIGHTS
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPosition[i] - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    fall *= fall;
                    light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall;
                }
                #endif
                color = base.rgb * light + specular;
            }
            color += emission;
            #if FOG_MODE < 0
            if (fogMode != 0)
            {
                float dist = length(viewPos - fragPosition);
                float f;
                if (fogMode == 1) f = clamp((dist - fogStart) / max(fogEnd - fogStart, 1e-3), 0.0, 1.0);
                else if (fogMode == 2) f = 1.0 - exp(-fogDensity * dist);
                else f = 1.0 - exp(-(fogDensity * dist) * (fogDensity * dist));
                color = mix(color, fogColor, f);
            }
            #elif FOG_MODE > 0
            float dist = length(viewPos - fragPosition);
            #if FOG_MODE == 1
            float f = clamp((dist - fogStart) / max(fogEnd - fogStart, 1e-3), 0.0, 1.0);
            #elif FOG_MODE == 2
            float f = 1.0 - exp(-fogDensity * dist);
            #else
            float f = 1.0 - exp(-(fogDensity * dist) * (fogDensity * dist));
            #endif
            color = mix(color, fogColor, f);
            #endif
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The same vertex stage for many copies of one mesh in one draw: each copy's matrix comes per instance.</summary>
    public const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform; // clear of every attribute the plain shaders use
        uniform mat4 mvp;
        out vec3 fragPosition;
        // The inverse transpose up to a factor (normals are normalised after): three cross products, no division.
        mat3 cofactor(mat3 m) { mat3 c = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])); return c * sign(dot(m[0], c[0])); }
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(cofactor(mat3(instanceTransform)) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The fragment stage without the shadow lookups and the highlight, for the lowest quality: on software GL
    /// every small triangle is shaded in whole blocks of pixels, so the stage's length is paid per triangle as well as per pixel.</summary>
    public static readonly string SimpleFragmentSource = Variant(simple: true, fogMode: -1, pointLights: true);

    /// <summary>The fragment stage with its switches fixed: <paramref name="fogMode"/> -1 leaves the fog to the uniform
    /// (0 none, 1 linear, 2 exp, 3 exp2 fix it), <paramref name="pointLights"/> false drops the point-light loop.</summary>
    public static string Variant(bool simple, int fogMode, bool pointLights)
    {
        var defines = (simple ? "#define SIMPLE\n" : "") + (fogMode >= 0 ? $"#define FOG_MODE {fogMode.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" : "")
            + (pointLights ? "" : "#define POINT_LIGHTS 0\n");
        return FragmentSource.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
    }

    /// <summary>One compiled program of the lit shader and where its uniforms are.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool IsValid;
        public readonly int TwoSided, Emission, Unlit, ViewPos, Ambient, SunDir, SunColor;
        public readonly int PointCount, PointPos, PointColor, PointRange;
        public readonly int FogMode, FogColor, FogStart, FogEnd, FogDensity, LightVp, ShadowOn;
        public Raylib_cs.Material Material;

        public Program(string vertex, string fragment, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            TwoSided = Loc("twoSided");
            Emission = Loc("emission"); Unlit = Loc("unlit"); ViewPos = Loc("viewPos"); Ambient = Loc("ambient");
            SunDir = Loc("sunDirection"); SunColor = Loc("sunColor"); PointCount = Loc("pointCount");
            PointPos = Loc("pointPosition"); PointColor = Loc("pointColor"); PointRange = Loc("pointRange");
            FogMode = Loc("fogMode"); FogColor = Loc("fogColor"); FogStart = Loc("fogStart");
            FogEnd = Loc("fogEnd"); FogDensity = Loc("fogDensity");
            LightVp = Loc("lightViewProjection"); ShadowOn = Loc("shadowOn");
            if (IsValid)
            {
                // Raylib binds a material's map textures to the shader's map locations: the shadow map rides on one.
                Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
                if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        public void Dispose()
        {
            // The material owns the shader now; unloading it unloads both (and its default texture map stays).
            Material.Shader = Shader;
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    /// <summary>A plain and an instanced program with one fragment stage.</summary>
    private sealed class Pair
    {
        public readonly Program Plain;
        public readonly Program? Instanced;

        public Pair(string fragment, string what)
        {
            Plain = new Program(VertexSource, fragment, instanced: false);
            if (!Plain.IsValid) Log.Error($"The {what} lit shader did not compile; the 3D scene is drawn with flat colours.");
            var instanced = new Program(InstancedVertexSource, fragment, instanced: true);
            if (instanced.IsValid && instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0) Instanced = instanced;
            else
            {
                instanced.Dispose();
                Log.Warning($"The instanced {what} lit shader is not available here; repeated meshes are drawn one by one.");
            }
        }

        public void Dispose()
        {
            Plain.Dispose();
            Instanced?.Dispose();
        }
    }

    // The stage with every switch open, compiled only when a variant does not compile.
    private Pair? m_general;
    // Variants with the frame's switches fixed, by key (see Key); null where one did not compile.
    private readonly Dictionary<int, Pair?> m_variants = new();
    private Pair m_current;
    private Program m_plain;
    private Program? m_instanced;
    private readonly Vector3[] m_pointPos = new Vector3[MaxPointLights];
    private readonly Vector3[] m_pointColor = new Vector3[MaxPointLights];
    private readonly float[] m_pointRange = new float[MaxPointLights];
    private bool m_disposed;

    public Shader Shader => m_plain.Shader;
    public bool IsValid => m_current.Plain.IsValid;
    /// <summary>Copies of one mesh can go in one draw call.</summary>
    public bool CanInstance => m_instanced != null;

    public LitShader()
    {
        // The variant most scenes draw with first (linear fog, no point lights), so a first frame that matches compiles nothing.
        m_current = Get(simple: false, fog: 1, points: false);
        m_plain = m_current.Plain;
        m_instanced = m_current.Instanced;
    }

    /// <summary>Drawing with the short fragment stage (no sun shadows, no highlight) now.</summary>
    public bool Simple { get; private set; }

    /// <summary>Scene-wide values, once per frame before the world passes. <paramref name="simple"/> picks the short
    /// fragment stage. The stage drawn with has the frame's fog mode and whether it has point lights built in (each
    /// variant compiled the first time it is needed; the general stage stays when one does not compile).</summary>
    public void SetFrame(Vector3 viewPosition, RenderSettings settings, IReadOnlyList<Engine.Light> lights, ShadowMap shadows, bool simple = false)
    {
        Engine.Light? sun = null;
        int points = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional) sun ??= l;
            else if (l.Type == LightType.Point && points < MaxPointLights)
            {
                m_pointPos[points] = l.Transform.Position;
                m_pointColor[points] = Rgb(l.Color) * l.Intensity;
                m_pointRange[points] = l.Range;
                points++;
            }
        }
        int fog = FogModeOf(settings);
        m_current = Get(simple, fog, points > 0);
        Simple = simple && !ReferenceEquals(m_current, m_general);
        m_plain = m_current.Plain;
        m_instanced = m_current.Instanced;
        SetFrame(m_plain, viewPosition, settings, sun, points, shadows);
        if (m_instanced != null) SetFrame(m_instanced, viewPosition, settings, sun, points, shadows);
    }

    private void SetFrame(Program p, Vector3 viewPosition, RenderSettings settings, Engine.Light? sun, int points, ShadowMap shadows)
    {
        var sh = p.Shader;
        bool shadowOn = shadows.Active;
        Raylib.SetShaderValue(sh, p.ShadowOn, shadowOn ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(sh, p.LightVp, Matrix4x4.Transpose(shadows.LightViewProjection));
        p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.Target.Texture;
        SetVec3(sh, p.ViewPos, viewPosition);
        SetVec3(sh, p.Ambient, Rgb(settings.AmbientColor));
        SetVec3(sh, p.SunDir, sun?.Direction ?? -Vector3.UnitY);
        SetVec3(sh, p.SunColor, sun == null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);

        Raylib.SetShaderValue(sh, p.PointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            Raylib.SetShaderValueV(sh, p.PointPos, m_pointPos, ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(sh, p.PointColor, m_pointColor, ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(sh, p.PointRange, m_pointRange, ShaderUniformDataType.Float, points);
        }

        Raylib.SetShaderValue(sh, p.FogMode, FogModeOf(settings), ShaderUniformDataType.Int);
        SetVec3(sh, p.FogColor, Rgb(settings.FogColor));
        Raylib.SetShaderValue(sh, p.FogStart, settings.FogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.FogEnd, settings.FogEnd, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.FogDensity, settings.FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Draws an uploaded mesh with a material at a world matrix (System.Numerics convention).</summary>
    public void Draw(Mesh mesh, Matrix4x4 world, Engine.Material material, bool twoSided = false)
        // Raylib reads matrices column-major: hand it the transpose of the row-vector matrix.
        => DrawTransposed(mesh, Matrix4x4.Transpose(world), material, twoSided);

    /// <summary>The same with the matrix transposed for Raylib already.</summary>
    public void DrawTransposed(Mesh mesh, Matrix4x4 transposed, Engine.Material material, bool twoSided = false)
    {
        SetMaterial(m_plain, material, twoSided);
        Raylib.DrawMesh(mesh, m_plain.Material, transposed);
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh in one call; <paramref name="transposed"/> holds their
    /// world matrices already transposed for Raylib. Falls back to one draw each without the instanced shader.</summary>
    public void DrawInstanced(Mesh mesh, Matrix4x4[] transposed, int count, Engine.Material material)
    {
        if (count <= 0) return;
        if (m_instanced == null)
        {
            SetMaterial(m_plain, material, false);
            for (int i = 0; i < count; i++) Raylib.DrawMesh(mesh, m_plain.Material, transposed[i]);
            return;
        }
        SetMaterial(m_instanced, material, false);
        Raylib.DrawMeshInstanced(mesh, m_instanced.Material, transposed, count);
        InstancedDraws.Unhook(mesh, m_instanced.Shader);
    }

    private static void SetMaterial(Program p, Engine.Material material, bool twoSided)
    {
        Raylib.SetShaderValue(p.Shader, p.TwoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.From(material.Color);
        SetVec3(p.Shader, p.Emission, Rgb(material.Emission));
        Raylib.SetShaderValue(p.Shader, p.Unlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    private Pair Get(bool simple, int fog, bool points)
    {
        int key = (simple ? 1 : 0) | fog << 1 | (points ? 8 : 0);
        if (!m_variants.TryGetValue(key, out var variant))
        {
            variant = new Pair(Variant(simple, fog, points), simple ? "simple" : "full");
            if (!variant.Plain.IsValid)
            {
                Log.Warning($"A lit shader variant did not compile (fog mode {fog}, point lights {points}, simple {simple}); drawing with the general one.");
                variant.Dispose();
                variant = null;
            }
            m_variants[key] = variant;
        }
        return variant ?? (m_general ??= new Pair(FragmentSource, "general"));
    }

    private static int FogModeOf(RenderSettings settings) =>
        !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };

    private static void SetVec3(Shader sh, int loc, Vector3 v) => Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_general?.Dispose();
        foreach (var v in m_variants.Values) v?.Dispose();
    }
}

/// <summary>Colour conversions to Raylib's bytes.</summary>
public static class RaylibColors
{
    public static Raylib_cs.Color From(EColor c, float alpha = 1f) => new(
        (byte)MathF.Round(MathUtil.Clamp01(c.R) * 255f),
        (byte)MathF.Round(MathUtil.Clamp01(c.G) * 255f),
        (byte)MathF.Round(MathUtil.Clamp01(c.B) * 255f),
        (byte)MathF.Round(MathUtil.Clamp01(c.A * alpha) * 255f));
}
