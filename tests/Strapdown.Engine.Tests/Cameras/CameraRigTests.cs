/*
 * Checks the camera rig: virtual cameras that follow a target with damping, the brain that copies
 * the live one onto the main camera, blends between cameras and impulse shakes. The nested Rig
 * owns a runtime with one target, one virtual camera and one brain, and steps it at 60 frames per
 * second. Tests move the target or change priorities, tick, and compare the brain's position with
 * Wanted, the place an undamped camera would take.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Cameras;

[Collection(PackagesCollection.Name)]
public class CameraRigTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the runtime exists before the target
        /// object is created; keep it first.
        /// </summary>
        public readonly EngineRuntime Runtime = new();
        public readonly GameObject Target = new("target");
        public readonly VirtualCamera Vcam;
        public readonly CameraBrain Brain;

        public Rig(float zDamping = 1f)
        {
            var vcamGo = new GameObject("CM");
            Vcam = vcamGo.AddComponent<VirtualCamera>();
            Vcam.Follow = Target.Transform;
            Vcam.Body.Offset = new Vector3(0, 3, -8);
            Vcam.Body.Damping = new Vector3(1f, 1f, zDamping);
            Brain = new GameObject("Main Camera").AddComponent<CameraBrain>();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }
        /// <summary>
        /// Computed anew at each read from the target's present position, so read it after the
        /// frame it is compared with.
        /// </summary>
        public Vector3 Wanted => Target.Transform.Position + Vcam.Body.Offset;
        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>Z lag behind a target moving at 10 m/s for 2 s with the given Z damping.</summary>
    private static float LagAfterDrive(float zDamping, out Vector3 brainOffAxis)
    {
        // The five frames that follow let the camera settle behind the resting target, so the
        // measured lag comes from the drive alone.
        using var rig = new Rig(zDamping);
        rig.Frames(5);
        for (int i = 0; i < 120; i++)
        {
            // 1/6 m per frame is 10 m/s; 120 frames carry the target 20 m along Z.
            rig.Target.Transform.Position += new Vector3(0, 0, 10f / 60f);
            rig.Frames(1);
        }
        var cam = rig.Brain.Transform.Position;
        brainOffAxis = new Vector3(cam.X - rig.Wanted.X, cam.Y - rig.Wanted.Y, 0);
        // Positive when the camera trails the target; the sideways errors are handed out
        // separately.
        return rig.Wanted.Z - cam.Z;
    }

    [Fact]
    public void Follow_damping_sets_the_lag_behind_a_moving_target()
    {
        float[] dampings = [0f, 0.25f, 1f, 3f];
        var lags = dampings.Select(d => LagAfterDrive(d, out var off)).ToArray();
        Assert.Equal(0f, lags[0], 4);                       // rigid follow
        // By the formula below, the settled lags for 0.25, 1 and 3 are about 0.54, 2.17 and 6.5 m,
        // so neighbours differ by clearly more than 0.2.
        for (int i = 1; i < lags.Length; i++) Assert.True(lags[i] > lags[i - 1] + 0.2f, $"lag {lags[i]} with damping {dampings[i]}");
        // Steady lag of exponential follow: speed × damping / ln(100).
        Assert.Equal(10f * 1f / 4.605f, lags[2], 0.15f);
        LagAfterDrive(3f, out var offAxis);
        Assert.Equal(Vector3.Zero, offAxis);                 // x and y do not move
    }

    [Fact]
    public void Damping_changed_every_frame_takes_effect_and_the_camera_catches_up()
    {
        using var rig = new Rig(3f);
        rig.Frames(2);
        rig.Target.Transform.Position = new Vector3(0, 0, 20);
        // After 0.5 s with damping 3, about 46% of the 20 m jump is left, roughly 9.3 m, so the 5
        // m limit has room to spare.
        rig.Frames(30);
        Assert.True(rig.Wanted.Z - rig.Brain.Transform.Position.Z > 5f, "still lagging with slow damping");
        for (int i = 0; i < 60; i++)
        {
            // Falls by 0.1 a frame and reaches 0 at about the 30th, so the second half of the loop
            // follows rigidly. That is why the position can be compared exactly afterwards.
            rig.Vcam.Body.ZDamping = MathF.Max(0f, 3f - i * 0.1f); // as a drive curve does
            rig.Frames(1);
        }
        Assert.Equal(rig.Wanted, rig.Brain.Transform.Position);
        Assert.Equal(rig.Vcam.StatePosition, rig.Brain.Transform.Position);
    }

    [Fact]
    public void Brain_follows_the_live_camera_by_priority_after_late_update()
    {
        using var rig = new Rig(0f);
        var other = new GameObject("CM2");
        other.Transform.Position = new Vector3(50, 5, 0);
        var second = other.AddComponent<VirtualCamera>();
        // Below the rig camera's priority, so the camera added later must not win yet.
        second.Priority = 5;
        var mover = rig.Target.AddComponent<LateMover>();
        rig.Frames(1);
        Assert.Same(rig.Vcam, rig.Brain.ActiveVirtualCamera);
        // The mover shifts the target in LateUpdate. A brain that ran earlier would be 1 m behind
        // in X.
        Assert.Equal(rig.Wanted, rig.Brain.Transform.Position); // the late move is already followed

        second.Priority = 20;
        rig.Frames(1);
        Assert.Same(second, rig.Brain.ActiveVirtualCamera);
        // This camera has no target to follow, so the brain takes the position of its own object.
        Assert.Equal(new Vector3(50, 5, 0), rig.Brain.Transform.Position);

        second.Priority = 10; // a tie: the one enabled last wins
        rig.Frames(1);
        Assert.Same(second, rig.Brain.ActiveVirtualCamera);
        // Once the winner is inactive it drops out of the choice, and the rig's camera is live
        // again without any priority change.
        other.SetActive(false);
        rig.Frames(1);
        Assert.Same(rig.Vcam, rig.Brain.ActiveVirtualCamera);
        Assert.True(rig.Vcam.IsLiveCamera);
        _ = mover;
    }

    private sealed class LateMover : Component
    {
        protected internal override void LateUpdate() => Transform.Position += new Vector3(1, 0, 0);
    }

    [Theory]
    // velocity of the impulse, listener distance from it, expect a shake
    [InlineData(1f, 0f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(1f, 5000f, false)] // beyond radius + dissipation
    public void Impulse_shakes_the_listening_camera_and_decays_to_rest(float speed, float distance, bool shakes)
    {
        using var rig = new Rig(0f);
        rig.Brain.GameObject.AddComponent<ImpulseListener>();
        var src = new GameObject("fx").AddComponent<ImpulseSource>();
        rig.Frames(2);
        // The target stands still and damping is zero, so every later offset from this position is
        // shake.
        var rest = rig.Brain.Transform.Position;
        // The distance runs along X and the push along Y, so X must stay untouched while Y shows
        // the shake.
        src.GenerateImpulse(rest + new Vector3(distance, 0, 0), new Vector3(0, speed, 0));
        float peak = 0f;
        for (int i = 0; i < 30; i++) // 0.5 s, the impulse's duration
        {
            rig.Frames(1);
            var d = rig.Brain.Transform.Position - rest;
            Assert.Equal(0f, d.X);
            peak = MathF.Max(peak, MathF.Abs(d.Y));
        }
        // Two spare frames past the impulse's 0.5 s, so that it has been removed and the camera is
        // back at rest exactly.
        rig.Frames(2);
        Assert.Equal(rest, rig.Brain.Transform.Position);
        Assert.Equal(0, CameraRig.For(rig.Runtime).ActiveImpulseCount);
        Assert.Equal(rest, rig.Vcam.StatePosition); // the shake never feeds the follow
        // The peak grows with the push: a speed of 2 must give between 1.6 and 2.0.
        if (shakes) Assert.InRange(peak, 0.8f * speed, 1.0f * speed);
        else Assert.Equal(0f, peak);
    }

    [Fact]
    public void Blend_moves_smoothly_from_the_old_camera_to_the_new()
    {
        using var rig = new Rig(0f);
        rig.Brain.BlendTime = 1f;
        rig.Frames(2);
        // Taken once the first camera has settled, because the limits in the loop are measured
        // from here.
        var from = rig.Brain.Transform.Position;
        var go = new GameObject("CM2");
        go.Transform.Position = from + new Vector3(10, 0, 0);
        go.AddComponent<VirtualCamera>().Priority = 50;
        float last = from.X;
        // 70 frames are about 1.17 s, a little longer than the 1 s blend, so the end position is
        // reached inside the loop.
        for (int i = 0; i < 70; i++)
        {
            rig.Frames(1);
            float x = rig.Brain.Transform.Position.X;
            // X may never step back or overshoot the new camera; the small margins only absorb
            // rounding.
            Assert.True(x >= last - 1e-5f && x <= from.X + 10f + 1e-4f);
            last = x;
        }
        Assert.Equal(from.X + 10f, rig.Brain.Transform.Position.X, 4);
        Assert.False(rig.Brain.IsBlending);
    }
}
