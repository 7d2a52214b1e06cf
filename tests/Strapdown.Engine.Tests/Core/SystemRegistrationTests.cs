/*
 * Drives EngineRuntime's systems with closures that append to a call list, so order and count show
 * in one comparison. One test registers a system from inside the phase that is running; the other
 * runs the fixed phase directly with RunFixedStepNow, without a Tick.
 */
namespace Strapdown.Engine.Tests;

[Collection("Engine")]
public sealed class SystemRegistrationTests
{
    [Fact]
    public void A_system_added_while_its_phase_runs_shifts_nothing_and_joins_next_frame()
    {
        using var rt = new EngineRuntime();
        var calls = new List<string>();
        bool added = false;
        rt.AddSystem(FramePhase.Animation, () => calls.Add("a1"), order: 5);
        rt.AddSystem(FramePhase.Animation, () => calls.Add("a2"), order: 5);
        rt.AddSystem(FramePhase.Animation, () =>
        {
            calls.Add("late");
            // Without this guard each later frame would register one more "early".
            if (added) return;
            added = true;
            // Order -100 sorts ahead of systems that already ran: put straight into a list being
            // walked by index, it would push "late" along one place and run it twice.
            rt.AddSystem(FramePhase.Animation, () => calls.Add("early"), order: -100);
        }, order: 10);

        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "a1", "a2", "late" }, calls);
        calls.Clear();
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "early", "a1", "a2", "late" }, calls);
    }

    [Fact]
    public void A_fixed_step_run_now_runs_the_fixed_phase_once_and_never_inside_a_fixed_step()
    {
        using var rt = new EngineRuntime();
        var calls = new List<string>();
        // Starts true, so the False check below also proves the inner call was made.
        bool nested = true;
        rt.AddSystem(FramePhase.FixedStep, () =>
        {
            calls.Add($"fixed {rt.Time.TimeSinceStart:0.000}");
            nested = rt.RunFixedStepNow();
        });
        rt.AddSystem(FramePhase.Animation, () => calls.Add("frame"));

        Assert.True(rt.RunFixedStepNow());
        Assert.True(rt.RunFixedStepNow());
        // Fixed time moves on by a step each time; no frame runs, and a call from inside the step does nothing.
        Assert.Equal(new[] { $"fixed {rt.Time.FixedDeltaTime:0.000}", $"fixed {2 * rt.Time.FixedDeltaTime:0.000}" }, calls);
        Assert.False(nested);
        Assert.Equal(0f, rt.Time.TimeSinceStart);
        Assert.Equal(0, rt.Time.FrameCount);
    }
}
