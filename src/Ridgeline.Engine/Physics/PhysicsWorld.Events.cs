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
    internal readonly struct TriggerPair(Collider a, Collider b) : IEquatable<TriggerPair>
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
    // The overlaps found so far; each collider also lists its own, so a step looks only at what moved.
    private readonly HashSet<TriggerPair> triggerPairs = new();
    private readonly HashSet<TriggerPair> foundPairs = new();
    private readonly List<TriggerPair> foundOrder = new();   // the found pairs as first found
    private readonly List<TriggerPair> recheck = new();
    private readonly List<Collider> movedColliders = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    // Sized for a large trigger (a fail zone) sweeping through a crowded part of the world, so the
    // overlap pass does not grow it mid-game.
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private bool fullTriggerPass = true;

    /// <summary>Layer rules changed: every overlap is looked at again in the next step.</summary>
    internal void LayerRulesChanged() => fullTriggerPass = true;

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

    /// <summary>
    /// Overlaps of trigger volumes, as begin and end events against what was known before. Only colliders
    /// whose body the pre-step visited (bodies, and scenery that moved or is still moving) and that left
    /// the pose of its last test, or took a new or shifted collider since, can have come into or out of an
    /// overlap; every other pair stays as it was. A moved trigger is tested against whatever its box
    /// meets; a moved solid collider against the triggers that did not move.
    /// </summary>
    private void UpdateTriggers()
    {
        movedColliders.Clear();
        if (fullTriggerPass)
        {
            fullTriggerPass = false;
            for (int i = 0; i < entries.Count; i++) entries[i].TakeTriggerPose();
            for (int i = 0; i < colliders.Count; i++) MarkMoved(colliders[i]);
        }
        else
        {
            for (int i = 0; i < visited.Count; i++)
            {
                var e = visited[i];
                if (!e.TakeTriggerPose()) continue;
                var cs = e.Colliders;
                for (int k = 0; k < cs.Count; k++) MarkMoved(cs[k]);
            }
        }

        // Known overlaps with a moved side are confirmed again or end.
        recheck.Clear();
        for (int i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            var known = c.Overlaps;
            if (known == null) continue;
            for (int k = 0; k < known.Count; k++)
            {
                var pair = known[k];
                // Taken from one side only when both moved.
                if (pair.A == c || pair.A.TriggerStep != stepIndex) recheck.Add(pair);
            }
        }

        ClearFound();
        var tree = world!.DynamicTree;
        for (int i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            var shape = c.Shape!;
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
                var o = other.Collider;
                bool otherMoved = o.TriggerStep == stepIndex;
                Collider a, b;
                if (shape.IsTrigger)
                {
                    if (other.IsTrigger)
                    {
                        // Two triggers make one pair, led by the older one; tested once when both moved.
                        if (otherMoved && o.Id < c.Id) continue;
                        (a, b) = o.Id < c.Id ? (o, c) : (c, o);
                    }
                    else (a, b) = (c, o);
                }
                else
                {
                    // A moved trigger finds this collider itself.
                    if (!other.IsTrigger || otherMoved) continue;
                    (a, b) = (o, c);
                }
                if (Physics.IgnoresLayers(a.Shape!.Layer, b.Shape!.Layer)) continue;
                var bodyA = a.Shape.RigidBody;
                var bodyB = b.Shape.RigidBody;
                if (!NarrowPhase.Overlap(a.Shape, b.Shape, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position)) continue;
                var found = new TriggerPair(a, b);
                if (foundPairs.Add(found)) foundOrder.Add(found);
            }
        }
        candidates.Clear();

        for (int i = 0; i < foundOrder.Count; i++)
        {
            var pair = foundOrder[i];
            if (!triggerPairs.Contains(pair)) { Remember(pair); triggerEvents.Add(new TriggerEvent(pair, true)); }
        }
        for (int i = 0; i < recheck.Count; i++)
        {
            var pair = recheck[i];
            if (foundPairs.Contains(pair)) continue;
            Forget(pair);
            if (pair.Alive) triggerEvents.Add(new TriggerEvent(pair, false));
        }
        recheck.Clear();
        ClearFound();
    }

    /// <summary>Empties the found set at the cost of what it holds: one pass that found much (the first,
    /// or a crowd of new scenery) leaves the set large, and clearing it whole would then cost every
    /// later step in proportion to the world.</summary>
    private void ClearFound()
    {
        if (foundOrder.Count * 4 < foundPairs.Capacity)
            for (int i = 0; i < foundOrder.Count; i++) foundPairs.Remove(foundOrder[i]);
        else foundPairs.Clear();
        foundOrder.Clear();
    }

    private void MarkMoved(Collider c)
    {
        if (c.Shape == null || c.TriggerStep == stepIndex) return;
        c.TriggerStep = stepIndex;
        movedColliders.Add(c);
    }

    private void Remember(TriggerPair pair)
    {
        triggerPairs.Add(pair);
        (pair.A.Overlaps ??= OverlapList()).Add(pair);
        (pair.B.Overlaps ??= OverlapList()).Add(pair);
    }

    private void Forget(TriggerPair pair)
    {
        triggerPairs.Remove(pair);
        Drop(pair.A, pair);
        Drop(pair.B, pair);
    }

    // A collider's list of overlaps goes back here when its last overlap ends, so a climber touching
    // one rock after another does not make a list for every rock.
    private readonly Stack<List<TriggerPair>> spareOverlapLists = new();

    private List<TriggerPair> OverlapList() => spareOverlapLists.TryPop(out var list) ? list : new List<TriggerPair>(8);

    private void Drop(Collider c, TriggerPair pair)
    {
        var list = c.Overlaps;
        if (list == null) return;
        list.Remove(pair);
        if (list.Count > 0) return;
        c.Overlaps = null;
        spareOverlapLists.Push(list);
    }

    /// <summary>A collider leaving the world ends its overlaps silently: there is nobody left to tell on that side.</summary>
    private void ForgetPairs(Collider c)
    {
        var known = c.Overlaps;
        if (known == null) return;
        while (known.Count > 0) Forget(known[^1]);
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

    /// <summary>The behaviours on the collider's object and on its body's object hear about it.</summary>
    private static void SendCollision(Collider receiver, in PendingContact p, bool firstSide)
    {
        var collision = firstSide
            ? new Collision(p.B, p.Point, -p.Normal, p.VelocityA - p.VelocityB)
            : new Collision(p.A, p.Point, p.Normal, p.VelocityB - p.VelocityA);
        var obj = receiver.SceneObject;
        SendCollision(obj, collision);
        var bodyObj = receiver.AttachedRigidBody?.SceneObject;
        if (bodyObj != null && bodyObj != obj) SendCollision(bodyObj, collision);
    }

    private static void SendCollision(SceneObject obj, in Collision collision)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IContactListener listener || components[i] is not Behaviour b || !b.IsLive) continue;
            try { listener.OnCollisionBegin(collision); }
            catch (Exception e) { Frame.LogFault(b, nameof(listener.OnCollisionBegin), e); }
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
            if (components[i] is not ITriggerListener listener || components[i] is not Behaviour b || !b.IsLive) continue;
            try
            {
                if (begins) listener.OnTriggerBegin(other);
                else listener.OnTriggerEnd(other);
            }
            catch (Exception e) { Frame.LogFault(b, begins ? nameof(listener.OnTriggerBegin) : nameof(listener.OnTriggerEnd), e); }
        }
    }
}
