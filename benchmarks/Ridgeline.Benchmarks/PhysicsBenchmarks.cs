using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ridgeline.Benchmarks;

/// <summary>
/// The engine's physics step (transform sync, the Jitter2 step, write-back, triggers and contacts)
/// against a bare Jitter2 world holding copies of the same bodies and shapes, stepped alone. In the
/// moving worlds the hanging climber sways along its ledge every step, moved by its transform in the
/// engine and by the same velocity in the bare world, so its colliders' overlaps are tested each step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params("level10", "survival50", "survival5000", "survival50-moving", "survival5000-moving")]
    public string World { get; set; } = "level10";

    private Scenario? scenario;
    private EngineContext? context;
    private World? bare;
    private bool moving;
    private Transform? climber;
    private Vector3 climberStart;
    private JRigidBody? bareClimber;
    private Vector3 bareClimberStart;
    private int engineSteps, bareSteps;

    [GlobalSetup]
    public void Setup()
    {
        scenario = World switch
        {
            "level10" => Scenario.Play(10),
            "survival50" or "survival50-moving" => Scenario.Play(0, 50),
            _ => Scenario.Play(0, 5000),
        };
        context = scenario.Host.Context;
        moving = World.EndsWith("-moving", StringComparison.Ordinal);
        var climberBody = SceneObject.FindOfType<Ridgeline.Gameplay.PlayerJumpControl>()!.PlayerRigidBody!;
        climber = climberBody.Transform;
        climberStart = climber.Position;
        bare = Copy(Physics.World.JitterWorld!, climberBody.Entry!.Body, out bareClimber);
        bareClimberStart = bareClimber.Position;
        for (int i = 0; i < 60; i++) { EngineStep(); BareStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare?.Dispose();
        scenario?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareStep()
    {
        if (moving)
        {
            Vector3 now = bareClimber!.Position;
            bareClimber.Velocity = (bareClimberStart + Sway(++bareSteps) - now) / HeadlessHost.Step;
        }
        bare!.Step(HeadlessHost.Step, multiThread: false);
    }

    [Benchmark]
    public void EngineStep()
    {
        EngineContext.Enter(context);
        if (moving) climber!.Position = climberStart + Sway(++engineSteps);
        Physics.World.Step(HeadlessHost.Step);
    }

    /// <summary>A slow sway along the ledge, a quarter unit either way, back where it began every two seconds.</summary>
    private static Vector3 Sway(int step) => new(0.25f * MathF.Sin(step * (MathF.Tau / 120)), 0, 0);

    /// <summary>A trigger shape in the bare world: like the engine, it takes no part in collisions.</summary>
    private sealed class TriggerShape(RigidBodyShape shape, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
        : TransformedShape(shape, translation, rotation);

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not TriggerShape && b is not TriggerShape;
    }

    private static World Copy(World source, JRigidBody climber, out JRigidBody climberCopy)
    {
        climberCopy = null!;
        var w = new World { SolveMode = SolveMode.Deterministic, Gravity = source.Gravity, BroadPhaseFilter = new TriggerFilter() };
        foreach (JRigidBody b in source.RigidBodies)
        {
            if (b == source.NullBody) continue;
            var c = w.CreateRigidBody();
            if (b == climber) climberCopy = c;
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
            c.EnableCcd = b.EnableCcd;
            c.AllowedMotion = b.AllowedMotion;
            if (b.MotionType == MotionType.Dynamic) c.SetMassInertia(b.InverseInertia, 1 / b.Mass, setAsInverse: true);
            if (b.MotionType != MotionType.Static) { c.Velocity = b.Velocity; c.AngularVelocity = b.AngularVelocity; }
        }
        return w;
    }
}
