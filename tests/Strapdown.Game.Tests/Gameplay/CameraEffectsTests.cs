/*
 * Runs the camera and level effects in a small engine scene: shake with flash, slow motion, facing
 * the camera and shadow distance. The shake tests share a helper that builds the camera, run one
 * frame so that Start stores the defaults, then trigger a shake and follow it as a coroutine frame
 * by frame. Time scale and render settings are reached through statics, so tests that change them
 * have to put them back. The last test only builds a level template and needs no frames.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>Camera shake and flash, slow motion, facing the camera, shadow distance.</summary>
[Collection(SpineStatics.Name)]
public sealed class CameraEffectsTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly EngineRuntime m_rt;

    public CameraEffectsTests()
    {
        // A fixed seed makes the jitter repeatable; otherwise the check that some yaw exceeds 0.05
        // could depend on luck.
        SpineStatics.Reset(randomSeed: 7);
        m_rt = new EngineRuntime();
    }

    public void Dispose()
    {
        // Slow motion tests leave the static scale at 0.25, which would slow whatever runs next.
        Time.TimeScale = 1f;
        m_rt.Dispose();
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) m_rt.Tick(Dt); }

    private static (CameraShake shake, SpriteRenderer flash, Camera cam) Shake(float amount, float duration, bool brain = false)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Given before the first frame because Start reads the pitch, and the shake has to keep it
        // while it turns the yaw.
        go.Transform.Rotation = MathUtil.FromEuler(12f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        if (brain) go.AddComponent<CameraBrain>();
        var flashGo = new GameObject("Flash", go.Transform);
        var flash = flashGo.AddComponent<SpriteRenderer>();
        // Off at first, so a test that finds it active knows that the shake switched it on.
        flashGo.SetActive(false);
        var shake = go.AddComponent<CameraShake>();
        shake.Flash = flash;
        // Start copies these two into the defaults, so they must be set before any frame runs.
        shake.shakeAmount = amount;
        shake.shakeDuration = duration;
        return (shake, flash, cam);
    }

    [Fact]
    public void Start_takes_the_editor_values_as_defaults_and_the_camera_pitch()
    {
        var (shake, _, _) = Shake(1.5f, 0.4f);
        Frames(1);
        Assert.Equal(1.5f, shake.defaultShake);
        Assert.Equal(0.4f, shake.defaultDuration);
        Assert.Equal(12f, shake.cameraXRot, 3);
        Assert.False(shake.isRunning);
    }

    [Fact]
    public void A_shake_jitters_the_yaw_behind_a_fading_flash_then_stops_with_the_flash_gone()
    {
        var (shake, flash, cam) = Shake(2f, 0.5f);
        Frames(1);
        shake.ShakeIt();
        Assert.True(shake.isRunning);
        Assert.True(flash.GameObject.ActiveSelf);
        Assert.Equal(1f, flash.Color.A, 3);
        var yaws = new List<float>();
        // Twenty frames are 0.33 s of a 0.5 s shake, so every sample is taken while it still runs.
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            var e = MathUtil.ToEuler(cam.Transform.Rotation);
            Assert.Equal(12f, e.X, 2); // the pitch stays
            // Brings angles such as 359 to -1, so that jitter to either side can be compared with
            // a range around zero.
            yaws.Add(e.Y > 180f ? e.Y - 360f : e.Y);
        }
        Assert.Contains(yaws, y => MathF.Abs(y) > 0.05f);
        Assert.All(yaws, y => Assert.InRange(y, -2f, 2f));
        Assert.InRange(flash.Color.A, 0.5f, 0.99f); // fading towards half
        Assert.True(shake.shakeAmount < 2f);         // dying away
        Frames(120);
        Assert.False(shake.isRunning);
        Assert.False(flash.GameObject.ActiveSelf);
    }

    [Fact]
    public void Shake_it_during_a_shake_restarts_from_the_defaults_without_a_second_sequence()
    {
        var (shake, _, _) = Shake(2f, 0.5f);
        Frames(1);
        shake.ShakeIt();
        Frames(10);
        // The running shake is already counted here. A restart that launched another coroutine
        // would raise the number.
        int running = m_rt.Coroutines.Count;
        Assert.True(shake.shakeDuration < 0.5f);
        shake.ShakeIt();
        Assert.Equal(2f, shake.startAmount);
        Assert.Equal(0.5f, shake.startDuration);
        Assert.Equal(running, m_rt.Coroutines.Count);
    }

    [Fact]
    public void Shake_camera_during_a_shake_adds_to_its_strength_and_length()
    {
        var (shake, _, _) = Shake(2f, 0.5f);
        Frames(1);
        shake.ShakeIt();
        Frames(5);
        // What is left after five frames, not the defaults: with 0.4 s remaining, for example, the
        // new start would be 0.6 s.
        float amount = shake.shakeAmount, duration = shake.shakeDuration;
        shake.ShakeCamera(1f, 0.2f);
        Assert.Equal(amount + 1f, shake.startAmount, 4);
        Assert.Equal(duration + 0.2f, shake.startDuration, 4);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0f)]
    public void A_shake_of_no_length_ends_in_its_first_frame_with_the_flash_hidden(float duration)
    {
        var (shake, flash, _) = Shake(2f, duration);
        Frames(1);
        shake.ShakeIt();
        // No frame is run after ShakeIt, so the sequence has to finish and hide the flash within
        // the call itself.
        Assert.False(shake.isRunning);
        Assert.False(flash.GameObject.ActiveSelf);
    }

    [Fact]
    public void Under_a_camera_brain_the_jitter_rides_on_the_brain_and_is_cleared_at_the_end()
    {
        var (shake, _, cam) = Shake(2f, 0.5f, brain: true);
        var brain = cam.GetComponent<CameraBrain>()!;
        Frames(1);
        shake.ShakeIt();
        Frames(3);
        // With a brain on the camera the jitter goes into this offset rather than straight into
        // the rotation, and it must return to exact identity or the view would stay tilted.
        Assert.False(brain.RotationOffset.IsIdentity);
        Frames(120);
        Assert.True(brain.RotationOffset.IsIdentity);
    }

    [Theory]
    [InlineData(new[] { true }, 0.25f)]
    [InlineData(new[] { true, false }, 1f)]
    [InlineData(new[] { false }, 1f)]
    [InlineData(new[] { true, true }, 0.25f)]
    public void Slowmo_sets_the_time_scale(bool[] calls, float scale)
    {
        var toggler = new GameObject("Slowmo").AddComponent<SlowmoToggler>();
        // The last call decides and repeats do not multiply: two calls with true give 0.25, not
        // 0.0625.
        foreach (var c in calls) toggler.Slowmo(c);
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void Align_to_view_takes_the_main_camera_rotation()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathUtil.FromEuler(20f, 35f, 0f);
        var marker = new GameObject("Marker").AddComponent<AlignToView>();
        Frames(1);
        // The test never assigns the camera; the component has to find it by itself within the
        // first frame.
        Assert.Same(cam.GetComponent<Camera>(), marker.AlignToCamera);
        // A dot product above 0.9999 between unit quaternions means the rotations differ by less
        // than about 1.6 degrees.
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, marker.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Shadow_distance_is_set_when_the_component_is_created()
    {
        var go = new GameObject("Level");
        // Inactive while the component is added, so its field holds 22 before activation makes it
        // apply the value.
        go.SetActive(false);
        go.AddComponent<ShadowDistance>().shadowDistance = 22f;
        go.SetActive(true);
        Assert.Equal(22f, RenderSettings.Current.ShadowDistance);
        // Keeps the 22 from staying behind in the shared settings.
        RenderSettings.Current.ShadowDistance = 14f;
    }

    [Theory]
    [InlineData(null, LevelBuilder.DefaultShadowDistance)]
    [InlineData(30f, 30f)]
    [InlineData(1f, LevelBuilder.DefaultShadowDistance)]
    [InlineData(float.NaN, LevelBuilder.DefaultShadowDistance)]
    public void Each_level_sets_its_shadow_distance(float? asked, float used)
    {
        // Only 30 is accepted as given; a missing value, 1 and NaN fall back to the default.
        var file = Fixtures.TwoBelts();
        file.ShadowDistance = asked;
        var template = LevelBuilder.Build(file);
        Assert.Equal(used, template.GetComponent<ShadowDistance>()!.shadowDistance);
    }
}
