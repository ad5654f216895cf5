/*
 * Tests the animator by running simulated frames. Each test builds states and clips on a small
 * two-object model, steps the headless host, and reads the state, the pose or values written by
 * the clips. The expected numbers follow from the time stepped, so changing a step or clip length
 * changes them too.
 */
using System.Numerics;
using Ridgeline.Engine.Animation;

namespace Ridgeline.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with a host of its own.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Clips find the child by the name "Model" below the animator's object, so the two must match.
    /// </summary>
    private static (Animator animator, Transform model) Climber()
    {
        var root = new SceneObject("Climber");
        var model = new SceneObject("Model", root.Transform).Transform;
        return (root.AddComponent<Animator>(), model);
    }

    [Fact]
    public void A_bool_moves_the_state_machine_and_the_pose_blends_over_the_transition()
    {
        var (animator, model) = Climber();
        var stand = animator.AddState("stand", new AnimationClip("stand").Position("Model", (0f, Vector3.Zero)));
        var move = animator.AddState("leftmove", new AnimationClip("leftmove", loop: true).Position("Model", (0f, new Vector3(-1, 0, 0)), (1f, new Vector3(-1, 0, 0))));
        stand.AddTransition(move, duration: 0.5f).When("leftmove");
        move.AddTransition(stand).When("leftmove", false);
        host.StepFrames(3);
        Assert.True(animator.IsInState("stand"));

        animator.SetBool("leftmove", true);
        host.StepSeconds(0.25f);
        // The target counts as the current state from the start of the transition, while the pose
        // is still blending.
        Assert.True(animator.IsInState("leftmove"));
        Assert.True(animator.IsInTransition);
        Assert.InRange(model.LocalPosition.X, -0.6f, -0.4f); // half way through the cross-fade

        host.StepSeconds(0.5f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(-1f, model.LocalPosition.X, 4);

        animator.SetBool("leftmove", false);
        host.StepFrames(1);
        Assert.True(animator.IsInState("stand"));
        Assert.Equal(0f, model.LocalPosition.X, 4);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires()
    {
        var (animator, _) = Climber();
        var stand = animator.AddState("stand");
        var jump = animator.AddState("jump", new AnimationClip("jump") { Length = 0.5f });
        stand.AddTransition(jump).WhenTriggered("jump");
        jump.AddTransition(stand); // no conditions: at the clip's end
        var entered = new List<string>();
        host.StepFrames(1);

        animator.SetTrigger("jump");
        // Notes a state only when it differs from the last one noted, which reduces 120 frames to
        // the order of states.
        for (int i = 0; i < 120; i++) { host.StepFrames(1); if (entered.Count == 0 || entered[^1] != animator.CurrentStateName) entered.Add(animator.CurrentStateName!); }

        Assert.Equal(new[] { "jump", "stand" }, entered);
        Assert.False(animator.GetTrigger("jump"));
    }

    [Theory]
    [InlineData(0f, 3)]    // at each start of the loop, the first one included
    [InlineData(0.5f, 3)]
    [InlineData(1f, 2)]    // at each end
    public void A_clip_event_fires_once_per_pass_of_a_loop(float at, int expected)
    {
        var (animator, _) = Climber();
        int fired = 0;
        var clip = new AnimationClip("idle", loop: true) { Length = 1f }.Event(at, a => { Assert.Same(animator, a); fired++; });
        animator.AddState("idle", clip);

        // 2.9 seconds take in the starts at 0, 1 and 2 and the middles at 0.5, 1.5 and 2.5, but
        // only the ends at 1 and 2.
        host.StepSeconds(2.9f);

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        var (animator, _) = Climber();
        float scale = 0;
        animator.AddState("pop", new AnimationClip("pop").Float(v => scale = v, (0f, 0f), (1f, 1f)));
        host.StepSeconds(0.5f);
        float held = scale, time = animator.StateTime;
        Assert.InRange(held, 0.45f, 0.55f);

        animator.Enabled = false;
        host.StepSeconds(0.3f);
        Assert.Equal(held, scale);
        Assert.Equal(time, animator.StateTime);

        animator.Enabled = true;
        // With 0.5 seconds already played, this passes the clip's end at 1. Had enabling restarted
        // the clip, the value would reach only about 0.6.
        host.StepSeconds(0.6f);
        Assert.Equal(1f, scale);
    }
}
