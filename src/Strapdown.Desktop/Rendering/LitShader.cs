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
                vec3 h = normalize(toSun + toView);
                specular += sunColor * pow(max(dot(n, h), 0.0), 32.0) * 0.12 * step(0.0, dot(n, toSun)) * shade;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPosition[i] - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    fall *= fall;
                    light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall;
                }
                color = base.rgb * light + specular;
            }
            color += emission;
            if (fogMode != 0)
            {
                float dist = length(viewPos - fragPosition);
                float f;
                if (fogMode == 1) f = clamp((dist - fogStart) / max(fogEnd - fogStart, 1e-3), 0.0, 1.0);
                else if (fogMode == 2) f = 1.0 - exp(-fogDensity * dist);
                else f = 1.0 - exp(-(fogDensity * dist) * (fogDensity * dist));
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly int m_twoSided;
    private readonly int m_emission, m_unlit, m_viewPos, m_ambient, m_sunDir, m_sunColor;
    private readonly int m_pointCount, m_pointPos, m_pointColor, m_pointRange;
    private readonly int m_fogMode, m_fogColor, m_fogStart, m_fogEnd, m_fogDensity;
    private readonly int m_lightVp, m_shadowOn;
    private Raylib_cs.Material m_material;
    private bool m_disposed;

    public Shader Shader { get; }
    public bool IsValid { get; }

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) Log.Error("The lit shader did not compile; the 3D scene is drawn with flat colours.");
        m_twoSided = Loc("twoSided");
        m_emission = Loc("emission"); m_unlit = Loc("unlit"); m_viewPos = Loc("viewPos"); m_ambient = Loc("ambient");
        m_sunDir = Loc("sunDirection"); m_sunColor = Loc("sunColor"); m_pointCount = Loc("pointCount");
        m_pointPos = Loc("pointPosition"); m_pointColor = Loc("pointColor"); m_pointRange = Loc("pointRange");
        m_fogMode = Loc("fogMode"); m_fogColor = Loc("fogColor"); m_fogStart = Loc("fogStart");
        m_fogEnd = Loc("fogEnd"); m_fogDensity = Loc("fogDensity");
        m_lightVp = Loc("lightViewProjection"); m_shadowOn = Loc("shadowOn");
        // Raylib binds a material's map textures to the shader's map locations: the shadow map rides on one.
        if (IsValid) Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
        m_material = Raylib.LoadMaterialDefault();
        m_material.Shader = Shader;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Scene-wide values, once per frame before the world passes.</summary>
    public void SetFrame(Vector3 viewPosition, RenderSettings settings, IReadOnlyList<Engine.Light> lights, ShadowMap shadows)
    {
        bool shadowOn = shadows.Active;
        Raylib.SetShaderValue(Shader, m_shadowOn, shadowOn ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(Shader, m_lightVp, Matrix4x4.Transpose(shadows.LightViewProjection));
        m_material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.Target.Texture;
        SetVec3(m_viewPos, viewPosition);
        SetVec3(m_ambient, Rgb(settings.AmbientColor));
        var sun = lights.FirstOrDefault(l => l.Type == LightType.Directional);
        SetVec3(m_sunDir, sun?.Direction ?? -Vector3.UnitY);
        SetVec3(m_sunColor, sun == null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);

        var points = lights.Where(l => l.Type == LightType.Point).Take(MaxPointLights).ToArray();
        Raylib.SetShaderValue(Shader, m_pointCount, points.Length, ShaderUniformDataType.Int);
        if (points.Length > 0)
        {
            var pos = points.Select(p => p.Transform.Position).ToArray();
            var col = points.Select(p => Rgb(p.Color) * p.Intensity).ToArray();
            var range = points.Select(p => p.Range).ToArray();
            Raylib.SetShaderValueV(Shader, m_pointPos, pos, ShaderUniformDataType.Vec3, pos.Length);
            Raylib.SetShaderValueV(Shader, m_pointColor, col, ShaderUniformDataType.Vec3, col.Length);
            Raylib.SetShaderValueV(Shader, m_pointRange, range, ShaderUniformDataType.Float, range.Length);
        }

        int mode = !settings.Fog ? 0 : settings.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Raylib.SetShaderValue(Shader, m_fogMode, mode, ShaderUniformDataType.Int);
        SetVec3(m_fogColor, Rgb(settings.FogColor));
        Raylib.SetShaderValue(Shader, m_fogStart, settings.FogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, m_fogEnd, settings.FogEnd, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, m_fogDensity, settings.FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Draws an uploaded mesh with a material at a world matrix (System.Numerics convention).</summary>
    public void Draw(Mesh mesh, Matrix4x4 world, Engine.Material material, bool twoSided = false)
    {
        Raylib.SetShaderValue(Shader, m_twoSided, twoSided ? 1 : 0, ShaderUniformDataType.Int);
        m_material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.From(material.Color);
        SetVec3(m_emission, Rgb(material.Emission));
        Raylib.SetShaderValue(Shader, m_unlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        // Raylib reads matrices column-major: hand it the transpose of the row-vector matrix.
        Raylib.DrawMesh(mesh, m_material, Matrix4x4.Transpose(world));
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        // The material owns the shader now; unloading it unloads both (and its default texture map stays).
        m_material.Shader = Shader;
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(m_material.Maps);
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
