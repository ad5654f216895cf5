/*
 * Mirrors the scene's colliders and rigid bodies into a Jitter world and carries poses both ways
 * around a step. Adding components or changing parents just queues work; ApplyStructure later
 * gives a rigid body one entry and a collider without a body a static entry of its own. Step then
 * runs in a fixed order: structure, moved transforms, collider settings, pre-step, simulation,
 * write-back, trigger overlaps and events. The change lists keep the work near what moved, and
 * version numbers on transforms tell the game's moves from the world's own writes. Entries,
 * colliders and links refer to one another, so they must be attached and detached through the
 * methods here.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The host's physics world: the Jitter world, our bodies and colliders, the sync between transforms
/// and bodies around each step, and the contact and trigger events the step produces. Colliders and
/// bodies join it lazily (at the next step or query), so builders may add them in any order.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    /// <summary>Scenery that has not moved for this many steps goes back to being static.</summary>
    private const int RestStepsBeforeStatic = 30;
    /// <summary>A pose change longer than this within one step is a teleport, not a push.</summary>
    private const float MaxDriveDistance = 5f;

    /// <summary>
    /// Null until the first structure pass needs it, and again after Dispose.
    /// </summary>
    private World? world;
    /// <summary>
    /// A collider's ListIndex is its position here, which makes lookup and removal constant-time;
    /// code that reorders the list must keep the two in agreement.
    /// </summary>
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> rigidBodies = new();
    /// <summary>
    /// One entry per live rigid body, plus one per collider that has no rigid body above it.
    /// ListIndex mirrors the position here as well.
    /// </summary>
    private readonly List<PhysicsBody> entries = new();
    private readonly List<PhysicsBody> writeBack = new();   // body entries, parents before children
    /// <summary>
    /// Lets a contact, which carries shape ids, be traced back to its collider. Attach adds to it;
    /// Detach and RemoveBody take away.
    /// </summary>
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private bool structureDirty;
    private bool writeBackDirty;
    // Colliders whose owner may have changed (new, re-parented, their body came or went), and those
    // waiting for a body that is switched off.
    private readonly List<Collider> structureQueue = new();
    private readonly List<Collider> waiting = new();
    /// <summary>
    /// Raised before use, so ids start at 1 and a lower id means an older stay in the world.
    /// </summary>
    private int nextColliderId;
    /// <summary>
    /// The step length the current damping values were worked out for.
    /// </summary>
    private float dampingStep;
    private bool disposed;
    private JointSet? joints;
    // Work in proportion to what changed: transforms moved since the last step, colliders whose
    // settings changed, scenery that is still moving or settling, and what the last pre-step visited.
    private readonly List<PhysicsLinks> movedTransforms = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<PhysicsBody> awakeScenery = new();
    /// <summary>
    /// Filled by Visit, then read by WriteBack and UpdateTriggers in the same step, so it must not
    /// be cleared between them.
    /// </summary>
    private readonly List<PhysicsBody> visited = new();
    /// <summary>
    /// Serves as a stamp: an entry or collider carrying the current value has already been handled
    /// in this step.
    /// </summary>
    private int stepIndex;

    internal World? JitterWorld => world;
    internal JointSet Joints => joints ??= new JointSet(this);
    internal int BodyCount => entries.Count;

    private World EnsureWorld()
    {
        if (world != null) return world;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = Physics.Gravity,
            BroadPhaseFilter = this,
        };
        return world;
    }

    /// <summary>
    /// Without a world there is nothing to set; EnsureWorld reads Physics.Gravity when it makes
    /// one.
    /// </summary>
    public void SetGravity(Vector3 g) { if (world != null) world.Gravity = g; }

    /// <summary>Ends the world with its host; components that outlive it fall back to their own fields.</summary>
    public void Dispose()
    {
        if (disposed) return;
        // Set before the teardown, so a removal or change notice arriving from here on returns
        // early instead of touching half-cleared lists.
        disposed = true;
        for (int i = 0; i < colliders.Count; i++) { colliders[i].Shape = null; colliders[i].Owner = null; colliders[i].ListIndex = -1; }
        for (int i = 0; i < rigidBodies.Count; i++) rigidBodies[i].Entry = null;
        colliders.Clear();
        rigidBodies.Clear();
        entries.Clear();
        writeBack.Clear();
        shapesById.Clear();
        movedTransforms.Clear();
        dirtyColliders.Clear();
        awakeScenery.Clear();
        visited.Clear();
        joints?.Dispose();
        world?.Dispose();
        world = null;
    }

    // Registration ------------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (disposed || IsRegistered(c)) return;
        c.ListIndex = colliders.Count;
        colliders.Add(c);
        Links(c.Transform).Colliders.Add(c);
        QueueStructure(c);
    }

    public void RemoveCollider(Collider c)
    {
        // The collider still points at an entry of another world. Its references are dropped
        // without touching that world's lists.
        if (c.Owner != null && c.Owner.World != this) { c.Owner = null; c.Shape = null; }
        if (disposed || !IsRegistered(c)) return;
        Detach(c);
        SwapRemove(colliders, c.ListIndex);
        c.ListIndex = -1;
        c.Transform.PhysicsLinks?.Colliders.Remove(c);
        structureDirty = true;
    }

    /// <summary>
    /// Comparing the object as well as the range means an index left over from another list does
    /// not pass for membership.
    /// </summary>
    private bool IsRegistered(Collider c) => c.ListIndex >= 0 && c.ListIndex < colliders.Count && colliders[c.ListIndex] == c;

    private void SwapRemove(List<Collider> list, int index)
    {
        int last = list.Count - 1;
        // The last element fills the gap and learns its new index: removing index 1 from [A, B, C,
        // D] leaves [A, D, C] with D at 1. Order is not kept.
        if (index != last) { list[index] = list[last]; list[index].ListIndex = index; }
        list.RemoveAt(last);
    }

    public void AddBody(RigidBody rb)
    {
        if (disposed || rigidBodies.Contains(rb)) return;
        rigidBodies.Add(rb);
        // Colliders below may have been static or on a body further up; queueing them lets
        // ApplyStructure move them to this one.
        QueueSubtree(rb.Transform);
    }

    public void RemoveBody(RigidBody rb)
    {
        if (rb.Entry != null && rb.Entry.World != this) rb.Entry = null;
        if (disposed || !rigidBodies.Remove(rb)) return;
        var e = rb.Entry;
        if (e != null)
        {
            // The velocities are kept on the component so that CreateBodyEntry can give them back
            // if the body is switched on again.
            rb.StoredVelocity = e.Body.Velocity;
            rb.StoredAngularVelocity = e.Body.AngularVelocity;
            // Shapes are not taken off one by one, since RemoveEntry removes the whole Jitter
            // body. The colliders stay registered and are queued, to find a body higher up, become
            // static, or wait for this one.
            for (int i = 0; i < e.Colliders.Count; i++)
            {
                var c = e.Colliders[i];
                QueueStructure(c);
                ForgetPairs(c);
                if (c.Shape != null) shapesById.Remove(c.Shape.ShapeId);
                c.Shape = null;
                c.Owner = null;
            }
            e.Colliders.Clear();
            RemoveEntry(e);
            rb.Entry = null;
        }
        structureDirty = true;
    }

    // Structure: which collider belongs to which body ---------------------------------------------

    /// <summary>Brings the world up to date with enabled components and the hierarchy.</summary>
    public void ApplyStructure()
    {
        if (disposed) return;
        if (!structureDirty && waiting.Count == 0) return;
        structureDirty = false;
        EnsureWorld();

        // Bodies get their entries before any collider is looked at, so below a missing entry can
        // only mean that the body is not registered here.
        for (int i = 0; i < rigidBodies.Count; i++)
            if (rigidBodies[i].Entry == null) CreateBodyEntry(rigidBodies[i]);

        // A body switched off and then destroyed says nothing: what waits for one is looked at again.
        for (int i = 0; i < waiting.Count; i++) QueueStructure(waiting[i]);
        waiting.Clear();
        for (int i = 0; i < structureQueue.Count; i++)
        {
            var c = structureQueue[i];
            // Cleared before the checks, so a collider skipped here can be queued again later.
            c.StructureQueued = false;
            if (!IsRegistered(c)) continue;
            var body = FindBody(c);
            if (body != null && body.Entry == null)
            {
                // Its body is switched off: the collider waits with it.
                Detach(c);
                waiting.Add(c);
                continue;
            }
            if (body == null)
            {
                // Already scenery with an entry of its own, so its shape, id and overlaps are left
                // alone.
                if (c.Owner != null && c.Owner.StaticCollider == c) continue;
                Detach(c);
                CreateStaticEntry(c);
            }
            else if (c.Owner != body.Entry)
            {
                // Changing owner is a new stay in the world: Detach ends the old overlaps without
                // events and Attach hands out a new id.
                Detach(c);
                Attach(c, body.Entry!);
            }
        }
        structureQueue.Clear();
    }

    private void QueueStructure(Collider c)
    {
        if (c.StructureQueued) return;
        c.StructureQueued = true;
        structureQueue.Add(c);
        structureDirty = true;
    }

    /// <summary>Every collider at or below <paramref name="t"/> is looked at again; bodies there may
    /// sit at another depth now.</summary>
    private void QueueSubtree(Transform t)
    {
        // Links held by another world are passed over, but the children are still walked, since
        // their links are separate.
        if (t.PhysicsLinks is { } l && l.World == this)
        {
            for (int i = 0; i < l.Colliders.Count; i++) QueueStructure(l.Colliders[i]);
            for (int i = 0; i < l.Entries.Count; i++) if (l.Entries[i].Component != null) writeBackDirty = true;
        }
        for (int i = 0; i < t.ChildCount; i++) QueueSubtree(t.GetChild(i));
    }

    /// <summary>A transform took another parent: what is below it may belong to another body now.</summary>
    internal void Reparented(Transform t)
    {
        if (!disposed) QueueSubtree(t);
    }

    /// <summary>
    /// The nearest rigid body wins, starting with the collider's own object. One without an entry
    /// is still returned, so that the collider waits for it instead of joining a body further up.
    /// </summary>
    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null) return rb;
        }
        return null;
    }

    private void CreateBodyEntry(RigidBody rb)
    {
        var jb = EnsureWorld().CreateRigidBody();
        var e = new PhysicsBody(this, jb, rb, null, rb.Transform);
        jb.Tag = e;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.ContinuousCollision;
        e.ApplyAllowedMotion();
        jb.Position = rb.Transform.Position;
        jb.Orientation = rb.Transform.Rotation;
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity;
            jb.AngularVelocity = rb.StoredAngularVelocity;
        }
        // Marks the pose just copied as known, so the next pre-step does not take it for a move
        // made by the game.
        e.SyncedVersion = rb.Transform.Version;
        // The pose above is the object's own; the next pre-step works out the centre of mass and
        // shifts the Jitter body onto it.
        e.MassDirty = true;
        rb.Entry = e;
        AddEntry(e);
    }

    private void CreateStaticEntry(Collider c, bool sameStay = false)
    {
        var jb = EnsureWorld().CreateRigidBody();
        var e = new PhysicsBody(this, jb, null, c, c.Transform);
        jb.Tag = e;
        jb.Position = c.Transform.Position;
        jb.Orientation = c.Transform.Rotation;
        jb.MotionType = MotionType.Static;
        e.SyncedVersion = c.Transform.Version;
        AddEntry(e);
        Attach(c, e, sameStay);
    }

    private void AddEntry(PhysicsBody e)
    {
        e.ListIndex = entries.Count;
        entries.Add(e);
        Links(e.Transform).Entries.Add(e);
        // New scenery joins the awake list so that the next pre-step visits it, which sets its
        // friction and lets the trigger pass test it. For a rigid body this does nothing.
        Wake(e);
        writeBackDirty = true;
    }

    private void RemoveEntry(PhysicsBody e)
    {
        joints?.BodyLeaving(e);
        if (world != null && e.Body.IsValid)
        {
            // Has to come before the removal, because the neighbours are found through the body's
            // contacts.
            WakeTouching(e.Body);
            world.Remove(e.Body);
        }
        int i = e.ListIndex, last = entries.Count - 1;
        if (i < 0 || i > last || entries[i] != e) return;
        e.Transform.PhysicsLinks?.Entries.Remove(e);
        if (i != last) { entries[i] = entries[last]; entries[i].ListIndex = i; }
        entries.RemoveAt(last);
        // The awake list is not searched here; PreStepAll drops an entry from it on seeing the
        // negative index.
        e.ListIndex = -1;
        writeBackDirty = true;
    }

    /// <summary>Puts the collider's shape on a body; <paramref name="sameStay"/> keeps its id, and with it
    /// the overlaps it had before the shape was made again.</summary>
    private void Attach(Collider c, PhysicsBody e, bool sameStay = false)
    {
        MeasurePlacement(c, e, out c.LocalOffset, out c.LocalRotation);
        var scale = c.Transform.WorldScale;
        // The Jitter body sits at the centre of mass, not at the object's origin, so the offset is
        // taken relative to it.
        var shape = new ColliderShape(c, c.CreateShape(scale), c.LocalOffset - e.CenterOfMass, JMatrix.CreateFromQuaternion(c.LocalRotation));
        // Preserve leaves mass and inertia alone; UpdateMass computes them once for all shapes
        // after MassDirty is set.
        e.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        shapesById[shape.ShapeId] = shape;
        c.Shape = shape;
        c.Owner = e;
        // Trigger pairs compare ids, so a new id makes old pairs stale, while a rebuilt shape that
        // keeps its id still matches them.
        if (!sameStay) c.Id = ++nextColliderId;
        c.ShapeDirty = false;
        c.MaterialDirty = false;
        c.SyncedScale = scale;
        c.SyncedLayer = c.SceneObject.Layer;
        c.SyncedVersion = c.Transform.Version;
        e.Colliders.Add(c);
        e.MassDirty = true;
        // Forces the next trigger pass to test this body's colliders even if its pose has not
        // changed.
        e.TriggerPoseKnown = false;
    }

    private void Detach(Collider c, bool keepPairs = false)
    {
        var e = c.Owner;
        var shape = c.Shape;
        c.Owner = null;
        c.Shape = null;
        if (e == null || shape == null) return;
        if (!keepPairs) ForgetPairs(c);
        shapesById.Remove(shape.ShapeId);
        // A static entry exists for this one collider, so it goes as a whole, and RemoveEntry
        // wakes what touched it.
        if (e.StaticCollider == c)
        {
            RemoveEntry(e);
            return;
        }
        e.Colliders.Remove(c);
        if (e.Body.IsValid)
        {
            // Contacts still list the neighbours at this point, so they are woken before the shape
            // is taken off.
            WakeTouching(e.Body);
            e.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        e.MassDirty = true;
    }

    /// <summary>What rests on a body must not sleep on when the body goes away.</summary>
    private static void WakeTouching(JRigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    private void Rebuild(Collider c)
    {
        var e = c.Owner!;
        // Read before Detach, which clears Owner and, for scenery, removes the entry; that is why
        // scenery needs a new entry while a body's collider goes back onto the old one.
        bool ownsEntry = e.StaticCollider == c;
        // The same collider in another shape: what it overlapped is tested again, and ends only if it
        // no longer holds, rather than beginning a second time.
        Detach(c, keepPairs: true);
        if (ownsEntry) CreateStaticEntry(c, sameStay: true);
        else Attach(c, e, sameStay: true);
    }

    /// <summary>Where the collider's volume sits relative to its body's object, in world units.</summary>
    private static void MeasurePlacement(Collider c, PhysicsBody e, out Vector3 offset, out Quaternion rotation)
    {
        var bodyT = e.Transform;
        var invBody = Quaternion.Conjugate(bodyT.Rotation);
        // The collider's centre in world space, turned back into the body's frame. With the body
        // at (10, 0, 0) turned 90 degrees about Y, a centre at (10, 0, -2) gives (2, 0, 0). The
        // scale is already in the result.
        offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - bodyT.Position, invBody);
        rotation = c.Transform == bodyT ? Quaternion.Identity : Quaternion.Normalize(invBody * c.Transform.Rotation);
    }

    /// <summary>
    /// Moves an existing shape to the collider's current LocalOffset and LocalRotation without
    /// making it anew. The bounding box is refreshed before the tree is told, since the tree files
    /// the shape by that box.
    /// </summary>
    private void Replace(Collider c, PhysicsBody e)
    {
        c.PlacementDirty = false;
        var shape = c.Shape!;
        shape.Translation = c.LocalOffset - e.CenterOfMass;
        shape.Transformation = JMatrix.CreateFromQuaternion(c.LocalRotation);
        shape.UpdateWorldBoundingBox();
        world!.DynamicTree.Update(shape);
        e.TriggerPoseKnown = false;
    }

    /// <summary>Mass, inertia and centre of mass from the solid colliders' volumes, scaled to the body's mass.</summary>
    private void UpdateMass(PhysicsBody e)
    {
        e.MassDirty = false;
        var rb = e.Component;
        float friction = 0, restitution = 0;
        bool anySolid = false;
        // Scenery has no mass to work out; it just takes over its collider's surface values.
        if (rb == null)
        {
            if (e.StaticCollider != null) { friction = e.StaticCollider.Friction; restitution = e.StaticCollider.Bounciness; }
            e.Body.Friction = friction;
            e.Body.Restitution = restitution;
            return;
        }

        float volume = 0;
        Vector3 com = Vector3.Zero;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            var c = e.Colliders[i];
            if (c.Shape == null || c.Shape.IsTrigger) continue;
            c.Shape.OriginalShape.CalculateMassInertia(out _, out _, out float m);
            volume += m;
            // Weighted by volume: volumes 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. Triggers were
            // skipped above and do not pull the centre.
            com += m * c.LocalOffset;
            // The largest friction and bounciness among the solid colliders hold for the whole
            // body; the first solid one replaces the starting zero.
            friction = anySolid ? Math.Max(friction, c.Friction) : c.Friction;
            restitution = anySolid ? Math.Max(restitution, c.Bounciness) : c.Bounciness;
            anySolid = true;
        }
        com = volume > 0 ? com / volume : Vector3.Zero;
        if (!anySolid) friction = 0.2f;
        e.Body.Friction = friction;
        e.Body.Restitution = restitution;

        bool comMoved = com != e.CenterOfMass;
        e.CenterOfMass = com;
        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            var c = e.Colliders[i];
            if (c.Shape == null) continue;
            // Shape positions are relative to the centre of mass, so when it moves, triggers must
            // shift too. This comes before the inertia is read, so that it is measured about the
            // new centre.
            if (comMoved || c.PlacementDirty) Replace(c, e);
            if (c.Shape.IsTrigger) continue;
            c.Shape.CalculateMassInertia(out JSymmetricMatrix shapeInertia, out _, out _);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
        }
        // The shapes' inertia matches a mass equal to their volume. With volume 2 and mass 10 it
        // is multiplied by 5.
        inertia = volume > 0
            ? JSymmetricMatrix.Multiply(inertia, rb.Mass / volume)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * rb.Mass); // a solid ball of radius 0.5
        e.Body.SetMassInertia(inertia, rb.Mass);
        // The Jitter position is the centre of mass, so it is placed again to keep the object
        // itself from jumping.
        if (comMoved) e.Body.Position = e.BodyPosition(e.Transform.Position, e.Transform.Rotation);
    }

    // The step --------------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (disposed || dt <= 0) return;
        ApplyStructure();
        if (world == null) return;

        // Raised before anything is visited, so stamps from the step before no longer match.
        stepIndex++;
        // Damping is stored as an amount per step, so another step length makes the stored values
        // of the bodies out of date.
        if (dampingStep != dt) { dampingStep = dt; for (int i = 0; i < entries.Count; i++) entries[i].DampingDirty = true; }
        // The order matters: moved transforms fill the list that SyncColliders walks, and
        // SyncColliders sets the mass flags that the pre-step acts on.
        TakeMovedTransforms();
        SyncColliders();
        PreStepAll(dt);
        joints?.ConnectPending();

        // QueueContact adds to a plain list from inside this call, without a lock, so it relies on
        // the step staying on one thread.
        world.Step(dt, multiThread: false);

        // Transforms are written before any event goes out, so handlers see the poses of this
        // step. Trigger events are gathered before the first handler runs.
        WriteBack();
        UpdateTriggers();
        DeliverContacts();
        DeliverTriggers();
    }

    /// <summary>Follows changes of collider settings, layers, scale and child placement.</summary>
    private void SyncColliders()
    {
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.SyncQueued = false;
            var e = c.Owner;
            if (e == null || c.Shape == null) continue;
            // Layer and trigger flag are fixed in the shape when it is made, so a change in either
            // needs a new shape, just as a new size does.
            if (c.ShapeDirty || c.SceneObject.Layer != c.SyncedLayer || c.IsTrigger != c.Shape.IsTrigger)
            {
                Rebuild(c);
                continue;
            }
            // Friction and bounciness are combined in UpdateMass. Resting scenery would not be
            // visited, hence the Wake.
            if (c.MaterialDirty) { c.MaterialDirty = false; e.MassDirty = true; Wake(e); }
            if (c.Transform.Version == c.SyncedVersion) continue;
            c.SyncedVersion = c.Transform.Version;
            // The scale is built into the shape's geometry, so it cannot be followed by moving the
            // shape.
            if (c.Transform.WorldScale != c.SyncedScale) { Rebuild(c); continue; }
            if (c.Transform == e.Transform) continue;
            MeasurePlacement(c, e, out var offset, out var rotation);
            // The tolerance is 1e-5 units, and the absolute dot product treats q and -q as the
            // same turn. The stored placement stays as it was, so slow drift adds up against it
            // until it counts.
            if (Vector3.DistanceSquared(offset, c.LocalOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, c.LocalRotation)) > 1 - 1e-7f) continue;
            c.LocalOffset = offset;
            c.LocalRotation = rotation;
            if (e.Component == null) { Replace(c, e); continue; }
            // Left for UpdateMass, which may move the centre of mass as well and then places the
            // shape once with both changes.
            c.PlacementDirty = true;
            e.MassDirty = true;
        }
        dirtyColliders.Clear();
    }

    // Change tracking ---------------------------------------------------------------------------

    private PhysicsLinks Links(Transform t)
    {
        // Links made for another world are replaced rather than shared, so the lists in them
        // belong to one world.
        if (t.PhysicsLinks is { } l && l.World == this) return l;
        return t.PhysicsLinks = new PhysicsLinks(this);
    }

    internal void TransformMoved(PhysicsLinks links) { if (!disposed) movedTransforms.Add(links); }

    internal void ColliderChanged(Collider c)
    {
        // The flag keeps a collider on the list once, however many of its settings change between
        // steps.
        if (disposed || c.SyncQueued) return;
        c.SyncQueued = true;
        dirtyColliders.Add(c);
    }

    /// <summary>Puts scenery on the list the pre-step walks; bodies are walked every step anyway.</summary>
    private void Wake(PhysicsBody e)
    {
        if (e.Component != null || e.Awake) return;
        e.Awake = true;
        awakeScenery.Add(e);
    }

    private void TakeMovedTransforms()
    {
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var l = movedTransforms[i];
            l.Queued = false;
            // One moved transform can carry several colliders and entries. Colliders are queued
            // for a placement check, scenery is woken, and rigid bodies need nothing as they are
            // visited anyway.
            for (int k = 0; k < l.Colliders.Count; k++) ColliderChanged(l.Colliders[k]);
            for (int k = 0; k < l.Entries.Count; k++) Wake(l.Entries[k]);
        }
        movedTransforms.Clear();
    }

    /// <summary>Every body, and the scenery that moved, is moving or is settling back to static.</summary>
    private void PreStepAll(float dt)
    {
        visited.Clear();
        if (writeBackDirty) RebuildWriteBackOrder();
        for (int i = 0; i < writeBack.Count; i++) Visit(writeBack[i], dt);
        // The list is packed in place: w is where the next entry to keep goes. If B comes to rest
        // in [A, B, C], C moves to index 1 and the tail is cut off. Kinematic scenery stays on it
        // so that its rest steps are counted.
        int w = 0;
        for (int i = 0; i < awakeScenery.Count; i++)
        {
            var e = awakeScenery[i];
            if (e.ListIndex < 0) { e.Awake = false; continue; }
            Visit(e, dt);
            if (e.Moving || e.MassDirty || e.Body.MotionType == MotionType.Kinematic) awakeScenery[w++] = e;
            else e.Awake = false;
        }
        awakeScenery.RemoveRange(w, awakeScenery.Count - w);
    }

    private void Visit(PhysicsBody e, float dt)
    {
        if (e.VisitedStep == stepIndex) return;
        e.VisitedStep = stepIndex;
        visited.Add(e);
        PreStep(e, dt);
    }

    private void PreStep(PhysicsBody e, float dt)
    {
        // Comes first because the centre of mass it sets goes into every body position worked out
        // below.
        if (e.MassDirty) UpdateMass(e);
        var jb = e.Body;
        var t = e.Transform;
        // WriteBack records the version after its own writes, so a difference here means that
        // something else moved the transform.
        bool moved = t.Version != e.SyncedVersion;
        e.WriteBack = false;
        var rb = e.Component;

        if (rb == null)
        {
            // Scenery last moved in step 100 is driven then, halted in step 101, counts rest from
            // step 102 and turns static in step 131. Another move starts the count again.
            if (moved) { Drive(e, t.Position, t.Rotation, dt); e.RestSteps = 0; }
            else if (e.Moving) Halt(e);
            else if (jb.MotionType == MotionType.Kinematic && ++e.RestSteps >= RestStepsBeforeStatic) jb.MotionType = MotionType.Static;
            return;
        }

        if (e.DampingDirty)
        {
            e.DampingDirty = false;
            jb.Damping = (linear: DragPerStep(rb.Drag, dt), angular: DragPerStep(rb.AngularDrag, dt));
        }

        if (rb.IsKinematic)
        {
            // Forces do not act on a kinematic body; dropping them keeps them from piling up until
            // it turns dynamic.
            rb.PendingForce = default;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                // If just one half of the pose was asked for, the other comes from the transform
                // when the game moved it, otherwise from the body's present pose.
                var pos = rb.HasMovePosition ? rb.MovePositionTarget : (moved ? t.Position : ObjectPosition(e));
                var rot = rb.HasMoveRotation ? rb.MoveRotationTarget : (moved ? t.Rotation : (Quaternion)jb.Orientation);
                rb.HasMovePosition = rb.HasMoveRotation = false;
                Drive(e, pos, rot, dt);
                // The target did not come from the transform, so the transform has to be given the
                // result after the step.
                e.WriteBack = true;
            }
            else if (moved) Drive(e, t.Position, t.Rotation, dt);
            else if (e.Moving) Halt(e);
            return;
        }

        if (moved || rb.HasMovePosition || rb.HasMoveRotation)
        {
            var pos = rb.HasMovePosition ? rb.MovePositionTarget : t.Position;
            var rot = rb.HasMoveRotation ? rb.MoveRotationTarget : t.Rotation;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            // The game placed the body: it goes there and keeps its velocity.
            jb.Position = e.BodyPosition(pos, rot);
            jb.Orientation = rot;
        }
        if (rb.PendingForce != Vector3.Zero)
        {
            // Force times time over mass: 60 on a mass of 2 for 0.02 s adds 0.6 to the velocity.
            // The force is then cleared, so it acts for one step, and the body is woken so that it
            // can move.
            jb.Velocity += rb.PendingForce * (dt / rb.Mass);
            rb.PendingForce = default;
            jb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Approaches 1 for strong drag instead of passing it, as drag * dt alone would: drag 2 at 0.5
    /// s gives 0.5, and drag 1000 at 0.02 s gives about 0.95.
    /// </summary>
    private static float DragPerStep(float drag, float dt) => drag * dt / (1 + drag * dt);

    private static Vector3 ObjectPosition(PhysicsBody e)
    {
        Quaternion rot = e.Body.Orientation;
        Vector3 pos = e.Body.Position;
        // Takes the turned centre-of-mass offset off the body's position: with an offset of (1, 0,
        // 0), no rotation and the body at (5, 0, 0), the object is at (4, 0, 0).
        return e.CenterOfMass == Vector3.Zero ? pos : pos - Vector3.Transform(e.CenterOfMass, rot);
    }

    /// <summary>Moves a non-dynamic body to a pose over one step, so that it pushes what it meets.</summary>
    private static void Drive(PhysicsBody e, Vector3 position, Quaternion rotation, float dt)
    {
        var jb = e.Body;
        Vector3 target = e.BodyPosition(position, rotation);
        Vector3 current = jb.Position;
        Quaternion currentRot = jb.Orientation;
        // Beyond the limit the body is set down at the target at once and any speed left from an
        // earlier drive is cleared, so it does not sweep across what lies between.
        if (Vector3.DistanceSquared(target, current) > MaxDriveDistance * MaxDriveDistance)
        {
            jb.Position = target;
            jb.Orientation = rotation;
            if (e.Moving) Halt(e);
            return;
        }
        // A static body does not move by velocity, so it turns kinematic here; PreStep turns it
        // back after enough rest.
        if (jb.MotionType == MotionType.Static) jb.MotionType = MotionType.Kinematic;
        jb.Velocity = (target - current) / dt;
        var delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(currentRot));
        // q and -q are the same rotation; a positive W picks the shorter way, so a turn of 350
        // degrees becomes 10 degrees the other way.
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        // With almost no turn the axis is undefined and the division below would be by nearly
        // zero.
        if (sinHalf < 1e-7f) jb.AngularVelocity = default;
        else
        {
            float angle = 2 * MathF.Atan2(sinHalf, delta.W);
            // The vector part has length sinHalf, so dividing by it gives the unit axis, scaled by
            // angle over time. A 90 degree turn in 0.02 s comes to about 78.5 radians per second.
            jb.AngularVelocity = new Vector3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
        }
        // Tells the next pre-step to call Halt if no new target has come; otherwise the velocity
        // would carry the body past it.
        e.Moving = true;
    }

    private static void Halt(PhysicsBody e)
    {
        e.Body.Velocity = default;
        e.Body.AngularVelocity = default;
        e.Moving = false;
    }

    /// <summary>Dynamic bodies (and kinematic ones moved by MovePosition) hand their poses to their transforms.</summary>
    private void WriteBack()
    {
        if (writeBackDirty) RebuildWriteBackOrder();
        // Transforms listed before this point were moved by others during the step and stay queued
        // for the next one; those added after it come from the writes below.
        int mark = movedTransforms.Count;
        // Parents are written first: writing a parent moves its children along, which would spoil
        // a child's pose written earlier.
        for (int i = 0; i < writeBack.Count; i++)
        {
            var e = writeBack[i];
            if (!(e.IsDynamic && e.Body.IsActive) && !e.WriteBack) continue;
            Quaternion rot = e.Body.Orientation;
            e.Transform.SetPositionAndRotation(ObjectPosition(e), rot);
        }
        // Our own writes (and what they moved below them) are not changes made by the game. Only what
        // the pre-step visited or the writes moved can differ from what was synced.
        for (int i = 0; i < visited.Count; i++) visited[i].SyncedVersion = visited[i].Transform.Version;
        for (int i = mark; i < movedTransforms.Count; i++)
        {
            var l = movedTransforms[i];
            l.Queued = false;
            for (int k = 0; k < l.Entries.Count; k++) l.Entries[k].SyncedVersion = l.Entries[k].Transform.Version;
            for (int k = 0; k < l.Colliders.Count; k++)
            {
                var c = l.Colliders[k];
                if (c.Owner == null) continue;
                // A collider on a body that was written moved along with it, so its placement is
                // unchanged. Others may have shifted relative to their owner and are measured in
                // the next step.
                if (c.Owner.IsDynamic || c.Owner.WriteBack) c.SyncedVersion = c.Transform.Version;
                else ColliderChanged(c);
            }
        }
        // Dropping our own writes keeps the next step from treating them as moves made by the
        // game.
        movedTransforms.RemoveRange(mark, movedTransforms.Count - mark);
    }

    private void RebuildWriteBackOrder()
    {
        writeBackDirty = false;
        writeBack.Clear();
        for (int i = 0; i < rigidBodies.Count; i++)
        {
            var e = rigidBodies[i].Entry;
            if (e == null || e.ListIndex < 0) continue;
            int depth = 0;
            // Depth is the number of ancestors, 0 for a root, so sorting by it puts any parent
            // before its children.
            for (var p = e.Transform.Parent; p != null; p = p.Parent) depth++;
            e.Depth = depth;
            writeBack.Add(e);
        }
        // Insertion sort: stable, allocation-free, and the list is nearly sorted already.
        for (int i = 1; i < writeBack.Count; i++)
        {
            var e = writeBack[i];
            int j = i - 1;
            while (j >= 0 && writeBack[j].Depth > e.Depth) { writeBack[j + 1] = writeBack[j]; j--; }
            writeBack[j + 1] = e;
        }
    }

    // Broad phase ------------------------------------------------------------------------------

    /// <summary>Trigger volumes never collide (their overlaps are ours to find), nor do ignored layer pairs or joined bodies.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Proxies that are not our shapes are let through. For ours, the layer and trigger flag
        // stored in the shape decide, which is why SyncColliders rebuilds a shape when either
        // changes.
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        return !Physics.IgnoresLayers(a.Layer, b.Layer) && !JointSet.KeepsApart(a, b);
    }
}
