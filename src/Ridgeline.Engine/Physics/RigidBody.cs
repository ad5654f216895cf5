using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>Metres per second squared over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a dynamic body may not move (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under the physics world's control. A dynamic body is moved by gravity, forces and
/// contacts and writes its pose to the transform after every step; setting the transform teleports it.
/// A kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes dynamic bodies
/// out of its way. Every collider on the object and below it, down to the next body, moves with it.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private RigidBodyConstraints constraints;
    private bool continuousCollision;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysicsBody? Entry;
    internal Vector3 PendingForce;           // Newtons, for the next step
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; Entry?.ApplyMotionType(); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Entry != null) Entry.Body.AffectedByGravity = value; }
    }

    /// <summary>Kilograms; the colliders' volumes only spread it (inertia and centre of mass).</summary>
    public float Mass
    {
        get => mass;
        set { mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; if (Entry != null) Entry.MassDirty = true; }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag { get => drag; set { drag = Math.Max(0, value); Entry?.MarkDampingDirty(); } }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = Math.Max(0, value); Entry?.MarkDampingDirty(); } }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value & RigidBodyConstraints.FreezeAll; Entry?.ApplyAllowedMotion(); }
    }

    /// <summary>Keeps the body upright: no rotation from contacts or forces (the transform may still turn it).</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidBodyConstraints.FreezeRotation : constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Sweeps fast bodies so they do not pass through thin colliders (costs more per step).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; if (Entry != null) Entry.Body.EnableCcd = value; }
    }

    /// <summary>World velocity. For a kinematic body: the motion of its last step; setting it has no effect.</summary>
    public Vector3 Velocity
    {
        get => Entry != null ? Entry.Body.Velocity : velocity;
        set
        {
            if (Entry == null) { velocity = value; return; }
            if (isKinematic) return;
            Entry.Body.Velocity = value;
            Entry.Body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second; as <see cref="Velocity"/> for kinematic bodies.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry != null ? Entry.Body.AngularVelocity : angularVelocity;
        set
        {
            if (Entry == null) { angularVelocity = value; return; }
            if (isKinematic) return;
            Entry.Body.AngularVelocity = value;
            Entry.Body.SetActivationState(true);
        }
    }

    /// <summary>Centre of mass in world space as of the last step.</summary>
    public Vector3 WorldCenterOfMass => Entry != null ? Entry.Body.Position : Transform.Position;

    /// <summary>Resting bodies fall asleep and cost nothing until something touches or moves them.</summary>
    public bool IsSleeping => Entry != null && !Entry.Body.IsActive;

    public void WakeUp() => Entry?.Body.SetActivationState(true);
    public void Sleep() => Entry?.Body.SetActivationState(false);

    /// <summary>Adds a force for the next step, or an impulse or velocity change at once. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (Entry == null) { velocity += dv; return; }
        Entry.Body.Velocity += dv;
        Entry.Body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> (of its object) during the next step,
    /// pushing what it meets; a dynamic body is teleported there.</summary>
    public void MovePosition(Vector3 position)
    {
        MovePositionTarget = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    internal Vector3 StoredVelocity { get => velocity; set => velocity = value; }
    internal Vector3 StoredAngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    protected override void OnEnable() => Physics.World.AddBody(this);
    protected override void OnDisable() => Physics.World.RemoveBody(this);
}
