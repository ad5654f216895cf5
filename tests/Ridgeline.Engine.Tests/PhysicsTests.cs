/*
 * Exercises the physics world end to end: falling and resting, contact and trigger reports,
 * compound and kinematic bodies, ray and sphere queries, removal, and allocation. Box, Ground and
 * Body assemble scenes in the current host, listener behaviours collect what their objects are
 * told, and the tests step the host and compare positions or reports. Movement and reports need
 * stepped frames, while several tests query straight after creating or switching off a collider.
 * xUnit builds a new instance, and with it a new host, for each test case.
 */
using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests;

using Physics = Ridgeline.Engine.Physics.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Records what its object hears from the physics world.</summary>
    private sealed class Listener : Behaviour, IContactListener, ITriggerListener
    {
        public readonly List<Collision> Collisions = new();
        public readonly List<Collider> TriggerBegins = new();
        public readonly List<Collider> TriggerEnds = new();
        void IContactListener.OnCollisionBegin(Collision collision) => Collisions.Add(collision);
        void ITriggerListener.OnTriggerBegin(Collider other) => TriggerBegins.Add(other);
        void ITriggerListener.OnTriggerEnd(Collider other) => TriggerEnds.Add(other);
    }

    /// <summary>
    /// Throws from its handler, to show that one failing listener does not keep the report from the
    /// others on the same object.
    /// </summary>
    private sealed class Faulty : Behaviour, IContactListener
    {
        void IContactListener.OnCollisionBegin(Collision collision) => throw new InvalidOperationException("handler fault");
    }

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // The position is in world space for a root object but relative to the parent for a child,
        // so a collider under a body is given as an offset from that body.
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Centred half a unit down and one unit thick, so its top lies at y = 0 and the resting
    /// heights in the tests can be read as distances above it.
    /// </summary>
    private static BoxCollider Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    private static RigidBody Body(Collider collider, bool kinematic = false)
    {
        var rb = collider.SceneObject.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dynamic_body_falls_and_comes_to_rest_on_a_static_box(bool layersIgnoreEachOther)
    {
        Ground().SceneObject.Layer = 9;
        var ball = new SceneObject("Ball") { Layer = 8 };
        ball.Transform.Position = new Vector3(0, 4, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<RigidBody>();
        // The flag is passed in both cases, so the false case also shows that setting it to false
        // leaves the two layers colliding.
        Physics.IgnoreLayerCollision(8, 9, layersIgnoreEachOther);

        host.StepFrames(20);
        Assert.InRange(ball.Transform.Position.Y, 0.6f, 3.9f); // falling, and written back to the transform

        host.StepSeconds(3);
        // With the layers ignoring each other the ball drops through the ground; otherwise it
        // rests with its centre one radius, 0.5, above the top.
        if (layersIgnoreEachOther) { Assert.True(ball.Transform.Position.Y < -5); return; }
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_contact_begins_once_for_both_sides_and_reaches_the_body_object()
    {
        var ground = Ground();
        // Added ahead of the Listener on the same object, so that its exception comes while others
        // may still be waiting to be told.
        ground.SceneObject.AddComponent<Faulty>(); // logged; the others still hear of it
        var groundEar = ground.SceneObject.AddComponent<Listener>();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 1.5f, 0);
        var bodyEar = crate.AddComponent<Listener>();
        var rb = crate.AddComponent<RigidBody>();
        // Two solid children: two pairs with the ground, each reported once.
        var left = Box("Left", new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: crate.Transform);
        var right = Box("Right", new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: crate.Transform);
        var leftEar = left.SceneObject.AddComponent<Listener>();

        host.StepSeconds(3); // lands and rests, still touching

        Assert.Equal(2, groundEar.Collisions.Count);
        // Both sides are sorted by name because the order in which the two pairs are reported is
        // not part of the rule.
        Assert.Equal(new[] { left, right }.OrderBy(c => c.Name), groundEar.Collisions.Select(c => c.Collider).OrderBy(c => c.Name));
        // The normal points from the other object towards the listener: the ground hears it
        // pointing down, away from the crate above, and the crate hears it pointing up.
        Assert.All(groundEar.Collisions, c => { Assert.Equal(rb, c.RigidBody); Assert.True(c.Normal.Y < -0.9f); });
        Assert.Equal(2, bodyEar.Collisions.Count);
        Assert.All(bodyEar.Collisions, c => { Assert.Same(ground, c.Collider); Assert.True(c.Normal.Y > 0.9f); Assert.True(c.RelativeVelocity.Y < -1f); });
        // A child's own listener hears only the pair its collider is in, while the listener on the
        // body's object hears the pairs of both children.
        var only = Assert.Single(leftEar.Collisions);
        Assert.Same(ground, only.Collider);
        Assert.InRange(only.Point.Y, -0.1f, 0.1f);
        // The faulty handler was called once for each of the two pairs, so its first exception did
        // not get it dropped.
        Assert.Equal(2, Log.Count("handler fault"));
    }

    /// <summary>
    /// Takes up only the contact interface, as TriggerEar below takes up only the trigger one; side
    /// by side on one object they show that a report goes by interface.
    /// </summary>
    private sealed class ContactEar : Behaviour, IContactListener
    {
        public readonly List<Collision> Heard = new();
        void IContactListener.OnCollisionBegin(Collision collision) => Heard.Add(collision);
    }

    private sealed class TriggerEar : Behaviour, ITriggerListener
    {
        public int Heard;
        void ITriggerListener.OnTriggerBegin(Collider other) => Heard++;
    }

    [Fact]
    public void A_contact_listener_hears_a_landing_and_a_trigger_listener_beside_it_does_not()
    {
        var ground = Ground();
        var crate = Box("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        Body(crate);
        var contactEar = crate.SceneObject.AddComponent<ContactEar>();
        var triggerEar = crate.SceneObject.AddComponent<TriggerEar>();

        host.StepSeconds(2);

        var only = Assert.Single(contactEar.Heard);
        Assert.Same(ground, only.Collider);
        Assert.True(only.Normal.Y > 0.9f);
        // The crate did touch the ground, as the contact listener proves, so a zero here means
        // that a solid landing is not passed on as a trigger.
        Assert.Equal(0, triggerEar.Heard);
    }

    [Fact]
    public void A_child_collider_belongs_to_its_parents_body()
    {
        Ground();
        var root = new SceneObject("Climber");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<RigidBody>();
        // The only collider hangs below the body, and a locked rotation keeps it there instead of
        // letting the body tip over it.
        rb.FreezeRotation = true;
        var feet = Box("Feet", new Vector3(0, -1, 0), new Vector3(1, 0.5f, 1), parent: root.Transform);

        host.StepSeconds(3);

        Assert.Same(rb, feet.AttachedRigidBody);
        // The box centre is 1 below the root and its half height is 0.25, so the root comes to
        // rest at 1.25 and the feet at 0.25.
        Assert.InRange(root.Transform.Position.Y, 1.2f, 1.3f); // the feet rest on the ground, one unit below the body
        Assert.InRange(feet.Transform.Position.Y, 0.2f, 0.3f);
        // The body moves the root only; the child's offset has to come through the simulation
        // unchanged, hence an exact comparison.
        Assert.Equal(new Vector3(0, -1, 0), feet.Transform.LocalPosition);
    }

    [Fact]
    public void A_kinematic_climber_rides_moving_scenery_and_falls_when_let_go()
    {
        Ground();
        var rock = Box("Rock", new Vector3(0, 3, 2), new Vector3(4, 4, 1));
        var climber = new SceneObject("Climber");
        // The centre is raised by one so that the object's origin is at the capsule's lower end,
        // which is why the climber stands at a height of about 0.
        climber.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var rb = climber.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        host.StepSeconds(1);
        Assert.InRange(climber.Transform.Position.Y, -0.05f, 0.05f);

        // The body is made kinematic before it is placed and parented, so that gravity does not
        // pull it off while the rock carries it.
        rb.IsKinematic = true;
        climber.Transform.Position = new Vector3(0, 2, 0);
        climber.Transform.SetParent(rock.Transform);
        // 60 steps of 0.05 move the rock 3 units along x. The climber, at (0, 2, 0) when attached,
        // must end at (3, 2, 0), and its body must have followed the transform there.
        for (int i = 0; i < 60; i++) { rock.Transform.Translate(new Vector3(0.05f, 0, 0), Space.World); host.StepFrames(1); }
        Assert.True(Vector3.Distance(new Vector3(3, 2, 0), climber.Transform.Position) < 1e-3f);
        Assert.Equal(3f, rb.WorldCenterOfMass.X, 2);
        Assert.Equal(3f, rb.WorldCenterOfMass.Y, 2); // the capsule's centre, a unit above the object

        // Detached and dynamic again, it has to fall from where the rock left it: back down to the
        // ground, but still at x = 3.
        climber.Transform.SetParent(null);
        rb.IsKinematic = false;
        host.StepSeconds(2);
        Assert.InRange(climber.Transform.Position.Y, -0.05f, 0.05f);
        Assert.Equal(3f, climber.Transform.Position.X, 1);
    }

    [Fact]
    public void Scenery_turned_by_its_transform_is_found_where_it_now_stands()
    {
        var plank = Box("Plank", Vector3.Zero, new Vector3(4, 1, 0.2f));
        host.StepFrames(1);
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 10, out var hit));
        // The plank is 4 long and centred on the origin, so its end face is at x = -2, 3 units
        // from the ray's start.
        Assert.Equal(3f, hit.Distance, 2);

        // 60 turns of 1.5 degrees make 90, so the ray now meets the thin side. Half of 0.2 puts
        // that face at x = -0.1, a distance of 4.9; a stale collider would still answer 3.
        for (int i = 0; i < 60; i++) { plank.Transform.Rotate(new Vector3(0, 1.5f, 0)); host.StepFrames(1); }

        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, 10, out hit));
        Assert.Equal(4.9f, hit.Distance, 2);
    }

    /// <summary>
    /// Public because the public theory below takes it as a parameter.
    /// </summary>
    public enum Mover { SceneryByTransform, KinematicByTransform, KinematicByMovePosition }

    [Theory]
    [InlineData(Mover.SceneryByTransform)]
    [InlineData(Mover.KinematicByTransform)]
    [InlineData(Mover.KinematicByMovePosition)]
    public void What_moves_kinematically_pushes_a_dynamic_body(Mover mover)
    {
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate);
        var wall = Box("Wall", new Vector3(-3, 1, 0), new Vector3(0.5f, 2, 4));
        // Scenery has no body, so rb stays null here, and the last assertion then checks that
        // moving it has not given it one.
        var rb = mover == Mover.SceneryByTransform ? null : Body(wall, kinematic: true);
        host.StepSeconds(1);

        var step = new Vector3(0.05f, 0, 0);
        for (int i = 0; i < 120; i++)
        {
            // MovePosition starts from the transform as the last frame left it, so the steps add
            // up only if the body's motion is written back each frame.
            if (mover == Mover.KinematicByMovePosition) rb!.MovePosition(wall.Transform.Position + step);
            else wall.Transform.Translate(step, Space.World);
            host.StepFrames(1);
        }

        Assert.Equal(3f, wall.Transform.Position.X, 2);
        float wallFront = wall.Transform.Position.X + 0.25f;
        // 120 steps of 0.05 bring the wall from -3 to 3 and its front to 3.25. The crate's half
        // width is 0.5: the lower bound allows 0.05 of overlap, and the upper one rules out a
        // crate that was flung away.
        Assert.InRange(crate.Transform.Position.X, wallFront + 0.45f, wallFront + 1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Same(rb, wall.AttachedRigidBody);
    }

    public static TheoryData<bool> TriggerCases => new() { true, false };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void A_trigger_begins_and_ends_once_between_bodies_that_are_not_dynamic(bool moveTheProbe)
    {
        // The kinematic probe walks into a static trigger, or the trigger slides over the kinematic probe.
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneEar = zone.SceneObject.AddComponent<Listener>();
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(-4, 1, 0);
        var probeEar = probe.AddComponent<Listener>();
        probe.AddComponent<CapsuleCollider>();
        probe.AddComponent<RigidBody>().IsKinematic = true;
        var mover = moveTheProbe ? probe.Transform : zone.Transform;
        // The probe walks right or the zone slides left, so the two approach at 0.1 a frame from 4
        // units apart whichever one moves.
        var step = new Vector3(moveTheProbe ? 0.1f : -0.1f, 0, 0);
        host.StepFrames(5);

        // After 40 steps the centres coincide: many frames of overlap, yet one begin on each side
        // and no end. Another 40 steps leave them 4 units apart again, which must add one end and
        // no further begin.
        for (int i = 0; i < 40; i++) { mover.Translate(step, Space.World); host.StepFrames(1); }
        var zoneTouch = Assert.Single(zoneEar.TriggerBegins);
        Assert.Same(probe.GetComponent<CapsuleCollider>(), zoneTouch);
        Assert.Same(zone, Assert.Single(probeEar.TriggerBegins));
        Assert.Empty(probeEar.TriggerEnds);

        for (int i = 0; i < 40; i++) { mover.Translate(step, Space.World); host.StepFrames(1); }
        Assert.Single(zoneEar.TriggerBegins);
        Assert.Same(zone, Assert.Single(probeEar.TriggerEnds));
        Assert.Single(zoneEar.TriggerEnds);
        Assert.Empty(zoneEar.Collisions);
    }

    [Fact]
    public void A_sphere_cast_reports_hits_nearest_first_up_to_the_buffer()
    {
        // The far box is made first, so the expected order has to come from distance and not from
        // creation.
        var far = Box("Far", new Vector3(0, 0, 8), Vector3.One);
        var near = Box("Near", new Vector3(0, 0, 2), Vector3.One);
        var trigger = Box("Trigger", new Vector3(0, 0, 3.5f), Vector3.One, trigger: true);
        var mid = Box("Mid", new Vector3(0, 0, 5), Vector3.One);
        var hidden = Box("Hidden", new Vector3(0, 0, 6.5f), Vector3.One);
        hidden.SceneObject.Layer = 9;
        Box("Beyond", new Vector3(0, 0, 30), Vector3.One);
        // Every layer except 9, which leaves out the Hidden box; Beyond starts at 29.5 and is out
        // of the sweep's 20 units.
        int mask = Physics.AllLayers & ~(1 << 9);

        var buffer = new RaycastHit[5];
        int n = Physics.SweepSphereAll(Vector3.Zero, 0.25f, Vector3.UnitZ, 20, buffer, mask, includeTriggers: false);
        Assert.Equal(new[] { near, mid, far }, buffer.Take(n).Select(h => h.Collider));
        // The distance is how far the sphere's centre travels: the near face is at 1.5 and the
        // radius is 0.25, giving 1.25; likewise 4.5 gives 4.25 and 7.5 gives 7.25.
        Assert.Equal(new[] { 1.25f, 4.25f, 7.25f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 2)));
        Assert.All(buffer.Take(n), h => Assert.True(h.Normal.Z < -0.99f));

        // Four colliders qualify for two places. The full buffer must hold the nearest two, and
        // the trigger at 3.5 counts now that triggers are included.
        var small = new RaycastHit[2];
        n = Physics.SweepSphereAll(Vector3.Zero, 0.25f, Vector3.UnitZ, 20, small, mask, includeTriggers: true);
        Assert.Equal(new[] { near, trigger }, small.Take(n).Select(h => h.Collider));
    }

    [Fact]
    public void A_ray_skips_the_collider_it_starts_in_and_what_its_mask_leaves_out()
    {
        Box("Shell", Vector3.Zero, Vector3.One); // the ray starts inside it
        var wall = Box("Wall", new Vector3(0, 0, 4), new Vector3(2, 2, 1));
        // The scale halves the wall's depth to 0.5, so its near face is at 4 - 0.25 = 3.75; an
        // unscaled collider would be hit at 3.5.
        wall.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        var glass = Box("Glass", new Vector3(0, 0, 2), new Vector3(2, 2, 0.1f));
        glass.SceneObject.Layer = Physics.NoQueryLayer;

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out var hit));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(3.75f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        // The default mask leaves the glass's layer out, and asking for all layers brings it back,
        // nearer than the wall.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out hit, Physics.AllLayers));
        Assert.Same(glass, hit.Collider);
        // A ray of 3.5 ends short of the wall at 3.75, so there is nothing to report.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.5f));
    }

    [Fact]
    public void Switching_off_a_collider_or_its_object_takes_it_out_of_the_world()
    {
        var ground = Ground();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        host.StepSeconds(1);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Ball", hit.SceneObject.Name);

        // No frame is stepped before the next ray, so switching the collider off must show in
        // queries at once.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Same(ground, hit.Collider);
        ball.GetComponent<SphereCollider>()!.Enabled = true;

        ground.SceneObject.SetActive(false);
        // The ball has been resting for a second; losing its support has to set it moving even if
        // it had gone to sleep.
        host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < -0.5f); // nothing under it any more

        SceneObject.Destroy(ball);
        // Destruction gets one frame to take effect; after that neither the queries nor the body
        // count may still know the ball.
        host.StepFrames(1);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, out _));
        Assert.Equal(0, Physics.World.BodyCount);
    }

    [Fact]
    public void A_settled_world_steps_without_allocating()
    {
        Ground();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Crate" + i);
            // Eight columns 1.5 apart and five rows 1.05 high, using integer division for the row:
            // crate 10 stands at x = 2 * 1.5 - 6 = -3 and y = 0.5 + 1.05 = 1.55. The 0.05 gaps
            // close while the world settles.
            o.Transform.Position = new Vector3(i % 8 * 1.5f - 6, 0.5f + i / 8 * 1.05f, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
        }
        var platform = Box("Platform", new Vector3(0, 0.25f, 6), new Vector3(3, 0.5f, 3));
        Box("Zone", new Vector3(0, 1, 6), new Vector3(2, 2, 2), trigger: true);
        var buffer = new RaycastHit[5];
        host.StepSeconds(4);

        long before = 0;
        for (int i = 0; i < 180; i++)
        {
            // The count covers this thread alone and starts after 60 rounds, so what the first
            // queries and steps allocate is left out and 120 rounds are measured.
            if (i == 60) before = GC.GetAllocatedBytesForCurrentThread(); // the first round warms the queries up
            // Thirty steps forward and thirty back return the platform to its start every 60
            // rounds, so it keeps moving without drifting towards the crates.
            platform.Transform.Translate(new Vector3(0, 0, i % 60 < 30 ? 0.02f : -0.02f), Space.World);
            // The sweep runs along the bottom row, where eight crates compete for five places, so
            // a full buffer is part of what must not allocate.
            Physics.SweepSphereAll(new Vector3(-10, 0.5f, 0), 0.2f, Vector3.UnitX, 30, buffer);
            Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _);
            Physics.Step(GameTime.FixedDeltaTime);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
