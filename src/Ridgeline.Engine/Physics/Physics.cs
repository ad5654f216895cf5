using System.Numerics;

namespace Ridgeline.Engine.Physics;

/// <summary>
/// The physics world of the running host: gravity, layer rules, queries, and the step the host calls
/// once per fixed update (contacts and triggers are delivered right after it). Queries see bodies as
/// of the last step, plus any collider added since.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    public const int AllLayers = ~0;
    /// <summary>The layer that ray and sphere casts skip unless asked for it.</summary>
    public const int NoQueryLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << NoQueryLayer);

    internal sealed class State
    {
        public Vector3 Gravity = DefaultGravity;
        public readonly uint[] IgnoredLayers = new uint[32];
        public bool QueriesHitTriggers = true;
        // Made on first use: a host that never simulates anything does not pay for a world.
        private PhysicsWorld? world;
        public PhysicsWorld World => world ??= new PhysicsWorld();
        /// <summary>The world if one was made; null otherwise (nothing to tell it).</summary>
        public PhysicsWorld? Existing => world;
        public void Dispose() => world?.Dispose();
    }

    private static State S => EngineContext.Current.physics;

    internal static PhysicsWorld World => S.World;

    public static Vector3 Gravity
    {
        get => S.Gravity;
        set { var s = S; s.Gravity = value; s.World.SetGravity(value); }
    }

    /// <summary>Whether queries that do not say otherwise see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get => S.QueriesHitTriggers; set => S.QueriesHitTriggers = value; }

    /// <summary>Colliders on these two layers pass through each other and do not trigger each other.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0 to 31");
        var ignoredLayers = S.IgnoredLayers;
        if (ignore) { ignoredLayers[layerA] |= 1u << layerB; ignoredLayers[layerB] |= 1u << layerA; }
        else { ignoredLayers[layerA] &= ~(1u << layerB); ignoredLayers[layerB] &= ~(1u << layerA); }
        S.World.LayerRulesChanged();
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA < 32 && (uint)layerB < 32 && IgnoresLayers(layerA, layerB);

    internal static bool IgnoresLayers(int a, int b) => (S.IgnoredLayers[a] & (1u << b)) != 0;

    /// <summary>Advances the simulation by one fixed step and delivers its contact and trigger events.</summary>
    internal static void Step(float dt) => World.Step(dt);

    /// <summary>The nearest collider along a ray; colliders the ray starts inside are not seen.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, bool? includeTriggers = null)
        => World.Raycast(origin, direction, maxDistance, out hit, layerMask, includeTriggers ?? QueriesHitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? includeTriggers = null)
        => World.Raycast(origin, direction, maxDistance, out _, layerMask, includeTriggers ?? QueriesHitTriggers);

    /// <summary>
    /// Sweeps a sphere and fills <paramref name="buffer"/> with every collider it touches, nearest first,
    /// up to the buffer's length; answers how many were written. Colliders the sphere overlaps at its
    /// start come first, at distance zero.
    /// </summary>
    public static int SweepSphereAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, RaycastHit[] buffer,
        int layerMask = DefaultRaycastLayers, bool? includeTriggers = null)
        => World.SweepSphereAll(origin, radius, direction, maxDistance, buffer, layerMask, includeTriggers ?? QueriesHitTriggers);

    /// <summary>The nearest collider a swept sphere runs into; what it overlaps at its start is not in its way.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? includeTriggers = null)
        => World.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask, includeTriggers ?? QueriesHitTriggers);

    /// <summary>Fills <paramref name="results"/> with colliders overlapping the sphere; answers how many.</summary>
    public static int OverlapSphere(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, bool? includeTriggers = null)
        => World.OverlapSphere(position, radius, results, layerMask, includeTriggers ?? QueriesHitTriggers);
}
