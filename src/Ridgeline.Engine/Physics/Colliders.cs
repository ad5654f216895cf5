using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// A collision volume on a scene object: solid, or a trigger that only reports overlaps. It belongs to
/// the nearest <see cref="RigidBody"/> on its object or above it; without one it is static scenery,
/// which may still be moved, turned or shoved through its transform.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.2f;
    private float bounciness;

    /// <summary>Reports overlaps through OnTriggerBegin/OnTriggerEnd instead of colliding.</summary>
    public bool IsTrigger { get => isTrigger; set { if (isTrigger != value) { isTrigger = value; ShapeChanged(); } } }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; ShapeChanged(); } } }

    /// <summary>Friction of the surface; a body uses the largest of its solid colliders.</summary>
    public float Friction { get => friction; set { friction = Math.Max(0, value); MaterialDirty = true; SettingsChanged(); } }

    /// <summary>Restitution 0 (no bounce) to 1; a body uses the largest of its solid colliders.</summary>
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0, 1); MaterialDirty = true; SettingsChanged(); } }

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public RigidBody? AttachedRigidBody => Owner?.Component;

    /// <summary>Whether the collider currently takes part in the physics world.</summary>
    public bool InWorld => Shape != null;

    // World bookkeeping, owned by PhysicsWorld.
    internal ColliderShape? Shape;
    internal PhysicsBody? Owner;
    internal int Id;              // fresh on each entry into the world, so pairs from an earlier stay lapse
    internal int ListIndex = -1;
    internal bool ShapeDirty;
    internal bool PlacementDirty;
    internal bool MaterialDirty;
    internal int SyncedVersion;
    internal int SyncedLayer;
    internal Vector3 SyncedScale;
    internal Vector3 LocalOffset;     // shape centre relative to the owner's object, in world units
    internal Quaternion LocalRotation = Quaternion.Identity;

    protected override void OnEnable() => Physics.World.AddCollider(this);
    protected override void OnDisable() => Physics.World.RemoveCollider(this);

    internal bool SyncQueued;
    internal bool StructureQueued; // on the world's list of colliders whose owner may have changed
    internal int TriggerStep = -1;  // the last step whose trigger pass took this collider as moved
    internal List<PhysicsWorld.TriggerPair>? Overlaps;     // on the world's list of colliders to look at in the next step

    private protected void ShapeChanged() { ShapeDirty = true; SettingsChanged(); }

    /// <summary>The world looks at this collider again in its next step.</summary>
    internal void SettingsChanged() { if (Owner?.World is { } w) w.ColliderChanged(this); }

    /// <summary>The unplaced shape at the object's current world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    internal const float MinExtent = 1e-4f;
}

/// <summary>An oriented box; <see cref="Size"/> is its full extent along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { if (size != value) { size = value; ShapeChanged(); } } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new BoxShape(new Jitter2.LinearMath.JVector(
            Math.Max(MinExtent, MathF.Abs(size.X * scale.X)),
            Math.Max(MinExtent, MathF.Abs(size.Y * scale.Y)),
            Math.Max(MinExtent, MathF.Abs(size.Z * scale.Z))));
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { if (radius != value) { radius = value; ShapeChanged(); } } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new SphereShape(Math.Max(MinExtent, MathF.Abs(radius) * s));
    }
}

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius { get => radius; set { if (radius != value) { radius = value; ShapeChanged(); } } }
    public float Height { get => height; set { if (height != value) { height = value; ShapeChanged(); } } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Math.Max(MinExtent, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = MathF.Abs(height * scale.Y);
        return new CapsuleShape(r, Math.Max(0, h - 2 * r));
    }
}

/// <summary>The shape a collider puts into the physics world, placed relative to its body.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
        : base(shape, translation, rotation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
        Layer = collider.SceneObject.Layer;
    }

    public readonly Collider Collider;
    // Read by the broad-phase filter; a change of either rebuilds the shape.
    public readonly bool IsTrigger;
    public readonly int Layer;
}

/// <summary>What the physics world keeps on a transform: the colliders and bodies that sit on it. A change
/// of the transform (or of one above it) puts it on the world's list of moved transforms, once per step.</summary>
internal sealed class PhysicsLinks(PhysicsWorld world)
{
    public readonly PhysicsWorld World = world;
    public readonly List<Collider> Colliders = new(1);
    public readonly List<PhysicsBody> Entries = new(1);
    public bool Queued;

    public bool Empty => Colliders.Count == 0 && Entries.Count == 0;

    public void Moved()
    {
        if (Queued) return;
        Queued = true;
        World.TransformMoved(this);
    }
}
