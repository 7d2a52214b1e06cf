/*
 * Drives belt dragging through a gameplay harness and checks the belt, buckle, HUD and sounds
 * after each gesture. World positions of handles and buckles become screen points, go in as Down,
 * Move and Up, and the outcome is read back from the same belt and buckle objects. Each test
 * builds its own harness and disposes it on leaving. Sounds pile up in one list, so a test that
 * judges a later gesture clears the list first. The shared collection keeps xUnit from running
 * these tests in parallel with the other classes in it.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Tests.Framework;

namespace Strapdown.Game.Tests.Gameplay;

/// <summary>Pressing, dragging and releasing belts through the touch pad, as a player does.</summary>
[Collection(SpineStatics.Name)]
public class PointerTests
{
    /// <summary>
    /// Reads the handle's position at the moment of the call, so after a fastening it gives the
    /// point on the buckle, not the rest position.
    /// </summary>
    private static Vector2 HandleOf(GameplayHarness h, string belt) => h.ScreenOf(h.Belt(belt).Handle!.Position);
    private static Vector2 BuckleAt(GameplayHarness h, string buckle) => h.ScreenOf(h.Buckle(buckle).Transform.Position);

    [Fact]
    public void A_tap_on_a_resting_belt_shows_the_rope_then_springs_back_with_huitan()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var belt = h.Belt("A");
        // Taken before the press, because the check after the spring-back is exact: the handle
        // must end on this very value, not just near it.
        var rest = belt.Handle!.LocalPosition;
        var at = HandleOf(h, "A");

        h.Down(at);
        Assert.Same(belt, h.Game.Pointer.CurrentBelt);
        Assert.True(belt.RopeMeshRenderer!.Enabled);
        Assert.True(belt.TouchFx!.IsPlaying);
        Assert.Equal(1, h.Vibrations);
        Assert.Equal(1, h.Hud.StartRuns);

        h.Up(at);
        // The whole list is compared, so a tap may add this one sound and no pull sound.
        Assert.Equal(["huitan"], h.Sounds);
        Assert.True(belt.IsSpringingBack);
        Assert.Null(belt.Buckle);
        h.Seconds(0.35f);
        Assert.False(belt.IsSpringingBack);
        Assert.Equal(rest, belt.Handle.LocalPosition);
        Assert.False(belt.RopeMeshRenderer.Enabled);
    }

    [Fact]
    public void Dragging_onto_a_free_buckle_fastens_with_kakou_and_tells_the_hud()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Fasten("A", "1");
        var belt = h.Belt("A");
        Assert.Same(h.Buckle("1"), belt.Buckle);
        Assert.Same(belt, h.Buckle("1").Belt);
        // Exact equality: the handle is put on the buckle's own position, not left where the
        // finger let go.
        Assert.Equal(h.Buckle("1").Transform.Position, belt.Handle!.Position);
        Assert.Contains("kakou", h.Sounds);
        Assert.Equal(1, h.Hud.Attached);
        Assert.Equal(1, h.Hud.StartGuideHidden);
        Assert.True(belt.RopeMeshRenderer!.Enabled);
        Assert.False(belt.RopeCollider!.GameObject.ActiveSelf); // only live while the truck drives
    }

    [Fact]
    public void Releasing_over_an_occupied_buckle_springs_back_and_leaves_the_occupant()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Fasten("A", "2");
        h.Sounds.Clear();
        // The same gesture that fastened A must fail here. The helper makes the drag without
        // insisting on the result, so the checks below decide.
        h.Fasten("B", "2");
        Assert.Null(h.Belt("B").Buckle);
        // The pull sound is left out because it depends on the drag's pace, not on how the release
        // ends.
        Assert.Equal(["huitan"], h.Sounds.Where(s => s != "lachang"));
        Assert.Same(h.Belt("A"), h.Buckle("2").Belt);
        Assert.Same(h.Buckle("2"), h.Belt("A").Buckle);
    }

    /// <summary>
    /// The flag is whether the belt ends up fastened. At 0.3 the handle never counts as having
    /// left, so the release unfastens it; at 0.9 it has left, so coming back fastens it again, and
    /// silently, as the empty list demands.
    /// </summary>
    public static TheoryData<string, float, bool, string[]> LiftCases => new()
    {
        // how far the handle is pulled out (world units) before coming back to its own buckle
        { "lifted and let go in place", 0.0f, false, ["huitan"] },
        { "moved within reach", 0.3f, false, ["huitan"] },
        { "pulled out of reach and back", 0.9f, true, [] },
    };

    [Theory]
    [MemberData(nameof(LiftCases))]
    public void Lifting_a_fastened_belt_unfastens_it_unless_it_left_the_buckle(string what, float pullOut, bool fastened, string[] sounds)
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Fasten("A", "2");
        h.Sounds.Clear();
        var buckle = h.Buckle("2").Transform.Position;
        var at = h.ScreenOf(buckle);
        var away = h.ScreenOf(buckle + new Vector3(-pullOut, 0f, 0f));
        h.Down(at);
        Assert.Null(h.Belt("A").Buckle); // a press unlinks at once
        // Goes out in six steps and back in six, so the pointer sees the positions between: a pull
        // of 0.9 moves 0.15 units a step. With a pull of 0 all twelve moves repeat the pressed
        // point.
        for (int i = 1; i <= 6; i++) h.Move(Vector2.Lerp(at, away, i / 6f));
        for (int i = 1; i <= 6; i++) h.Move(Vector2.Lerp(away, at, i / 6f));
        h.Up(at);
        Assert.True(fastened == (h.Belt("A").Buckle != null), what);
        Assert.Equal(sounds, h.Sounds.Where(s => s != "lachang"));
    }

    [Fact]
    public void With_no_ray_hit_the_nearer_of_two_buckles_within_snap_distance_wins()
    {
        using var h = new GameplayHarness(Fixtures.CloseBuckles());
        var b1 = h.Buckle("1").Transform.Position;
        // 0.2 from buckle 1 and 0.25 from buckle 2, off both colliders (0.18 half size), so no ray hits.
        var spot = b1 + new Vector3(0.2f, 0f, 0f);
        // The same spot worked out from buckle 2. If it agrees with the one from buckle 1, the
        // buckles stand 0.45 apart on X, and a changed fixture fails here instead of quietly
        // testing another distance.
        var between = h.Buckle("2").Transform.Position - new Vector3(0.25f, 0f, 0f);
        Assert.Equal(spot.X, between.X, 3);
        h.Drag(HandleOf(h, "A"), h.ScreenOf(spot));
        Assert.Same(h.Buckle("1"), h.Belt("A").Buckle);
        Assert.Equal(b1, h.Belt("A").Handle!.Position);
    }

    [Fact]
    public void A_press_on_an_empty_spot_tells_the_hud_once_and_holds_nothing()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var empty = new Vector2(10f, 10f);
        h.Down(empty);
        h.Up(empty);
        h.Down(empty);
        h.Up(empty);
        // Two presses, one call: the second press must not start the HUD again.
        Assert.Equal(1, h.Hud.StartRuns);
        Assert.Null(h.Game.Pointer.CurrentBelt);
        Assert.False(h.Game.Pointer.IsPressed);
        Assert.Empty(h.Sounds);
    }

    [Fact]
    public void After_start_presses_do_nothing_but_a_held_belt_can_still_be_released()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Fasten("A", "1");
        // B must be in the hand before the start, since a new press is refused once dragging is
        // off.
        h.Drag(HandleOf(h, "B"), BuckleAt(h, "3"), release: false);
        h.Hud.OnClickStart();
        h.Step();
        Assert.False(h.Game.CanDrag);
        h.Up(BuckleAt(h, "3"));
        Assert.Same(h.Buckle("3"), h.Belt("B").Buckle);
        Assert.True(h.Belt("B").RopeCollider!.GameObject.ActiveSelf); // fastened on the moving truck: it holds

        // Before the start this press would have unlinked A at once; now A has to stay on its
        // buckle.
        h.Down(h.ScreenOf(h.Belt("A").Handle!.Position));
        Assert.Null(h.Game.Pointer.CurrentBelt);
        Assert.Same(h.Buckle("1"), h.Belt("A").Buckle);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_a_belt_is_held()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        h.Down(HandleOf(h, "A"), id: 0);
        h.Down(HandleOf(h, "B"), id: 1);
        // Lifting the second finger must not release the belt that the first one holds.
        h.Up(HandleOf(h, "B"), id: 1);
        Assert.Same(h.Belt("A"), h.Game.Pointer.CurrentBelt);
        Assert.True(h.Game.Pointer.IsPressed);
        Assert.False(h.Belt("B").RopeMeshRenderer!.Enabled);
    }

    [Fact]
    public void The_rope_pays_out_with_the_handle_and_the_pull_sound_keeps_its_pace()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        var belt = h.Belt("A");
        var pin = belt.Pin!.Position;
        var start = HandleOf(h, "A");
        h.Down(start);
        var times = new List<float>();
        // Set after the press, so the list holds only the times of pull sounds made by the moves
        // below.
        GameplayHooks.PlaySound = (clip, _) => { if (clip == "lachang") times.Add(Time.TimeSinceStart); };
        // Near the pin the rope stays short; 1.5 from it the rope is 1.6 long.
        h.Move(h.ScreenOf(pin + new Vector3(0.5f, 0f, 0f)));
        Assert.Equal(0.1f, belt.ObiRope!.RestLength, 3);
        // Forty steps of 0.025 carry the handle from 0.5 to 1.5 units from the pin, and the rope
        // grows from 0.1 to 1.6.
        for (int i = 1; i <= 40; i++) h.Move(h.ScreenOf(pin + new Vector3(0.5f + i * 0.025f, 0f, 0f)));
        Assert.Equal(1.5f, BeltRules.PlanarDistance(pin, belt.Handle!.Position), 2);
        Assert.Equal(1.6f, belt.ObiRope.RestLength, 2);
        Assert.NotEmpty(times);
        // Pairs each time with the one after it: sounds at 1.0, 1.4 and 1.8 s give two gaps of 0.4
        // s, which pass.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First > 0.34f));
        h.Up(h.ScreenOf(belt.Handle.Position));
    }

    [Fact]
    public void Presses_wait_for_a_ready_stage_in_play()
    {
        using var h = new GameplayHarness(Fixtures.TwoBelts());
        // Each case breaks just one of the two conditions, readiness or being in play, so neither
        // can stand in for the other.
        foreach (var (ready, state) in new[] { (false, GameState.Gaming), (true, GameState.Hall), (true, GameState.Result) })
        {
            h.Game.IsStageReady = ready;
            h.Game.GameState = state;
            h.Down(HandleOf(h, "A"));
            Assert.Null(h.Game.Pointer.CurrentBelt);
            h.Up(HandleOf(h, "A"));
        }
        Assert.Equal(0, h.Hud.StartRuns);
    }
}
