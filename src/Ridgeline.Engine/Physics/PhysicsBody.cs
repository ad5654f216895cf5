using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// One body of the physics world: a <see cref="RigidBody"/> component with the colliders that move with
/// it, or a single collider of static scenery. The body's origin is its centre of mass; the object's
/// origin sits <see cref="CenterOfMass"/> away from it (in the object's rotation frame).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, JRigidBody body, RigidBody? component, Collider? staticCollider, Transform transform)
    {
        World = world;
        Body = body;
        Component = component;
        StaticCollider = staticCollider;
        Transform = transform;
        // Jitter raises the event on both bodies of a pair; only the first one reports it.
        body.BeginCollide += arbiter => { if (arbiter.Body1 == Body) World.QueueContact(arbiter); };
    }

    public readonly PhysicsWorld World;
    public readonly JRigidBody Body;
    public readonly RigidBody? Component;
    public readonly Collider? StaticCollider;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);

    public int ListIndex = -1;
    public int SyncedVersion;
    public Vector3 CenterOfMass;
    public bool MassDirty;
    public bool DampingDirty = true;
    public bool Moving;          // driven by a pose change this step
    public int RestSteps;        // steps of scenery without a pose change
    public bool WriteBack;       // a kinematic MovePosition: the transform follows the body this step
    public int Depth;
    public bool Awake;           // scenery on the world's list of bodies to look at each step
    public int VisitedStep;      // the last step whose pre-step looked at it
    public List<PhysicsBody>? NoCollisionWith;   // joined bodies it passes through, one entry per joint
    // Where the body stood when the trigger pass last tested its colliders; cleared when a collider
    // joins the body or shifts on it, since the overlaps then change without the body moving.
    public bool TriggerPoseKnown;
    public Vector3 TriggerPosition;
    public Quaternion TriggerOrientation;

    public bool IsDynamic => Component is { IsKinematic: false };

    /// <summary>Whether the body left the pose its colliders' overlaps were last found at; the
    /// current pose becomes that pose. A pose the body never left keeps every overlap as it was.</summary>
    public bool TakeTriggerPose()
    {
        Vector3 position = Body.Position;
        Quaternion orientation = Body.Orientation;
        if (TriggerPoseKnown && position == TriggerPosition && orientation == TriggerOrientation) return false;
        TriggerPoseKnown = true;
        TriggerPosition = position;
        TriggerOrientation = orientation;
        return true;
    }

    /// <summary>World pose of the body's origin for an object pose.</summary>
    public Vector3 BodyPosition(Vector3 objectPosition, Quaternion rotation)
        => CenterOfMass == Vector3.Zero ? objectPosition : objectPosition + Vector3.Transform(CenterOfMass, rotation);

    public void ApplyMotionType()
    {
        if (Component == null) return;
        var type = Component.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType != type) Body.MotionType = type;
        Body.Velocity = default;
        Body.AngularVelocity = default;
        Moving = false;
        ApplyAllowedMotion();
        Body.SetActivationState(true);
    }

    public void ApplyAllowedMotion()
    {
        if (Component == null) return;
        // Locks are for simulated motion; a kinematic body goes wherever its transform says.
        var allowed = Component.IsKinematic ? MotionAxes.All : (MotionAxes)((int)MotionAxes.All & ~(int)Component.Constraints);
        if (Body.AllowedMotion != allowed) Body.AllowedMotion = allowed;
    }

    public void MarkDampingDirty() => DampingDirty = true;
}
