/*
 * Keeps the tree of scene object poses and converts between local and world space. Only the local
 * position, rotation and scale are authoritative; the world matrix and world rotation are caches.
 * Setters store a local value, converting world input through the parent first, then MarkDirty
 * flags the whole subtree at once. Nothing is recomputed until a world value is read, when Refresh
 * pulls fresh values up the parent chain. SetParent keeps the parent link and the parent's child
 * list in step and tells physics, UI layout and the scene object.
 */
using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Axes: +X right, +Y up,
/// +Z forward (a left-handed frame); world values are derived from the parent chain on demand and
/// cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    /// <summary>The physics world's colliders and bodies on this transform, told when it changes.</summary>
    internal Physics.PhysicsLinks? PhysicsLinks;

    /// <summary>Bumped whenever this transform or one above it changes; renderers and physics compare it.</summary>
    public int Version { get; private set; }


    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A live view of the list, so re-parenting a child inside a foreach over it makes the
    /// enumerator throw; walk it by index from the end or copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing here stops rounding error from building up over repeated rotations and skewing
    /// the matrix.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>
    /// Angles are not stored but worked out from the quaternion, so what is read back may be a
    /// different set of angles for the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles { get => GameMath.ToEuler(localRotation); set => LocalRotation = GameMath.Euler(value); }
    public Vector3 EulerAngles { get => GameMath.ToEuler(Rotation); set => Rotation = GameMath.Euler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return worldMatrix; } }

    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Undoes the composition in Refresh: world is parent * local, so local is the inverse of
        // parent times world.
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale as the product of local scales (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 WorldScale => parent == null ? localScale : parent.WorldScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Moves by <paramref name="delta"/> along this transform's own axes, or along the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Rotates by Euler degrees about the local axes, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = GameMath.Euler(eulerDegrees);
        // In a quaternion product the right-hand factor acts first, so q on the right turns about
        // the transform's own axes and q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * GameMath.Deg2Rad);
        // Swings the offset from the pivot, then turns the object by the same q. With the pivot at
        // the origin, axis +Y and 90 degrees, a position of (1,0,0) becomes (0,0,-1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up) => Rotation = GameMath.LookRotation(target - Position, up);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so length is kept; TransformPoint also applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so parenting to oneself throws too. It runs before anything
        // changes, leaving the tree intact on failure; a cycle would make the parent walks
        // endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // Must be read before the links change, because these getters go through the current
        // parent.
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = WorldScale; }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        var context = EngineContext.Current;
        context.canvases.Layout++; // a rectangle is placed in its parent's
        if (keepWorldPose)
        {
            var ps = newParent?.WorldScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives a local 0.5.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            MarkDirty();
            Position = pos;
        }
        else MarkDirty();
        context.physics.Existing?.Reparented(this);
        SceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    /// <summary>
    /// Changes order only; no pose depends on it, so nothing is marked dirty.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (parent == null) { SceneObject.Scene?.MoveRootToEnd(SceneObject); return; }
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public Transform? Find(string name)
    {
        // Looks at direct children only and returns the first match in sibling order.
        foreach (var c in children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// A zero parent scale has no inverse, so the world value is kept as the local one instead of
    /// becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void MarkDirty()
    {
        dirty = true;
        Version++;
        PhysicsLinks?.Moved();
        // Descends even if already dirty, so that every descendant's Version and physics links
        // register each change.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // and the parent's matrix last.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null) { worldMatrix = local; worldRotation = localRotation; }
        else { worldMatrix = local * parent.LocalToWorld; worldRotation = Quaternion.Normalize(parent.Rotation * localRotation); }
        dirty = false;
    }

    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        UI.UIRect.LayoutChanged();
    }
}

public enum Space { Self, World }
