using System.Numerics;

namespace Strapdown.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective camera. It looks along its node's +Z with the node's +Y up; the world is right-handed,
/// so the screen's right is the node's -X. Screen points are pixels with the origin at the top-left,
/// measured against the running engine's screen size.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float m_fieldOfView = 60f;
    private float m_near = 0.1f;
    private float m_far = 500f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => m_fieldOfView;
        set => m_fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Near clip distance; always positive and below <see cref="Far"/>.</summary>
    public float Near
    {
        get => m_near;
        set => m_near = float.IsFinite(value) && value > 0f ? value : 0.1f;
    }

    public float Far
    {
        get => MathF.Max(m_far, m_near * 1.001f);
        set => m_far = float.IsFinite(value) && value > 0f ? value : 500f;
    }

    public Color ClearColor { get; set; } = Color.FromHex("#9FC8EA");
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    /// <summary>The enabled live camera tagged "MainCamera", else the first enabled live camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            // Asked several times a frame: search into a kept list, emptied again so it holds nothing alive.
            var all = t_search ??= new List<Camera>();
            GameObject.FindObjectsOfType(all);
            Camera? first = null, main = null;
            foreach (var cam in all)
            {
                if (!cam.Enabled || !cam.GameObject.IsLiveActive) continue;
                if (Pick(cam, ref first, ref main)) break;
            }
            all.Clear();
            return main ?? first;
        }
    }

    /// <summary>
    /// The rule <see cref="Main"/> follows, for walks that meet cameras one at a time (the renderer's own walk
    /// of the scenes): the first tagged "MainCamera", else the first of all. The caller filters out cameras
    /// it does not count; true once the answer can no longer change.
    /// </summary>
    public static bool Pick(Camera cam, ref Camera? first, ref Camera? main)
    {
        if (main != null) return true;
        if (cam.GameObject.CompareTag(MainCameraTag)) { main = cam; return true; }
        first ??= cam;
        return false;
    }

    [ThreadStatic] private static List<Camera>? t_search;

    /// <summary>Screen size in pixels this camera maps to (never below 1x1).</summary>
    public Vector2 PixelSize
    {
        get
        {
            var screen = GameObject.Runtime?.Screen ?? EngineRuntime.Current?.Screen;
            return screen == null ? new Vector2(1280, 720) : new Vector2(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        }
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.X / s.Y;
        }
    }

    /// <summary>World to view (row vectors, System.Numerics convention); view space looks down -Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip for OpenGL (depth -1..1), row vectors.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float n = Near, fa = Far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2f * fa * n / (n - fa), 0);
    }

    /// <summary>A ray from the near plane through a screen pixel, direction normalised.</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
    {
        var dir = ViewDirection(pixels);
        var t = Transform;
        float along = Vector3.Dot(dir, t.Forward);
        return new Ray(t.Position + dir * (Near / along), dir);
    }

    /// <summary>x, y in pixels (top-left origin); z is the distance in front of the camera along its forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var rel = world - t.Position;
        float depth = Vector3.Dot(rel, t.Forward);
        float tanY = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var size = PixelSize;
        float aspect = size.X / size.Y;
        // Points on the camera plane have no projection; keep them finite and far outside the screen.
        float d = MathF.Abs(depth) < 1e-6f ? MathF.CopySign(1e-6f, depth == 0 ? 1f : depth) : depth;
        float ndcX = Vector3.Dot(rel, -t.Right) / (d * tanY * aspect);
        float ndcY = Vector3.Dot(rel, t.Up) / (d * tanY);
        return new Vector3((ndcX + 1f) * 0.5f * size.X, (1f - ndcY) * 0.5f * size.Y, depth);
    }

    /// <summary>The world point under a pixel at <paramref name="depth"/> units along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 pixels, float depth)
    {
        var dir = ViewDirection(pixels);
        return Transform.Position + dir * (depth / Vector3.Dot(dir, Transform.Forward));
    }

    /// <summary>Same as <see cref="ScreenToWorldPoint(Vector2, float)"/> with the depth in z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(new Vector2(screen.X, screen.Y), screen.Z);

    private Vector3 ViewDirection(Vector2 pixels)
    {
        var size = PixelSize;
        float ndcX = pixels.X / size.X * 2f - 1f;
        float ndcY = 1f - pixels.Y / size.Y * 2f;
        float tanY = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var t = Transform;
        var dir = t.Forward + (-t.Right) * (ndcX * tanY * size.X / size.Y) + t.Up * (ndcY * tanY);
        return Vector3.Normalize(dir);
    }
}
