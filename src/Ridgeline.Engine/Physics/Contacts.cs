using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// What a behaviour learns when its collider starts touching another. A value, so a landing costs no
/// allocation; a handler may keep it.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, or null when it is static scenery.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>This side's velocity minus the other side's, just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>Where the cast touched the collider, in world space (the cast's origin for a sphere that overlapped from the start).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the cast (the reverse of the cast direction for a start overlap).</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast before touching; zero for a start overlap.</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}
