/*
 * Checks that a system added from inside its own running phase leaves the current pass untouched
 * and takes its sorted place on the next tick.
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
            if (added) return;
            added = true;
            // Order -100 sorts ahead of the system now running. The added flag keeps this to one
            // registration, otherwise each tick would add another "early".
            rt.AddSystem(FramePhase.Animation, () => calls.Add("early"), order: -100);
        }, order: 10);

        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "a1", "a2", "late" }, calls);
        calls.Clear();
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "early", "a1", "a2", "late" }, calls);
    }
}
