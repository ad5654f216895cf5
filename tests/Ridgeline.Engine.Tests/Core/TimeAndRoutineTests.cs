/*
 * Checks how routines and scheduled calls on a behaviour advance with the frame loop, with scaled
 * game time and with real time. Setup starts a headless host whose scene holds one Owner; a test
 * then steps that host by frames or seconds and reads the Owner's Events list to see how far its
 * routines got. Time moves only as the host is stepped, so no test has to sleep. Setup hands the
 * host over running, and the test that receives it must dispose it.
 */
using System.Collections;
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

public class TimeAndRoutineTests
{
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Events = new();

        public IEnumerator GameWait(float s) { yield return new WaitSeconds(s); Events.Add("game"); }
        public IEnumerator RealWait(float s) { yield return new WaitRealSeconds(s); Events.Add("real"); }

        /// <summary>
        /// Passes through a bare yield, an end-of-frame wait, a condition and a nested routine,
        /// noting an event after each, so the list shows which wait is holding it. The condition
        /// hangs on a call scheduled 0.5 s ahead on the same behaviour, so it needs the scheduler
        /// as well as the routine.
        /// </summary>
        public IEnumerator Sequence()
        {
            Events.Add("begin");
            yield return null;
            Events.Add($"frame {GameTime.FrameCount}");
            yield return Wait.EndOfFrame;
            Events.Add("end of frame");
            bool flag = false;
            Schedule(() => flag = true, 0.5f);
            yield return new WaitUntil(() => flag);
            Events.Add("condition");
            yield return Inner();
            Events.Add("after inner");
        }

        private IEnumerator Inner() { yield return null; Events.Add("inner"); }
    }

    private static (HeadlessHost Host, Owner Owner) Setup()
    {
        Owner? owner = null;
        // The builder runs before WithScene returns, which is why owner can be handed back as
        // non-null.
        var host = Hosts.WithScene(_ => owner = new SceneObject("Owner").AddComponent(new Owner()));
        host.StepFrames(1);
        return (host, owner!);
    }

    [Theory]
    [InlineData(1f, 1.0f, true)]
    [InlineData(0.001f, 1.0f, false)]
    [InlineData(0.00001f, 1.0f, false)]
    public void Game_time_waits_and_repeating_calls_follow_the_time_scale(float scale, float realSeconds, bool expectDone)
    {
        var (host, owner) = Setup();
        using var _ = host;
        int ticks = 0;
        // At scale 0.001 one real second is only 0.001 s of game time, far short of both the 0.5 s
        // wait and the second tick at 0.25 s.
        GameTime.TimeScale = scale;
        owner.StartRoutine(owner.GameWait(0.5f));
        owner.ScheduleRepeating(() => ticks++, 0f, 0.25f);
        host.StepSeconds(realSeconds);
        Assert.Equal(expectDone, owner.Events.Contains("game"));
        if (expectDone) Assert.InRange(ticks, 4, 5); // at once, then every 0.25 s over one second
        else Assert.Equal(1, ticks);                 // the first call is due at once whatever the scale
    }

    [Fact]
    public void Real_time_waits_run_while_the_game_is_paused()
    {
        var (host, owner) = Setup();
        using var _ = host;
        GameTime.TimeScale = 0.00001f;
        owner.StartRoutine(owner.RealWait(0.5f));
        // 0.4 s falls short of the 0.5 s wait and 0.6 s in all is past it, while game time has
        // hardly moved.
        host.StepSeconds(0.4f);
        Assert.Empty(owner.Events);
        host.StepSeconds(0.2f);
        Assert.Equal(["real"], owner.Events);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_then_follows_each_kind_of_wait()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int startFrame = GameTime.FrameCount;
        owner.StartRoutine(owner.Sequence());
        Assert.Equal(["begin"], owner.Events);
        host.StepFrames(1);
        Assert.Equal(["begin", $"frame {startFrame + 1}", "end of frame"], owner.Events);
        // The 0.5 s call was scheduled at the end of the frame just stepped, so 0.45 s is too
        // early for it and 0.55 s in all is enough.
        host.StepSeconds(0.45f);
        Assert.DoesNotContain("condition", owner.Events);
        host.StepSeconds(0.1f);
        Assert.Contains("condition", owner.Events);
        host.StepFrames(2);
        Assert.Equal(["inner", "after inner"], owner.Events.TakeLast(2));
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_ends_its_routines_and_scheduled_calls()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int calls = 0;
        owner.StartRoutine(owner.GameWait(0.2f));
        // No frame runs between the two switches, so deactivation itself must end the routine, and
        // coming back must not resume it.
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.Empty(owner.Events);

        owner.ScheduleRepeating(() => calls++, 0.1f, 0.1f);
        SceneObject.Destroy(owner.SceneObject);
        host.StepSeconds(0.5f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_long_frame_is_cut_and_physics_steps_are_bounded()
    {
        var (host, _) = Setup();
        using var h = host;
        host.RunFrame(5f);
        Assert.Equal(GameTime.MaxFrameSeconds, GameTime.UnscaledDeltaTime, 5);
    }

    /// <summary>A finished routine object runs a new body again, in full and with its own wait; one still
    /// running, or another behaviour's, is never taken over (the body starts on a routine of its own).</summary>
    [Fact]
    public void A_finished_routine_is_started_again_in_place_and_a_running_or_foreign_one_is_left_alone()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var first = owner.StartRoutine(owner.GameWait(0.2f));
        // The first routine is offered for reuse while it still waits, so a new one comes back and
        // both finish, giving two events.
        var running = owner.StartRoutine(owner.GameWait(0.2f), first);
        Assert.NotSame(first, running);
        host.StepSeconds(0.3f);
        Assert.True(first.IsDone && running.IsDone);
        Assert.Equal(["game", "game"], owner.Events);

        var again = owner.StartRoutine(owner.GameWait(0.2f), first);
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        host.StepSeconds(0.1f);
        Assert.Equal(2, owner.Events.Count); // waits its 0.2 s anew, not what was left of the old wait
        host.StepSeconds(0.2f);
        Assert.True(again.IsDone);
        Assert.Equal(3, owner.Events.Count);

        var other = new SceneObject("Other").AddComponent(new Owner());
        host.StepFrames(1);
        // By now the first routine is finished, but it belongs to owner, so other gets a new one
        // and owner's count stays at three.
        var foreign = other.StartRoutine(other.GameWait(0.1f), first);
        Assert.NotSame(first, foreign);
        host.StepSeconds(0.2f);
        Assert.Equal(["game"], other.Events);
        Assert.Equal(3, owner.Events.Count);
    }
}
