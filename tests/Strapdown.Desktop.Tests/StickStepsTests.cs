using System.Numerics;
using Strapdown.Desktop.Window;
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>The left stick steps as the D-pad: one step per push, repeats while held, no wander at rest.</summary>
public sealed class StickStepsTests
{
    // Feeds the stick at 60 frames a second and lists the D-pad presses each frame delivered.
    private static List<(int Frame, Key Key)> Run(Func<int, Vector2> stick, int frames)
    {
        var steps = new StickSteps();
        var pressed = new List<(int, Key)>();
        for (int f = 0; f < frames; f++)
        {
            var input = new InputState(); // this frame's presses only
            steps.Feed(input, stick(f), f / 60.0);
            input.BeginFrame();
            foreach (var k in new[] { Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight })
                if (input.GetKeyDown(k)) pressed.Add((f, k));
        }
        return pressed;
    }

    [Theory]
    [InlineData(1f, 0f, Key.PadRight)]
    [InlineData(-0.9f, 0.2f, Key.PadLeft)]
    [InlineData(0.1f, -1f, Key.PadUp)] // y down, as the D-pad
    [InlineData(0.3f, 0.8f, Key.PadDown)]
    public void A_short_push_is_one_step_in_its_main_direction(float x, float y, Key expected)
    {
        var pressed = Run(f => f is >= 5 and < 15 ? new Vector2(x, y) : Vector2.Zero, 60);
        Assert.Equal(new[] { (5, expected) }, pressed);
    }

    [Fact]
    public void A_held_push_repeats_after_a_pause_and_a_resting_stick_never_steps()
    {
        var held = Run(_ => new Vector2(1f, 0f), 60);
        // At once, then after 0.45 s, then every 0.18 s: frames 0, 27, 38, 49.
        Assert.Equal(new[] { 0, 27, 38, 49 }, held.Select(p => p.Frame));
        Assert.All(held, p => Assert.Equal(Key.PadRight, p.Key));
        Assert.Empty(Run(_ => new Vector2(0.3f, -0.3f), 120)); // drift under the threshold
    }
}
