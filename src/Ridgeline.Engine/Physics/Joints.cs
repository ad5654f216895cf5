using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// Holds a point of this object's body and the same point of <see cref="ConnectedBody"/> together and
/// lets the two turn about it, within optional swing and twist limits. Put it on the object that carries
/// a <see cref="RigidBody"/>. The joint takes hold once both bodies are in the physics world and lets go
/// as soon as either of them, or the joint itself, is disabled, deactivated or destroyed; it takes hold
/// again, in the bodies' pose of that moment, when they come back. Changing a setting while it holds
/// re-forms it from the current pose at the next step.
/// </summary>
public sealed class BallJoint : Behaviour
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 swingAxis = Vector3.UnitY;
    private float? swingLimit;
    private float? twistLimit;
    private bool enableCollision;

    // Bookkeeping owned by JointSet.
    internal JointSet? Set;
    internal int ListIndex = -1;
    internal PhysicsBody? BodyA, BodyB;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal bool KeptApart;      // the bodies' no-collision entries were added when it took hold
    internal bool Warned;

    /// <summary>The body at the other end; null leaves the joint waiting.</summary>
    public RigidBody? ConnectedBody { get => connectedBody; set { if (connectedBody != value) { connectedBody = value; Changed(); } } }

    /// <summary>The joined point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { if (anchor != value) { anchor = value; Changed(); } } }

    /// <summary>Direction in this object's local space that the swing limit is measured from and the twist
    /// limit turns about; where it points when the joint takes hold is the middle of the cone.</summary>
    public Vector3 SwingAxis { get => swingAxis; set { if (swingAxis != value) { swingAxis = value; Changed(); } } }

    /// <summary>Greatest angle in degrees the bodies may bend away from their rest pose; null: free.</summary>
    public float? SwingLimit
    {
        get => swingLimit;
        // The solver cannot hold a cone of exactly 0 or 180 degrees.
        set { var v = value is float f && float.IsFinite(f) ? Math.Clamp(f, 0.5f, 179.5f) : (float?)null; if (swingLimit != v) { swingLimit = v; Changed(); } }
    }

    /// <summary>Greatest turn in degrees, either way, about <see cref="SwingAxis"/>; null: free.</summary>
    public float? TwistLimit
    {
        get => twistLimit;
        set { var v = value is float f && float.IsFinite(f) ? Math.Clamp(f, 0f, 180f) : (float?)null; if (twistLimit != v) { twistLimit = v; Changed(); } }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default: limbs overlap at their joints).</summary>
    public bool EnableCollision { get => enableCollision; set { if (enableCollision != value) { enableCollision = value; Changed(); } } }

    /// <summary>Whether the joint currently holds the two bodies.</summary>
    public bool IsConnected => Socket != null;

    /// <summary>The joined point on this body in world space, as of the last step.</summary>
    public Vector3 WorldAnchor => Socket != null ? Socket.Anchor1 : Transform.TransformPoint(anchor);

    /// <summary>The joined point on the connected body in world space; apart from <see cref="WorldAnchor"/> by how far the joint gives.</summary>
    public Vector3 ConnectedWorldAnchor => Socket != null ? Socket.Anchor2 : WorldAnchor;

    /// <summary>Sets <see cref="Anchor"/> from a world point, with the object's current pose.</summary>
    public void SetWorldAnchor(Vector3 point) => Anchor = Transform.InverseTransformPoint(point);

    protected override void OnEnable() => Physics.World.Joints.Add(this);
    protected override void OnDisable() => Physics.World.Joints.Remove(this);

    private void Changed() => Set?.Disconnect(this);
}

/// <summary>
/// The joints of one physics world: they take hold just before a step, once both of their bodies are in
/// the world with their poses synced, and let go when a body leaves it, before the body is removed.
/// </summary>
internal sealed class JointSet(PhysicsWorld owner)
{
    private readonly List<BallJoint> joints = new();
    private readonly List<Arbiter> staleContacts = new();
    private bool disposed;

    public int Count => joints.Count;

    public void Add(BallJoint j)
    {
        if (disposed || j.Set == this) return;
        j.Set = this;
        j.ListIndex = joints.Count;
        joints.Add(j);
    }

    public void Remove(BallJoint j)
    {
        if (j.Set != this) return;
        Disconnect(j);
        int i = j.ListIndex, last = joints.Count - 1;
        if (i != last) { joints[i] = joints[last]; joints[i].ListIndex = i; }
        joints.RemoveAt(last);
        j.ListIndex = -1;
        j.Set = null;
    }

    /// <summary>Called before each step, after the bodies took their poses from their transforms.</summary>
    public void ConnectPending()
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].Socket == null) TryConnect(joints[i]);
    }

    /// <summary>A body is about to leave the world: its joints let go first, so none dangles.</summary>
    public void BodyLeaving(PhysicsBody e)
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].BodyA == e || joints[i].BodyB == e) Disconnect(joints[i]);
    }

    private void TryConnect(BallJoint j)
    {
        var world = owner.JitterWorld;
        if (world == null) return;
        var own = j.SceneObject.GetComponent<RigidBody>();
        var other = j.ConnectedBody;
        if (own == null || own == other)
        {
            if (!j.Warned) Log.Warning($"BallJoint on '{j.Name}' needs a RigidBody on its object and another one to connect to.");
            j.Warned = true;
            return;
        }
        if (other == null || other.IsDestroyed) return;
        var a = own.Entry;
        var b = other.Entry;
        if (a == null || b == null || a.World != owner || b.World != owner || !a.Body.IsValid || !b.Body.IsValid) return;

        Vector3 anchor = j.Transform.TransformPoint(j.Anchor);
        Vector3 axis = j.Transform.TransformDirection(j.SwingAxis);
        if (!float.IsFinite(anchor.X + anchor.Y + anchor.Z)) return;
        axis = axis.LengthSquared() > 1e-12f && float.IsFinite(axis.X + axis.Y + axis.Z) ? Vector3.Normalize(axis) : Vector3.UnitY;

        var socket = world.CreateConstraint<BallSocket>(a.Body, b.Body);
        socket.Initialize(anchor);
        j.Socket = socket;
        if (j.SwingLimit is float swing)
        {
            j.Cone = world.CreateConstraint<ConeLimit>(a.Body, b.Body);
            j.Cone.Initialize(axis, AngularLimit.FromDegree(0, swing));
        }
        if (j.TwistLimit is float twist)
        {
            j.Twist = world.CreateConstraint<TwistAngle>(a.Body, b.Body);
            j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));
        }
        j.BodyA = a;
        j.BodyB = b;
        j.KeptApart = !j.EnableCollision;
        if (j.KeptApart)
        {
            (a.NoCollisionWith ??= new List<PhysicsBody>(2)).Add(b);
            (b.NoCollisionWith ??= new List<PhysicsBody>(2)).Add(a);
            DropContacts(a, b);
        }
        a.Body.SetActivationState(true);
        b.Body.SetActivationState(true);
    }

    /// <summary>Contacts the two bodies already had would go on pushing them apart; the filter only stops new ones.</summary>
    private void DropContacts(PhysicsBody a, PhysicsBody b)
    {
        var world = owner.JitterWorld!;
        foreach (var arbiter in a.Body.Contacts)
            if (arbiter.Body1 == b.Body || arbiter.Body2 == b.Body) staleContacts.Add(arbiter);
        for (int i = 0; i < staleContacts.Count; i++) world.Remove(staleContacts[i]);
        staleContacts.Clear();
    }

    public void Disconnect(BallJoint j)
    {
        var world = owner.JitterWorld;
        if (world != null && !world.IsDisposed)
        {
            if (j.Socket is { IsValid: true }) world.Remove(j.Socket);
            if (j.Cone is { IsValid: true }) world.Remove(j.Cone);
            if (j.Twist is { IsValid: true }) world.Remove(j.Twist);
        }
        if (j.BodyA != null && j.BodyB != null && j.KeptApart)
        {
            j.BodyA.NoCollisionWith?.Remove(j.BodyB);
            j.BodyB.NoCollisionWith?.Remove(j.BodyA);
        }
        // What hung on the joint must not sleep on in mid-air.
        if (j.BodyA?.Body.IsValid == true) j.BodyA.Body.SetActivationState(true);
        if (j.BodyB?.Body.IsValid == true) j.BodyB.Body.SetActivationState(true);
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.BodyA = j.BodyB = null;
        j.KeptApart = false;
    }

    /// <summary>Whether a joint between the two shapes' bodies keeps them from colliding.</summary>
    public static bool KeepsApart(ColliderShape a, ColliderShape b)
    {
        var list = a.Collider.Owner?.NoCollisionWith;
        if (list == null || list.Count == 0) return false;
        var other = b.Collider.Owner;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == other) return true;
        return false;
    }

    /// <summary>The world ends: the joints forget it, and join the next one when enabled there.</summary>
    public void Dispose()
    {
        disposed = true;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            j.Socket = null; j.Cone = null; j.Twist = null;
            j.BodyA = j.BodyB = null;
            j.Set = null;
            j.ListIndex = -1;
        }
        joints.Clear();
    }
}
