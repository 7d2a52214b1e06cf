/*
 * Checks two host rules by calling them directly: HostPause, which turns window state into game
 * time, and ScreenshotName, which picks a file path. The pause test sends a sequence of window
 * states through one gate and compares the time step, both pause flags and the events raised. The
 * screenshot test uses a real temporary folder, because the chosen name depends on which files
 * exist.
 */
using Strapdown.Desktop.Window;
using Strapdown.Engine;

namespace Strapdown.Desktop.Tests;

/// <summary>The host's window rules that need no window: pausing on focus and screenshot names.</summary>
public sealed class WindowConventionTests
{
    // Each row: focused, minimised -> paused. Steps run in order on one gate.
    public static TheoryData<bool, (bool focused, bool minimised, bool paused)[]> PauseCases => new()
    {
        { false, [(true, false, false), (false, false, true), (false, false, true), (true, false, false)] },
        { false, [(true, true, true), (true, false, false)] },
        // Scripted runs never pause, whatever the window says.
        { true, [(false, false, false), (false, true, false)] },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void Losing_focus_or_minimising_stops_game_time_and_tells_the_game_once_per_change(bool scripted, (bool focused, bool minimised, bool paused)[] steps)
    {
        var device = new DeviceFacts(new ScreenInfo());
        var heard = new List<bool>();
        device.ApplicationPause += heard.Add;
        // One gate serves all steps, because it must remember the last state to report changes
        // only. In the first row focus is lost for two steps and then returns, so the game hears
        // true once and false once, not true twice.
        var gate = new HostPause(device, scripted);
        var expectedHeard = new List<bool>();
        bool was = false;
        foreach (var (focused, minimised, paused) in steps)
        {
            float dt = gate.Step(0.016f, focused, minimised);
            Assert.Equal(paused ? 0f : 0.016f, dt);
            Assert.Equal(paused, gate.IsPaused);
            Assert.Equal(paused, device.IsPaused);
            // Works out the expected events from the changes alone. Starting from not paused, a
            // first step that runs normally adds nothing, and a scripted row leaves the list
            // empty.
            if (paused != was) expectedHeard.Add(paused);
            was = paused;
        }
        Assert.Equal(expectedHeard, heard);
    }

    [Fact]
    public void Screenshots_are_named_by_their_time_in_the_data_folder_and_never_overwrite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "strapdown-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            var at = new DateTime(2025, 3, 4, 5, 6, 7);
            var first = ScreenshotName.For(dir, at);
            Assert.Equal(Path.Combine(dir, "screenshots", "strapdown-20250304-050607.png"), first);
            Directory.CreateDirectory(Path.GetDirectoryName(first)!);
            // An empty file is enough to take the name. The same second asked for again then gets
            // the suffix -2.
            File.WriteAllText(first, "");
            var second = ScreenshotName.For(dir, at);
            // The folder may not exist if an assertion failed early, hence the check before
            // deleting.
            Assert.Equal(Path.Combine(dir, "screenshots", "strapdown-20250304-050607-2.png"), second);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }
}
