/*
 * Checks ball joints between rigid bodies: that they hold, respect swing and twist limits, control
 * contacts between the joined pair, let go when a side disappears, and step without allocating.
 * Block and Pendulum build the bodies straight into the host's world, and the tests step the host
 * and measure positions, angles or the solver's constraint counts. The host is a field, and xUnit
 * makes a new instance of the class for each test case and disposes it afterwards, so no bodies
 * carry over between cases.
 */
using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests;

using Physics = Ridgeline.Engine.Physics.Physics;

public sealed class JointTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Listener : Behaviour, IContactListener
    {
        public readonly List<Collision> Collisions = new();
        void IContactListener.OnCollisionBegin(Collision collision) => Collisions.Add(collision);
    }

    private static RigidBody Block(string name, Vector3 position, Vector3 size, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>A kinematic hook with a weight hanging one metre below it, joined at the hook's centre.</summary>
    private static (RigidBody hook, RigidBody weight, BallJoint joint) Pendulum()
    {
        var hook = Block("Hook", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        var weight = Block("Weight", new Vector3(0, 4, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var joint = weight.SceneObject.AddComponent<BallJoint>();
        joint.ConnectedBody = hook;
        joint.Anchor = new Vector3(0, 1, 0);
        return (hook, weight, joint);
    }

    /// <summary>
    /// Counts what the solver itself holds, not what the joint reports, so a constraint left behind
    /// on a body shows up. The body must have an Entry, or this throws.
    /// </summary>
    private static int ConstraintsOn(RigidBody rb) => rb.Entry!.Body.Constraints.Count;

    [Fact]
    public void A_chain_keeps_its_anchors_together_while_it_swings_under_gravity()
    {
        var hook = Block("Hook", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        // Two links laid out sideways: released, they swing down through the hook's vertical.
        var first = Block("First", new Vector3(0.5f, 5, 0), new Vector3(1, 0.2f, 0.2f));
        // The links are 1 m long and lie end to end from the hook: the first spans x 0 to 1 and
        // the second 1 to 2. The lower joint is therefore placed at world x = 1, where their ends
        // meet.
        var second = Block("Second", new Vector3(1.5f, 5, 0), new Vector3(1, 0.2f, 0.2f));
        second.Mass = 2;
        var upper = first.SceneObject.AddComponent<BallJoint>();
        upper.ConnectedBody = hook;
        upper.Anchor = new Vector3(-0.5f, 0, 0);
        var lower = second.SceneObject.AddComponent<BallJoint>();
        lower.ConnectedBody = first;
        lower.SetWorldAnchor(new Vector3(1, 5, 0));

        float worstGap = 0, lowest = 5;
        for (int i = 0; i < 120; i++)
        {
            host.StepFrames(1);
            Assert.True(upper.IsConnected && lower.IsConnected);
            // Three ways for the chain to give: the upper anchor leaves the hook's centre, the two
            // sides of the lower joint part, or the first link's centre drifts from its 0.5 m
            // distance to the hook.
            worstGap = MathF.Max(worstGap, Vector3.Distance(upper.WorldAnchor, hook.Transform.Position));
            worstGap = MathF.Max(worstGap, Vector3.Distance(lower.WorldAnchor, lower.ConnectedWorldAnchor));
            worstGap = MathF.Max(worstGap, MathF.Abs(Vector3.Distance(first.Transform.Position, hook.Transform.Position) - 0.5f));
            lowest = MathF.Min(lowest, second.Transform.Position.Y);
        }

        // Hanging straight down, the second link's centre would be 1.5 m under the hook, at 3.5,
        // so passing below 3.8 proves a real swing and keeps the gap check from succeeding on a
        // chain that stood still.
        Assert.True(lowest < 3.8f, $"the chain hardly moved (lowest {lowest})");
        Assert.True(worstGap < 0.05f, $"the joints gave {worstGap} m");
        // The first link carries both joints, one to the hook and one to the second link.
        Assert.Equal(2, ConstraintsOn(first));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Swing_and_twist_limits_hold_a_kicked_pendulum(bool limited)
    {
        var (hook, weight, joint) = Pendulum();
        if (limited) { joint.SwingLimit = 30; joint.TwistLimit = 20; }
        // The joint gets two frames to form before the kick, so the limits are measured from the
        // hanging pose.
        host.StepFrames(2);
        weight.Velocity = new Vector3(4, 0, 0);
        weight.AngularVelocity = new Vector3(0, 6, 0);

        float swing = 0, twist = 0;
        for (int i = 0; i < 90; i++)
        {
            host.StepFrames(1);
            var rope = Vector3.Normalize(hook.Transform.Position - weight.Transform.Position);
            // Rope is a unit vector, so its Y is the cosine of the angle from the vertical.
            // Rounding can carry it just past 1, where Acos would give NaN, hence the clamp.
            swing = MathF.Max(swing, MathF.Acos(Math.Clamp(rope.Y, -1, 1)) * 180 / MathF.PI);
            // The twist part of the weight's turn, about its own up axis (the hook does not turn).
            var q = weight.Transform.Rotation;
            // A pure turn of 20 degrees about Y has Y = sin 10 and W = cos 10, which this turns
            // back into 20. Taking absolute values treats a quaternion and its negation as the
            // same turn and keeps the result between 0 and 180.
            twist = MathF.Max(twist, 2 * MathF.Atan2(MathF.Abs(q.Y), MathF.Abs(q.W)) * 180 / MathF.PI);
        }

        // A fast swing runs a few degrees past its limit before the solver catches it.
        if (limited)
        {
            Assert.InRange(swing, 25, 40);
            Assert.InRange(twist, 15, 26);
        }
        else
        {
            Assert.True(swing > 60, $"swing {swing}");
            Assert.True(twist > 60, $"twist {twist}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joined_bodies_collide_only_when_asked(bool enableCollision)
    {
        // Two overlapping boxes, as a limb overlaps the torso at its shoulder.
        var a = Block("A", new Vector3(0, 3, 0), Vector3.One, kinematic: true);
        // Box A reaches down to 2.5 and box B up to 2.9, an overlap of 0.4. The joint's anchor,
        // 0.6 above B's centre, falls on A's centre at y = 3, so the joint is satisfied from the
        // start and only a contact could push B away.
        var b = Block("B", new Vector3(0, 2.4f, 0), Vector3.One);
        var ear = b.SceneObject.AddComponent<Listener>();
        var joint = b.SceneObject.AddComponent<BallJoint>();
        joint.ConnectedBody = a;
        joint.Anchor = new Vector3(0, 0.6f, 0);
        joint.EnableCollision = enableCollision;

        host.StepSeconds(1);

        Assert.True(joint.IsConnected);
        Assert.Equal(enableCollision, ear.Collisions.Count > 0);
        if (!enableCollision) Assert.InRange(b.Transform.Position.Y, 2.35f, 2.45f); // hangs where it was joined, undisturbed

        // The rule goes with the joint: without it the overlap is a contact again.
        SceneObject.Destroy(joint);
        host.StepFrames(5);
        Assert.NotEmpty(ear.Collisions);
    }

    /// <summary>
    /// The first three act on the hook, the next two on the joint and the last on the weight. The
    /// enum is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Removal { DestroyHook, DeactivateHook, DisableHookBody, DestroyJoint, DisableJoint, DestroyWeight }

    [Theory]
    [InlineData(Removal.DestroyHook)]
    [InlineData(Removal.DeactivateHook)]
    [InlineData(Removal.DisableHookBody)]
    [InlineData(Removal.DestroyJoint)]
    [InlineData(Removal.DisableJoint)]
    [InlineData(Removal.DestroyWeight)]
    public void Removing_either_side_lets_go_cleanly_and_a_comeback_rejoins(Removal removal)
    {
        var (hook, weight, joint) = Pendulum();
        host.StepSeconds(3); // hanging still, perhaps asleep
        Assert.True(joint.IsConnected);
        // Kept from before the removal, as the height the later fall is measured from.
        float y = weight.Transform.Position.Y;
        Assert.InRange(y, 3.95f, 4.05f);

        switch (removal)
        {
            case Removal.DestroyHook: SceneObject.Destroy(hook.SceneObject); break;
            case Removal.DeactivateHook: hook.SceneObject.SetActive(false); break;
            case Removal.DisableHookBody: hook.Enabled = false; break;
            case Removal.DestroyJoint: SceneObject.Destroy(joint); break;
            case Removal.DisableJoint: joint.Enabled = false; break;
            case Removal.DestroyWeight: SceneObject.Destroy(weight.SceneObject); break;
        }
        host.StepSeconds(1);

        Assert.False(joint.IsConnected);
        Assert.DoesNotContain(HeadlessHost.LogLines, l => l.Level >= LogLevel.Warning);
        if (removal == Removal.DestroyWeight)
        {
            // The weight is gone, so the surviving hook is asked instead; it must not keep a
            // constraint to a destroyed body.
            Assert.Equal(0, ConstraintsOn(hook));
            return;
        }
        Assert.Equal(0, ConstraintsOn(weight));
        // One second of fall is about 4.9 m. A weight that had gone to sleep must be woken by the
        // loss of its joint, or it would stay hanging in the air.
        Assert.InRange(y - weight.Transform.Position.Y, 4.5f, 5.5f); // a free fall of one second

        // Only what was switched off can return; a destroyed hook or joint ends the test here.
        // After the comeback the count must be exactly one, so rejoining must not add a second
        // constraint.
        switch (removal)
        {
            case Removal.DeactivateHook: hook.SceneObject.SetActive(true); break;
            case Removal.DisableHookBody: hook.Enabled = true; break;
            case Removal.DisableJoint: joint.Enabled = true; break;
            default: return;
        }
        host.StepFrames(1);
        Assert.True(joint.IsConnected);
        Assert.Equal(1, ConstraintsOn(weight));
    }

    [Fact]
    public void Swinging_joints_step_without_allocating()
    {
        for (int k = 0; k < 4; k++)
        {
            // Hooks stand 3 m apart and a link reaches only 1 m from its hook, so the pendulums
            // never touch and the steps measure joints and limits alone.
            var hook = Block("Hook" + k, new Vector3(k * 3, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
            var link = Block("Link" + k, new Vector3(k * 3 + 0.5f, 5, 0), new Vector3(1, 0.2f, 0.2f));
            var joint = link.SceneObject.AddComponent<BallJoint>();
            joint.ConnectedBody = hook;
            joint.Anchor = new Vector3(-0.5f, 0, 0);
            joint.SwingLimit = 60;
            joint.TwistLimit = 10;
        }
        host.StepFrames(30);

        // The 30 frames before this let the joints form and buffers grow. Physics.Step is called
        // directly, which keeps the rest of the frame loop out of the measurement.
        Assert.Equal(0, Allocations.LeastOf(() => { for (int i = 0; i < 120; i++) Physics.Step(GameTime.FixedDeltaTime); }));
    }
}
