using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Benchmarks;

/// <summary>
/// The engine's physics step (transform sync, the Jitter2 step, write-back, triggers and contacts)
/// against a bare Jitter2 world holding copies of the same bodies and shapes, stepped alone.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params("level10", "survival50", "survival5000")]
    public string World { get; set; } = "level10";

    private Scenario? scenario;
    private EngineContext? context;
    private World? bare;

    [GlobalSetup]
    public void Setup()
    {
        scenario = World switch
        {
            "level10" => Scenario.Play(10),
            "survival50" => Scenario.Play(0, 50),
            _ => Scenario.Play(0, 5000),
        };
        context = scenario.Host.Context;
        bare = Copy(Physics.World.JitterWorld!);
        for (int i = 0; i < 60; i++) { EngineStep(); BareStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare?.Dispose();
        scenario?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareStep() => bare!.Step(HeadlessHost.Step, multiThread: false);

    [Benchmark]
    public void EngineStep()
    {
        EngineContext.Enter(context);
        Physics.World.Step(HeadlessHost.Step);
    }

    /// <summary>A trigger shape in the bare world: like the engine, it takes no part in collisions.</summary>
    private sealed class TriggerShape(RigidBodyShape shape, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
        : TransformedShape(shape, translation, rotation);

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not TriggerShape && b is not TriggerShape;
    }

    private static World Copy(World source)
    {
        var w = new World { SolveMode = SolveMode.Deterministic, Gravity = source.Gravity, BroadPhaseFilter = new TriggerFilter() };
        foreach (JRigidBody b in source.RigidBodies)
        {
            if (b == source.NullBody) continue;
            var c = w.CreateRigidBody();
            foreach (var s in b.Shapes)
            {
                if (s is not TransformedShape t) continue;
                bool trigger = s is ColliderShape { IsTrigger: true };
                c.AddShape(trigger ? new TriggerShape(t.OriginalShape, t.Translation, t.Transformation) : new TransformedShape(t.OriginalShape, t.Translation, t.Transformation), MassInertiaUpdateMode.Preserve);
            }
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            c.MotionType = b.MotionType;
            c.AffectedByGravity = b.AffectedByGravity;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.Damping = b.Damping;
            if (b.MotionType != MotionType.Static) { c.Velocity = b.Velocity; c.AngularVelocity = b.AngularVelocity; }
        }
        return w;
    }
}
