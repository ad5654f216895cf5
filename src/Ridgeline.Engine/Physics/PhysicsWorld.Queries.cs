/*
 * Answers ray, sphere-sweep and sphere-overlap queries against Jitter's dynamic tree. A public
 * query checks its arguments first, then BeginQuery applies pending structure changes and stores
 * the layer mask and trigger flag in fields, which Accepts reads back while the tree is walked.
 * Rays and SphereCast let the tree keep the nearest hit, SweepSphereAll records hits in a shared
 * list and sorts them, and OverlapSphere narrows a box query with an exact test. Because filters,
 * mask and lists are shared fields, a query must finish before another begins.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Ridgeline.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private struct SweepHit
    {
        public ColliderShape Shape;
        public Vector3 Point;
        public Vector3 Normal;   // from the query towards the hit, as the tree reports it
        public float Lambda;
    }

    /// <summary>
    /// Equal distances fall back to the collider id, so the order does not depend on how the tree
    /// was walked: two hits at 2.0 with ids 7 and 4 come out as 4, then 7.
    /// </summary>
    private static bool Before(in SweepHit x, in SweepHit y)
        => x.Lambda < y.Lambda || (x.Lambda == y.Lambda && x.Shape.Collider.Id < y.Shape.Collider.Id);

    /// <summary>Insertion sort: a cast meets a handful of colliders, and the framework's sort boxes its comparer.</summary>
    private static void SortByDistance(Span<SweepHit> hits)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && Before(h, hits[j])) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }

    // The tree walks one shared stack, so queries never nest: the filters only look and record.
    private int queryMask;
    private bool queryTriggers;
    private readonly List<SweepHit> sweepHits = new();
    /// <summary>
    /// The delegates are made on first use and kept, so later queries do not allocate a new one per
    /// call.
    /// </summary>
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepRecord;
    private DynamicTree.SweepCastFilterPost? sweepSkipOverlaps;

    /// <summary>
    /// A shape that its collider has since replaced or dropped is refused. Layer and trigger flag
    /// are read from the live objects rather than the shape, so a change counts here before the
    /// next step rebuilds the shape. Layer 3 is tested as bit 8 of the mask.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || s.Collider.Shape != s) return false;
        var c = s.Collider;
        return (queryMask & (1 << c.SceneObject.Layer)) != 0 && (queryTriggers || !c.IsTrigger);
    }

    /// <summary>
    /// False means there is no world: it was disposed, or nothing has called for one yet. Pending
    /// components are added here, but moved transforms are taken in Step, so existing bodies are
    /// found where they were last placed.
    /// </summary>
    private bool BeginQuery(int layerMask, bool includeTriggers)
    {
        ApplyStructure();
        if (world == null) return false;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        return true;
    }

    private static bool Normalize(ref Vector3 direction)
    {
        float len = direction.Length();
        // Written as a negated comparison so that NaN fails too; infinity is caught by the second
        // test. Unit length matters because the casts use lambda directly as a distance.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Callers have already turned away NaN and negative distances, so what gets replaced here is
    /// positive infinity.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!(maxDistance > 0) || !Normalize(ref direction) || !BeginQuery(layerMask, includeTriggers)) return false;
        rayPre ??= Accepts;
        // A ray that starts inside a collider does not see it.
        rayPost ??= static r => r.Lambda > 0 || r.Normal != JVector.Zero;
        if (!world!.DynamicTree.RayCast(origin, direction, Limit(maxDistance), rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        hit.Collider = ((ColliderShape)proxy!).Collider;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal;
        return true;
    }

    public int SweepSphereAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, RaycastHit[] buffer, int layerMask, bool includeTriggers)
    {
        // A distance of zero is allowed, unlike for a ray. Arguments are tested before BeginQuery,
        // so a call that cannot hit anything leaves pending structure alone.
        if (buffer.Length == 0 || !(radius > 0) || !(maxDistance >= 0) || !Normalize(ref direction) || !BeginQuery(layerMask, includeTriggers)) return 0;
        sweepPre ??= Accepts;
        sweepRecord ??= r =>
        {
            sweepHits.Add(new SweepHit { Shape = (ColliderShape)r.Entity!, Point = r.PointB, Normal = r.Normal, Lambda = r.Lambda });
            return false; // keep walking: every hit counts, not just the nearest
        };
        sweepHits.Clear();
        world!.DynamicTree.SweepCastSphere(radius, origin, direction, Limit(maxDistance), sweepPre, sweepRecord, out _, out _, out _, out _, out _);
        // The span looks straight into the list's storage, so sorting it sorts the list; nothing
        // may be added while it is in use.
        var hits = CollectionsMarshal.AsSpan(sweepHits);
        SortByDistance(hits);
        // Cutting to the buffer's size after the sort keeps the nearest hits when there are more
        // than fit.
        int n = Math.Min(hits.Length, buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] = ToHit(hits[i], origin, direction);
        sweepHits.Clear();
        return n;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!(radius > 0) || !(maxDistance >= 0) || !Normalize(ref direction) || !BeginQuery(layerMask, includeTriggers)) return false;
        sweepPre ??= Accepts;
        // As with rays, what the sphere overlaps at its start is not in its way.
        sweepSkipOverlaps ??= static r => r.Lambda > 0 || r.Normal != JVector.Zero;
        if (!world!.DynamicTree.SweepCastSphere(radius, origin, direction, Limit(maxDistance), sweepPre, sweepSkipOverlaps,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit = ToHit(new SweepHit { Shape = (ColliderShape)proxy!, Point = pointB, Normal = normal, Lambda = lambda }, origin, direction);
        return true;
    }

    private static RaycastHit ToHit(in SweepHit h, Vector3 origin, Vector3 direction)
    {
        // A zero normal marks an overlap at the start. Normalizing it would give NaN, so the hit
        // gets the query's origin and a normal facing back along the direction.
        bool overlap = h.Normal.LengthSquared() < 1e-12f;
        return new RaycastHit
        {
            Collider = h.Shape.Collider,
            Distance = Math.Max(0, h.Lambda),
            Point = overlap ? origin : h.Point,
            Normal = overlap ? -direction : -Vector3.Normalize(h.Normal),
        };
    }

    /// <summary>
    /// Results come in tree order, not by distance, and the search stops once the array is full.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, Collider[] results, int layerMask, bool includeTriggers)
    {
        if (results.Length == 0 || !(radius > 0) || !BeginQuery(layerMask, includeTriggers)) return 0;
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        candidates.Clear();
        world!.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector center = position;
        int n = 0;
        for (int i = 0; i < candidates.Count && n < results.Length; i++)
        {
            if (!Accepts(candidates[i])) continue;
            var s = (ColliderShape)candidates[i];
            var body = s.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector bodyPosition = body.Position;
            // The box query is coarse: for radius 0.5 a box corner lies about 0.87 from the
            // centre, so what touches just the corner is dropped here.
            if (NarrowPhase.Overlap(sphere, s, identity, orientation, center, bodyPosition)) results[n++] = s.Collider;
        }
        candidates.Clear();
        return n;
    }
}
