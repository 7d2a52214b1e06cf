/*
 * Checks which contact and trigger events reach an object, how often, and what ignoring a pair of
 * colliders does. Each test puts a ContactRecorder on the objects of interest, lets a box fall in
 * a PhysicsScene and then reads the recorded lists. Events are seen from the receiver's side:
 * Collider is the other party and ThisCollider its own. The recorder's OnEnter hook lets a test
 * act from inside an event, to ignore a pair or to throw.
 */
using System.Numerics;
using Strapdown.Engine;

namespace Strapdown.Engine.Tests.Physics;

[Collection(PackagesCollection.Name)]
public class ContactTests
{
    [Fact]
    public void Contact_enter_fires_once_per_start_of_contact_on_both_sides()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundRec = ground.GameObject.AddComponent<ContactRecorder>();
        var box = s.Body("box", new Vector3(0, 2, 0), Vector3.One);
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        s.Seconds(3f); // falls, lands, rests
        // The box lands after about half a second and then rests for more than two, so a single
        // entry shows that a lasting contact does not fire again.
        Assert.Single(rec.Enters);
        var e = rec.Enters[0];
        Assert.Same(ground, e.Collider);
        // The ground has a collider but no body, so there is none to report. The ground's own
        // event does carry the box's body.
        Assert.Null(e.Rigidbody);
        Assert.Same(ground.GameObject, e.GameObject);
        Assert.Same(box.GetComponent<BoxCollider>(), e.ThisCollider);
        Assert.Equal(0f, e.Point.Y, 0.05f);
        Assert.True(e.Normal.Y > 0.9f, $"normal {e.Normal} pushes the box up");
        Assert.True(groundRec.Enters.Count == 1 && groundRec.Enters[0].Normal.Y < -0.9f, "and the ground down");
        // Falling 1.5 m gives about 5.4 m/s at impact. The value must be the speed from before the
        // contact was solved, since afterwards the box is nearly still.
        Assert.True(e.RelativeVelocity.Y < -4f, "it was falling onto the ground");
        Assert.Single(groundRec.Enters);
        Assert.Same(box.GetComponent<BoxCollider>(), groundRec.Enters[0].Collider);
        Assert.Same(box, groundRec.Enters[0].Rigidbody);

        // At 6 m/s the box rises about 1.8 m and is back after 1.2 s, so the 3 s hold exactly one
        // exit and one new enter.
        box.Velocity = new Vector3(0, 6, 0); // hop off and land again
        s.Seconds(3f);
        Assert.Equal(2, rec.Enters.Count);
        Assert.Single(rec.Exits);
        Assert.Equal(2, groundRec.Enters.Count);
    }

    [Fact]
    public void Compound_child_colliders_report_to_the_body_object()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var root = new GameObject("cargo");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rec = root.AddComponent<ContactRecorder>();
        // The parts sit 1.2 m apart with a gap between them, and neither has a body of its own, so
        // both attach to the one on the root and their events arrive there.
        var left = new GameObject("left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-0.6f, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = new GameObject("right", root.Transform);
        right.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        right.AddComponent<BoxCollider>();
        s.Seconds(3f);
        Assert.Equal(2, rec.EntersWith(ground)); // one per collider pair
        Assert.Equal(0.5f, root.Transform.Position.Y, 0.02f);
        Assert.Same(rb, left.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Trigger_reports_enter_and_exit_once_and_pushes_nothing()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("zone", new Vector3(0, 5, 0), new Vector3(3, 1, 3));
        zone.IsTrigger = true;
        var zoneRec = zone.GameObject.AddComponent<ContactRecorder>();
        var ball = s.Body("ball", new Vector3(0, 8, 0), Vector3.One);
        var rec = ball.GameObject.AddComponent<ContactRecorder>();
        s.Seconds(1.5f); // falls 11 m: through the zone
        Assert.True(ball.Transform.Position.Y < 3f, "the trigger did not stop it");
        // No ground exists here, so the ball enters and leaves the zone once each on its way down.
        // The lists hold the other collider, which is the zone.
        Assert.Equal([zone], rec.TriggerEnters);
        Assert.Equal([zone], rec.TriggerExits);
        Assert.Single(zoneRec.TriggerEnters);
        Assert.Empty(rec.Enters);
    }

    [Fact]
    public void Trigger_overlap_holds_while_the_body_sleeps_inside()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        zone.IsTrigger = true;
        var box = s.Body("box", new Vector3(0, 0.6f, 0), new Vector3(0.5f));
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        s.Seconds(6f);
        // The box rests at y = 0.25, inside the zone. Falling asleep must neither end the overlap
        // nor report it again.
        Assert.True(box.IsSleeping);
        Assert.Single(rec.TriggerEnters);
        Assert.Empty(rec.TriggerExits);
    }

    [Theory]
    // ignore before the fall, then (optionally) collide again before they meet
    [InlineData(false, false, 1.5f)]   // lands on the block
    [InlineData(true, false, 0.5f)]    // passes through and lands on the ground
    [InlineData(true, true, 1.5f)]     // ignore taken back: lands on the block
    public void Ignore_collision_lets_two_colliders_pass_through(bool ignore, bool undo, float restY)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var block = s.Body("block", new Vector3(0, 0.5f, 0), Vector3.One, mass: 5f);
        var faller = s.Body("faller", new Vector3(0, 4, 0), Vector3.One);
        var a = block.GetComponent<BoxCollider>()!;
        var b = faller.GetComponent<BoxCollider>()!;
        s.World.IgnoreCollision(a, b, ignore);
        // The colliders are passed in the other order on purpose: the ignored pair has no
        // direction, and the query below must find it either way round.
        if (undo) s.World.IgnoreCollision(b, a, false);
        Assert.Equal(ignore && !undo, s.World.GetIgnoreCollision(b, a));
        s.Seconds(3f);
        // On the block the faller rests at 1 + 0.5 = 1.5. When the pair is ignored it ends at 0.5,
        // in the same space as the block, which must not be pushed away by the overlap.
        Assert.Equal(restY, faller.Transform.Position.Y, 0.05f);
        Assert.Equal(0.5f, block.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Ignoring_a_pair_in_contact_drops_the_live_contact()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var block = s.StaticBox("block", new Vector3(0, 0.5f, 0), Vector3.One);
        // The faller starts with its underside exactly on the block's top at y = 1, so the contact
        // begins at once and the handler ignores the pair while that contact is live.
        var faller = s.Body("faller", new Vector3(0, 1.5f, 0), Vector3.One);
        var rec = faller.GameObject.AddComponent<ContactRecorder>();
        // As fallen cargo does with the truck: on touching, stop colliding with it.
        rec.OnEnter = c => { if (c.Collider == block) s.World.IgnoreCollision(c.ThisCollider, c.Collider); };
        s.Seconds(3f);
        Assert.Equal(0.5f, faller.Transform.Position.Y, 0.05f);
        // The handler's condition is false for the ground, so that contact stays and carries the
        // faller.
        Assert.Equal(2, rec.Enters.Count); // the block, then the ground
        Assert.Same(block, rec.Enters[0].Collider);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Body("box", new Vector3(0, 1, 0), Vector3.One);
        var thrower = box.GameObject.AddComponent<ContactRecorder>();
        thrower.OnEnter = _ => throw new InvalidOperationException("boom");
        var rec = box.GameObject.AddComponent<ContactRecorder>();
        s.Seconds(1f);
        Assert.Single(rec.Enters);
        // The recorder adds to its list before it calls the hook, so the thrower has its entry
        // too. One entry for each recorder means the exception stopped neither.
        Assert.Single(thrower.Enters);
    }
}
