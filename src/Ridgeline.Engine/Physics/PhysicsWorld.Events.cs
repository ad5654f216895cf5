using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ridgeline.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly struct PendingContact(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 velocityA, Vector3 velocityB)
    {
        public readonly Collider A = a, B = b;
        public readonly Vector3 Point = point;
        public readonly Vector3 Normal = normal;   // from A towards B
        public readonly Vector3 VelocityA = velocityA, VelocityB = velocityB;
    }

    /// <summary>A trigger and what it overlaps; both ids pin the pair to one stay of each collider in the world.</summary>
    private readonly struct TriggerPair(Collider a, Collider b) : IEquatable<TriggerPair>
    {
        public readonly Collider A = a, B = b;
        public readonly int IdA = a.Id, IdB = b.Id;
        public bool Alive => A.Shape != null && B.Shape != null && A.Id == IdA && B.Id == IdB;
        public bool Equals(TriggerPair other) => IdA == other.IdA && IdB == other.IdB;
        public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(IdA, IdB);
    }

    private readonly struct TriggerEvent(TriggerPair pair, bool begins)
    {
        public readonly TriggerPair Pair = pair;
        public readonly bool Begins = begins;
    }

    private readonly List<PendingContact> pendingContacts = new();
    private HashSet<TriggerPair> triggerPairs = new();
    private HashSet<TriggerPair> previousTriggerPairs = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>Called inside the step: the arbiter is pooled, so everything needed is copied now.</summary>
    internal void QueueContact(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!shapesById.TryGetValue(data.Key.Key1, out var s1) || !shapesById.TryGetValue(data.Key.Key2, out var s2)) return;
        if (s1.RigidBody != arbiter.Body1) (s1, s2) = (s2, s1);

        ref var contact = ref data.Contact0;
        if ((data.UsageMask & ContactData.MaskContact1) != 0 && (data.UsageMask & ContactData.MaskContact0) == 0) contact = ref data.Contact1;
        else if ((data.UsageMask & ContactData.MaskContact2) != 0 && (data.UsageMask & (ContactData.MaskContact0 | ContactData.MaskContact1)) == 0) contact = ref data.Contact2;
        Vector3 point = arbiter.Body1.Position + contact.RelativePosition1;
        Vector3 normal = contact.Normal;
        pendingContacts.Add(new PendingContact(s1.Collider, s2.Collider, point, normal, arbiter.Body1.Velocity, arbiter.Body2.Velocity));
    }

    private void DeliverContacts()
    {
        // Handlers may disable colliders or start other contacts' bookkeeping; the list itself only grows inside a step.
        for (int i = 0; i < pendingContacts.Count; i++)
        {
            var p = pendingContacts[i];
            SendCollision(p.A, p, firstSide: true);
            SendCollision(p.B, p, firstSide: false);
        }
        pendingContacts.Clear();
    }

    /// <summary>Every trigger's overlaps this step, against the previous step's, as begin and end events.</summary>
    private void UpdateTriggers()
    {
        var current = previousTriggerPairs;
        var previous = triggerPairs;
        current.Clear();
        var tree = world!.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var shape = c.Shape;
            if (shape == null || !shape.IsTrigger) continue;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
            candidates.Clear();
            tree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape other || other == shape) continue;
                var otherBody = other.RigidBody;
                if (otherBody == body) continue;
                // Two triggers make one pair, found from the older one.
                if (other.IsTrigger && other.Collider.Id < c.Id) continue;
                if (Physics.IgnoresLayers(shape.Layer, other.Layer)) continue;
                JQuaternion otherOrientation = otherBody.Orientation;
                JVector otherPosition = otherBody.Position;
                if (!NarrowPhase.Overlap(shape, other, orientation, otherOrientation, position, otherPosition)) continue;
                current.Add(new TriggerPair(c, other.Collider));
            }
        }
        candidates.Clear();

        foreach (var pair in current)
            if (!previous.Contains(pair)) triggerEvents.Add(new TriggerEvent(pair, true));
        // A pair whose collider left the world ends silently: there is nobody left to tell on that side.
        foreach (var pair in previous)
            if (!current.Contains(pair) && pair.Alive) triggerEvents.Add(new TriggerEvent(pair, false));
        previous.Clear();
        triggerPairs = current;
        previousTriggerPairs = previous;
    }

    private void DeliverTriggers()
    {
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var ev = triggerEvents[i];
            SendTrigger(ev.Pair.A, ev.Pair.B, ev.Begins);
            SendTrigger(ev.Pair.B, ev.Pair.A, ev.Begins);
        }
        triggerEvents.Clear();
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> listensForCollisions = new();

    /// <summary>Whether the behaviour handles contacts at all, so that nobody's contact costs an allocation.</summary>
    private static bool ListensForCollisions(Behaviour b)
    {
        var type = b.GetType();
        if (!listensForCollisions.TryGetValue(type, out bool listens))
        {
            var method = type.GetMethod(nameof(Behaviour.OnCollisionBegin), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            listens = method != null && method.DeclaringType != typeof(Behaviour);
            listensForCollisions[type] = listens;
        }
        return listens;
    }

    /// <summary>The behaviours on the collider's object and on its body's object hear about it.</summary>
    private static void SendCollision(Collider receiver, in PendingContact p, bool firstSide)
    {
        Collision? collision = null;
        var obj = receiver.SceneObject;
        SendCollision(obj, ref collision, p, firstSide);
        var bodyObj = receiver.AttachedRigidBody?.SceneObject;
        if (bodyObj != null && bodyObj != obj) SendCollision(bodyObj, ref collision, p, firstSide);
    }

    private static void SendCollision(SceneObject obj, ref Collision? collision, in PendingContact p, bool firstSide)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsLive || !ListensForCollisions(b)) continue;
            collision ??= firstSide
                ? new Collision(p.B, p.Point, -p.Normal, p.VelocityA - p.VelocityB)
                : new Collision(p.A, p.Point, p.Normal, p.VelocityB - p.VelocityA);
            try { b.OnCollisionBegin(collision); }
            catch (Exception e) { Frame.LogFault(b, nameof(b.OnCollisionBegin), e); }
        }
    }

    private static void SendTrigger(Collider receiver, Collider other, bool begins)
    {
        var obj = receiver.SceneObject;
        SendTrigger(obj, other, begins);
        var bodyObj = receiver.AttachedRigidBody?.SceneObject;
        if (bodyObj != null && bodyObj != obj) SendTrigger(bodyObj, other, begins);
    }

    private static void SendTrigger(SceneObject obj, Collider other, bool begins)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsLive) continue;
            try
            {
                if (begins) b.OnTriggerBegin(other);
                else b.OnTriggerEnd(other);
            }
            catch (Exception e) { Frame.LogFault(b, begins ? nameof(b.OnTriggerBegin) : nameof(b.OnTriggerEnd), e); }
        }
    }
}
