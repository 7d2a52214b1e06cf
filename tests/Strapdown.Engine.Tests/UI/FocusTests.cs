using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.UI;

/// <summary>How the focus steps between targets on screen, and which device the prompts follow.</summary>
public sealed class FocusTests
{
    // A 3 x 2 grid of buttons (100 wide, 60 tall, gaps of 20) and a close button far up right.
    private static readonly Rect[] s_grid =
    {
        new(0, 100, 100, 60), new(120, 100, 100, 60), new(240, 100, 100, 60),
        new(0, 180, 100, 60), new(120, 180, 100, 60), new(240, 180, 100, 60),
        new(400, 0, 40, 40),
    };

    [Theory]
    [InlineData(0, 1, 0, 1)]
    [InlineData(1, 1, 0, 2)]
    [InlineData(2, 1, 0, 6)] // the close button lies up and right, within the cone
    [InlineData(0, 0, 1, 3)]
    [InlineData(4, 0, -1, 1)]
    [InlineData(3, -1, 0, 3)] // nothing to the left: stays
    [InlineData(5, 0, 1, 5)]
    [InlineData(6, 0, 1, 2)] // down from the close button: the nearest in line below, not the far corner
    [InlineData(4, -1, 0, 3)]
    public void A_step_goes_to_the_nearest_target_that_way(int from, float dx, float dy, int expected)
    {
        Assert.Equal(expected, UIFocus.Step(s_grid, from, new Vector2(dx, dy)));
    }

    [Fact]
    public void Reading_order_takes_rows_top_down_then_left_to_right()
    {
        // Shuffled, with the grid's second row a little uneven: still one row.
        var rects = new List<Rect> { s_grid[5], s_grid[0], s_grid[6], s_grid[3] with { Y = 190 }, s_grid[2], s_grid[1], s_grid[4] };
        for (int i = 1; i < rects.Count; i++)
        {
            var r = rects[i];
            int j = i - 1;
            while (j >= 0 && UIFocus.ReadsAfter(rects[j], r)) { rects[j + 1] = rects[j]; j--; }
            rects[j + 1] = r;
        }
        Assert.Equal(new[] { s_grid[6], s_grid[0], s_grid[1], s_grid[2], s_grid[3] with { Y = 190 }, s_grid[4], s_grid[5] }, rects);
    }

    [Theory]
    [InlineData(new[] { Key.Enter }, InputDevice.Keyboard)]
    [InlineData(new[] { Key.PadA }, InputDevice.Pad)]
    [InlineData(new[] { Key.PadA, Key.Tab }, InputDevice.Keyboard)]
    [InlineData(new[] { Key.Tab, Key.PadDown }, InputDevice.Pad)]
    public void The_last_device_pressed_is_the_one_prompts_follow(Key[] keys, InputDevice expected)
    {
        var input = new InputState();
        foreach (var k in keys)
        {
            input.KeyDown(k);
            input.BeginFrame();
        }
        Assert.Equal(expected, input.LastDevice);
        // A click hands the prompts back to the keyboard and mouse.
        input.PointerDown(Vector2.Zero);
        input.BeginFrame();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }
}
