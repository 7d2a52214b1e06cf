/*
 * Steps a strap hung between two posts through a physics scene and checks its particles, its drawn
 * band and when it sleeps. Most tests start from Strap, which builds the scene, the end nodes, the
 * rope and its cursor, and hands the scene to the caller to dispose. A test then advances the
 * scene and compares rope.Points with positions that follow from the setup: posts at x = -1 and 1,
 * height 1.2, and a box top at 1.0. The copy test builds its own hierarchy instead, because the
 * end nodes must lie under the object that is copied.
 */
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Engine.Tests.Physics;

namespace Strapdown.Engine.Tests.Rope;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// GameObject.Find and the installed log provider are reached through static calls.
/// </summary>
[Collection(PackagesCollection.Name)]
public class RopeTests
{
    /// <summary>A rope between two free-standing posts 2 m apart at height 1.2, with some slack.</summary>
    private static (PhysicsScene s, Strapdown.Engine.Rope rope, RopeCursor cursor) Strap(float restLength, bool boxBelow)
    {
        var s = new PhysicsScene();
        // The box spans x from -0.5 to 0.5, so the posts at x = -1 and 1 stand clear of its sides
        // and 0.2 m above its top.
        if (boxBelow) s.StaticBox("crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1)); // top face at 1.0
        var a = new GameObject("pin");
        a.Transform.Position = new Vector3(-1f, 1.2f, 0);
        var b = new GameObject("handle");
        b.Transform.Position = new Vector3(1f, 1.2f, 0);
        var go = new GameObject("strap");
        var rope = go.AddComponent<Strapdown.Engine.Rope>();
        rope.StartNode = a.Transform;
        rope.EndNode = b.Transform;
        // The gap between the posts is 2 m, so a length of 3 leaves 1 m of slack.
        rope.RestLength = restLength;
        var cursor = go.AddComponent<RopeCursor>();
        return (s, rope, cursor);
    }

    [Fact]
    public void Rope_laid_over_a_box_rests_on_top_of_it()
    {
        var (s, rope, _) = Strap(3f, boxBelow: true);
        using var _s = s;
        s.Seconds(3f);
        var pts = rope.Points.ToArray();
        // Only the middle 0.6 m is taken. Nearer the edges at x = -0.5 and 0.5 the rope bends over
        // the side and need not lie flat.
        var onTop = pts.Where(p => MathF.Abs(p.X) < 0.3f).ToArray();
        // Assert.All passes on an empty array, so without this line a rope that slid off the box
        // would pass the height check below.
        Assert.NotEmpty(onTop);
        foreach (var p in pts)
        {
            // Nothing inside the box.
            bool inside = MathF.Abs(p.X) < 0.5f && p.Y < 1f && p.Y > 0f && MathF.Abs(p.Z) < 0.5f;
            // The test uses particle centres and strict comparisons, so a point exactly on a face
            // counts as outside.
            Assert.False(inside, $"particle {p} is inside the box");
        }
        // Lying on the top face (a small ruck may stay where friction holds it), not spanning above it.
        Assert.All(onTop, p => Assert.InRange(p.Y, 1f + rope.Radius - 0.002f, 1.1f));
        // Integer arithmetic rounds the share down: with 10 particles over the box, 10 * 3 / 4
        // asks for 7 of them within 5 mm of touching.
        Assert.True(onTop.Count(p => p.Y < 1f + rope.Radius + 0.005f) >= onTop.Length * 3 / 4, "most of it touches the top");
        // At rest: another second changes nothing to speak of.
        s.Seconds(1f);
        var later = rope.Points.ToArray();
        // Particles are paired by index, and the one that moved furthest in that second sets the
        // result.
        Assert.True(pts.Zip(later).Max(q => Vector3.Distance(q.First, q.Second)) < 0.005f, "the rope has settled");
        Assert.InRange(pts.Min(p => p.Y), 0f, 1f); // and the slack hangs down beside the box
    }

    [Fact]
    public void Without_the_box_the_same_rope_sags_below_where_the_box_top_was()
    {
        var (s, rope, _) = Strap(3f, boxBelow: false);
        using var _s = s;
        s.Seconds(3f);
        var mid = rope.Points[rope.Count / 2];
        // Pulled into a V, 3 m of rope over a 2 m gap would reach about 1.12 m below the posts, to
        // a height near 0.08. A hanging curve is a little shallower but still well under 0.6.
        Assert.True(mid.Y < 0.6f, $"mid point at {mid.Y}");
        Assert.Equal(3f, rope.CurrentLength, 0.05f);
    }

    [Theory]
    [InlineData(2.5f, 2.5f)]
    [InlineData(4f, 4f)]
    [InlineData(0f, Strapdown.Engine.Rope.MinLength)] // too short: the smallest length
    public void Rest_length_follows_the_cursor_and_the_rope_takes_it_up(float asked, float expected)
    {
        var (s, rope, cursor) = Strap(3f, boxBelow: false);
        using var _s = s;
        s.Seconds(1f);
        cursor.ChangeLength(asked);
        // Read before the scene steps again, so the rest length must change within the call
        // itself; only the shape needs the 3 s that follow.
        Assert.Equal(expected, rope.RestLength);
        s.Seconds(3f);
        // Slack ropes lie at their rest length; a rope shorter than the gap stretches between the ends.
        float gap = 2f;
        // Asked for 2.5 or 4, the rope is longer than the gap and measures its rest length. Asked
        // for 0, it is held to the smallest length, and the fixed ends still keep it 2 m long.
        Assert.Equal(MathF.Max(expected, gap), rope.CurrentLength, 0.05f);
    }

    [Fact]
    public void Band_vertices_are_the_thickness_scale_times_the_width_apart_and_face_the_camera()
    {
        var (s, rope, _) = Strap(2.5f, boxBelow: false);
        using var _s = s;
        var r = rope.GameObject.AddComponent<RopeRenderer>();
        r.Width = 0.05f;
        r.ThicknessScale = 8f;
        s.Seconds(1f);
        // Each particle gives two vertices, the left at 2 * i and the right at 2 * i + 1; the loop
        // below relies on this layout.
        Assert.Equal(rope.Count * 2, r.Vertices.Length);
        for (int i = 0; i < rope.Count; i++)
        {
            var left = r.Vertices[2 * i];
            var right = r.Vertices[2 * i + 1];
            // Width 0.05 times ThicknessScale 8 gives 0.4.
            Assert.Equal(0.4f, Vector3.Distance(left, right), 4);
            Assert.True(Vector3.Distance(rope.Points[i], (left + right) / 2f) < 1e-5f);
            Assert.True(r.Normals[2 * i].Z < -0.99f, "the band faces the camera (-z)");
        }
        // The last texture coordinate equals the rope's length, so the texture runs in metres
        // along the band and not from 0 to 1.
        Assert.Equal(rope.CurrentLength, r.Uvs[^1].Y, 3);
    }

    [Fact]
    public void Rope_rides_a_moving_end_and_bad_lengths_are_refused()
    {
        // Installed before the length is changed, so that the refusal is captured.
        var log = CaptureLoggerProvider.Install();
        var (s, rope, cursor) = Strap(3f, boxBelow: false);
        using var _s = s;
        s.Seconds(1f);
        cursor.ChangeLength(float.NaN);
        Assert.Equal(3f, rope.RestLength);
        Assert.True(log.Contains("is not a number; keeping 3"));
        // The gap grows from 2 m to 6 m, twice the rest length, so the rope is badly overstretched
        // when the checks below run.
        rope.EndNode!.Position = new Vector3(5f, 1.2f, 0);
        s.Seconds(1f);
        // Compared without a tolerance: the end particles must sit on their nodes exactly, however
        // hard the rope pulls.
        Assert.Equal(new Vector3(5f, 1.2f, 0), rope.Points[^1]);
        Assert.Equal(new Vector3(-1f, 1.2f, 0), rope.Points[0]);
        Assert.All(rope.Points.ToArray(), p => Assert.True(Rigidbody.IsFinite(p)));
    }

    [Fact]
    public void A_copy_of_a_live_strap_builds_its_own_rope_and_band()
    {
        var log = CaptureLoggerProvider.Install();
        var s = new PhysicsScene();
        using var _s = s;
        var parent = new GameObject("belt");
        var pin = new GameObject("pin", parent.Transform);
        pin.Transform.LocalPosition = new Vector3(-1, 1, 0);
        var handle = new GameObject("handle", parent.Transform);
        handle.Transform.LocalPosition = new Vector3(1, 1, 0);
        var rope = new GameObject("rope", parent.Transform).AddComponent<Strapdown.Engine.Rope>();
        rope.StartNode = pin.Transform;
        rope.EndNode = handle.Transform;
        rope.RestLength = 2.5f;
        var band = rope.GameObject.AddComponent<RopeRenderer>();
        // The original runs first, so the copy is taken from a rope and band that already hold
        // simulated state.
        s.Seconds(0.5f);
        var copy = EngineObject.Instantiate(parent);
        // Only the copy moves to z = 5. If its rope still pointed at the original pin, its first
        // point would stay at z = 0.
        copy.Transform.Position = new Vector3(0, 0, 5);
        s.Seconds(0.5f);
        var copyRope = copy.GetComponentInChildren<Strapdown.Engine.Rope>()!;
        Assert.NotSame(rope, copyRope);
        Assert.Equal(5f, copyRope.Points[0].Z, 3);          // its ends are the copied nodes
        Assert.Equal(0f, rope.Points[0].Z, 3);
        Assert.Equal(copyRope.Count * 2, copy.GetComponentInChildren<RopeRenderer>()!.Vertices.Length);
        Assert.Equal(5f, copy.GetComponentInChildren<RopeRenderer>()!.Vertices[0].Z, 3);
        Assert.Equal(0f, band.Vertices[0].Z, 3);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_strap_carried_at_a_steady_speed_hangs_as_it_does_standing_still()
    {
        // The same slack strap, once standing still and once with its posts carried along z at 20 m/s, as on a
        // truck at full speed: in the carrier's frame it is the same rope, hanging straight down, not streaming
        // out behind as if through thick air.
        Vector3[] atRest;
        {
            var (still, stillRope, _) = Strap(3f, boxBelow: false);
            using (still)
            {
                // 12 s matches the carried run in total: 3 s standing and then 540 steps, which
                // are 9 s.
                still.Seconds(12f);
                atRest = stillRope.Points.ToArray();
            }
        }
        var (s, rope, _) = Strap(3f, boxBelow: false);
        using var _s = s;
        var deck = new GameObject("deck");
        // The deck is still at the origin, so the posts have the same position in the world and
        // relative to it.
        foreach (var node in new[] { rope.StartNode!, rope.EndNode! }) node.SetParent(deck.Transform);
        s.Seconds(3f);
        // Off from rest to 20 m/s over 5 s (it swings back while the speed builds), then on at that speed.
        var full = new Vector3(0f, 0f, 20f);
        for (int i = 0; i < 540; i++)
        {
            // The speed grows by 1/300 of full each step: step 150 moves at 10 m/s, and from step
            // 300 on it stays at 20. The deck moves before the scene steps, so the rope meets the
            // new end positions in that step.
            deck.Transform.Position += full * (Math.Min(i + 1, 300) / 300f) * PhysicsScene.Dt;
            s.Steps(1);
        }
        // The deck started at the origin, so its position is the whole distance travelled, and
        // subtracting it puts the points back in the frame of the still rope.
        var offset = deck.Transform.Position;
        var carried = rope.Points.ToArray().Select(p => p - offset).ToArray();
        // Travel is along +z, so a particle that trails has a negative z, and the largest -z is
        // the furthest one behind.
        float behind = carried.Max(p => -p.Z), worst = carried.Zip(atRest).Max(q => Vector3.Distance(q.First, q.Second));
        Assert.True(behind < 0.02f && worst < 0.03f, $"carried, the strap trails {behind} m behind its posts and hangs up to {worst} m from where it hangs standing still");
    }

    /// <summary>
    /// Each value is used twice in the test below, once to disturb the rope and once to check the
    /// outcome, so a new value needs a case in both switches.
    /// </summary>
    public enum Disturbance { MoveEnd, ShortenIt, MoveTheBoxAway }

    [Theory]
    [InlineData(Disturbance.MoveEnd)]
    [InlineData(Disturbance.ShortenIt)]
    [InlineData(Disturbance.MoveTheBoxAway)]
    public void A_rope_at_rest_sleeps_where_it_lies_and_wakes_when_its_ends_length_or_support_change(Disturbance what)
    {
        var (s, rope, cursor) = Strap(3f, boxBelow: true);
        using var _s = s;
        s.Seconds(4f);
        Assert.True(rope.IsSleeping, "a rope lying still on a box falls asleep");
        var resting = rope.Points.ToArray();
        s.Seconds(1f);
        Assert.Equal(resting, rope.Points.ToArray()); // asleep: not moved at all

        var box = GameObject.Find("crate")!;
        switch (what)
        {
            case Disturbance.MoveEnd: rope.EndNode!.Position += new Vector3(0.5f, 0f, 0f); break;
            case Disturbance.ShortenIt: cursor.ChangeLength(2.3f); break;
            case Disturbance.MoveTheBoxAway: box.Transform.Position += new Vector3(0f, 0f, 5f); break;
        }
        // Two steps are all the rope gets to notice the change.
        s.Steps(2);
        Assert.False(rope.IsSleeping, $"{what} wakes the rope");
        s.Seconds(2f);
        var after = rope.Points.ToArray();
        float mid = after[after.Length / 2].Y;
        switch (what)
        {
            // The handle stood at x = 1 and was moved by 0.5.
            case Disturbance.MoveEnd: Assert.Equal(1.5f, after[^1].X, 3); break;
            case Disturbance.ShortenIt: Assert.InRange(rope.CurrentLength, 2.2f, 2.45f); break;
            // The limit is the one used for the rope that never had a box under it.
            case Disturbance.MoveTheBoxAway: Assert.True(mid < 0.6f, $"with its support gone the rope sags (middle at {mid})"); break;
        }
    }
}
