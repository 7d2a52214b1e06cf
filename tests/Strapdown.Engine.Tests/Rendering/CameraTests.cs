/*
 * Checks the camera's mapping between pixels and world points, its choice of main camera and its
 * handling of bad clip distances. MakeCamera builds a posed camera, and the Points table feeds the
 * same pixels and depths to two tests: one for the camera's own conversions against each other,
 * one for those conversions against its matrices. The second is needed because a round trip alone
 * would also pass if both directions shared the same mistake.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests;

[Collection(EngineStateCollection.Name)]
public sealed class CameraTests : EngineTest
{
    private Camera MakeCamera(Vector3 position, Vector3 euler, float fov)
    {
        var go = new GameObject("Camera");
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Near = 0.3f;
        cam.Far = 200f;
        return cam;
    }

    /// <summary>
    /// Covers wide, tall and square screens, corners and fractional pixels. Each depth lies between
    /// the near distance 0.3 and the far distance 200 that MakeCamera sets, so every point is in
    /// front of the ray's origin.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Points => new()
    {
        // width, height, pixel x, pixel y, depth
        { 1280, 720, 640, 360, 5f },
        { 1280, 720, 0, 0, 12f },
        { 1280, 720, 1279, 719, 0.5f },
        { 720, 1280, 100, 1200, 30f },
        { 720, 1280, 719, 0, 3f },
        { 1920, 1080, 1500.5f, 200.25f, 150f },
        { 800, 800, 10, 790, 1f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_and_world_points_round_trip_and_rays_pass_through_them(int w, int h, float px, float py, float depth)
    {
        // The screen size comes before any conversion, since pixel coordinates and aspect depend
        // on it.
        Screen(w, h);
        var cam = MakeCamera(new Vector3(1.5f, 4f, -9f), new Vector3(18f, -25f, 4f), 55f);
        var pixel = new Vector2(px, py);

        var world = cam.ScreenToWorldPoint(pixel, depth);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(px, back.X, 0.01f);
        Assert.Equal(py, back.Y, 0.01f);
        // The returned Z is the depth that was asked for, not a normalised device value.
        Assert.Equal(depth, back.Z, 0.001f);

        var ray = cam.ScreenPointToRay(pixel);
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // The ray starts on the near plane, not at the camera: its origin lies Near away along the
        // forward axis, even for off-centre pixels.
        Assert.Equal(cam.Near, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 1e-4f);
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        // The allowed error grows with depth, as float precision falls: 0.001 up to depth 1, but
        // 0.15 at depth 150.
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f * MathF.Max(1f, depth));
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_points_agree_with_the_view_and_projection_matrices_the_host_draws_with(int w, int h, float px, float py, float depth)
    {
        Screen(w, h);
        var cam = MakeCamera(new Vector3(-2f, 3f, -6f), new Vector3(12f, 30f, 0f), 40f);
        var world = cam.ScreenToWorldPoint(new Vector2(px, py), depth);

        // System.Numerics treats vectors as rows, so the view matrix stands on the left and is
        // applied first.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewMatrix * cam.GetProjectionMatrix(cam.Aspect));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.Equal(px, (ndc.X + 1f) * 0.5f * w, 0.02f);
        // Pixel y grows downwards while device y grows upwards, hence the flip: device y of 1 is
        // pixel row 0, and -1 is row h.
        Assert.Equal(py, (1f - ndc.Y) * 0.5f * h, 0.02f);
        // Depth maps near..far onto -1..1.
        float expectedZ = (cam.Far + cam.Near) / (cam.Far - cam.Near) - 2f * cam.Far * cam.Near / ((cam.Far - cam.Near) * depth);
        // With near 0.3 and far 200, depth 0.3 gives 1.003 - 2.003 = -1 and depth 200 gives 1.003
        // - 0.003 = 1.
        Assert.Equal(expectedZ, ndc.Z, 0.001f);
    }

    [Fact]
    public void A_camera_looking_along_plus_z_sees_minus_x_on_the_right_and_plus_y_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        var right = cam.WorldToScreenPoint(new Vector3(-1f, 0f, 5f));
        var up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 5f));
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        // No screen size is set here, so the centre shows that the test starts with a 1280 by 720
        // screen.
        Assert.Equal(new Vector3(640f, 360f, 5f), centre);
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y < 360f && MathF.Abs(up.X - 640f) < 1e-3f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5f)).Z < 0f, "points behind the camera have negative depth");
    }

    [Fact]
    public void Main_is_the_enabled_live_camera_tagged_main_else_the_first()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero, 60f);
        // Neither camera is tagged yet, so the one made first wins.
        Assert.Same(first, Camera.Main);

        tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // The tagged camera is still disabled, so switching off this object leaves no candidate at
        // all.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(-1f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(2f, 2f)]
    public void Bad_clip_distances_fall_back_to_sound_values(float near, float expected)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60f);
        cam.Near = near;
        cam.Far = 1f; // below near when near is 2: far stays just beyond near
        Assert.Equal(expected, cam.Near);
        Assert.True(cam.Far > cam.Near);
        // Near and far must stay apart because the projection divides by their difference; equal
        // values would spoil the result.
        Assert.True(float.IsFinite(cam.WorldToScreenPoint(new Vector3(0, 0, 1)).X));
    }
}
