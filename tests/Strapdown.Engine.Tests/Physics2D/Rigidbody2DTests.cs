/*
 * Drives a 2D rigid body through a real engine runtime and checks how mass, forces, gravity and
 * time scale change its velocity and position. Each test gets a runtime and a body from World,
 * sets the body up, moves time on with Tick or Advance, and then reads the body back. The caller
 * owns the runtime and disposes it with a using declaration.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Engine.Tests.Device;

namespace Strapdown.Engine.Tests.Physics2D;

[Collection(DeviceStatics.Name)]
public sealed class Rigidbody2DTests
{
    /// <summary>
    /// The runtime and its loaded scene come first because the GameObject is built without being
    /// told which engine it belongs to. Gravity is off by default, so only a test's own forces move
    /// the body. The start has a different value on each axis, so a mixed-up axis shows.
    /// </summary>
    private static (EngineRuntime rt, Rigidbody2D body) World(float mass = 1f, float gravityScale = 0f)
    {
        var rt = new EngineRuntime();
        rt.Scenes.Register("S", _ => { });
        rt.Scenes.LoadSceneNow("S");
        var go = new GameObject("body");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        var body = go.AddComponent<Rigidbody2D>();
        body.Mass = mass;
        body.GravityScale = gravityScale;
        return (rt, body);
    }

    private const float Dt = 1f / 60f;

    // mode, mass, force -> velocity after one fixed step
    [Theory]
    [InlineData(ForceMode2D.Impulse, 2f, 4f, 2f)]    // I / m, at once
    [InlineData(ForceMode2D.Force, 2f, 120f, 1f)]    // F / m × dt over the step
    [InlineData(ForceMode2D.Force, 0.5f, 30f, 1f)]
    public void Forces_and_impulses_change_velocity_by_mass(ForceMode2D mode, float mass, float force, float expectedVx)
    {
        var (rt, body) = World(mass);
        using var _ = rt;
        body.AddForce(new Vector2(force, 0f), mode);
        rt.Tick(Dt);
        Assert.Equal(expectedVx, body.Velocity.X, 4);
        // The step moves the body with its new velocity: for an impulse of 4 on mass 2, x becomes
        // 1 + 2 / 60.
        Assert.Equal(1f + expectedVx * Dt, body.Position.X, 4);
        Assert.Equal(3f, body.Transform.Position.Z);

        rt.Tick(Dt); // a force lasts one step only
        Assert.Equal(expectedVx, body.Velocity.X, 4);
    }

    [Fact]
    public void A_body_falls_under_gravity_close_to_half_g_t_squared()
    {
        var (rt, body) = World(gravityScale: 1f);
        using var _ = rt;
        rt.Advance(1f);
        float fallen = 2f - body.Position.Y;
        // Updating velocity before position overshoots the exact 4.905 a little: 60 steps give
        // 4.905 × 61 / 60, about 4.99, hence the wider upper margin.
        Assert.InRange(fallen, 4.905f * 0.98f, 4.905f * 1.03f);
        Assert.Equal(-9.81f, body.Velocity.Y, 2);
    }

    [Fact]
    public void Disabled_kinematic_and_paused_bodies_are_not_pushed()
    {
        var (rt, body) = World(gravityScale: 1f);
        using var _ = rt;
        body.Enabled = false;
        rt.Advance(0.5f);
        Assert.Equal(new Vector2(1f, 2f), body.Position);

        body.Enabled = true;
        body.IsKinematic = true;
        body.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        rt.Advance(0.5f);
        Assert.Equal(new Vector2(1f, 2f), body.Position);

        body.IsKinematic = false;
        rt.Time.TimeScale = 0f;
        // With the time scale at zero, neither this impulse nor gravity may move the body, though
        // it is enabled and dynamic again.
        body.AddForce(new Vector2(0f, 10f), ForceMode2D.Impulse);
        rt.Advance(0.5f);
        Assert.Equal(new Vector2(1f, 2f), body.Position);
    }

    [Fact]
    public void Bad_mass_and_non_finite_forces_are_refused_with_a_warning()
    {
        var log = CaptureLoggerProvider.Install();
        var (rt, body) = World(mass: 3f);
        using var _ = rt;
        body.Mass = 0f;
        body.Mass = float.NaN;
        body.AddForce(new Vector2(float.NaN, 1f), ForceMode2D.Impulse);
        body.AddForce(new Vector2(1f, float.PositiveInfinity));
        rt.Tick(Dt);

        Assert.Equal(3f, body.Mass);
        // A force with one bad component is dropped whole: the finite 1 beside the NaN adds
        // nothing either.
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.True(log.Contains(LogLevel.Warning, "mass"));
        Assert.True(log.Contains(LogLevel.Warning, "non-finite force"));
    }
}
