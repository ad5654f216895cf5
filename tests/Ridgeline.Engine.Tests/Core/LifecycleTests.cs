/*
 * Pins down when component callbacks run: around a scene build, on activation, on destruction,
 * when one throws, and across scene loads. Most tests build a small scene through Hosts, step an
 * exact number of frames and compare the order of entries in Recorder.Calls. That list and
 * SingletonProbe's fields are static, so they are shared between tests, which therefore can't run
 * in parallel. The last test looks inside the engine context instead, at the lists that decide
 * which behaviours get a step.
 */
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_are_created_and_enabled_after_the_build_then_started_before_their_first_update()
    {
        int seenField = 0;
        using var host = Hosts.WithScene(_ =>
        {
            var a = new SceneObject("A").AddComponent(new Recorder { Id = "a" });
            new SceneObject("B").AddComponent(new Recorder { Id = "b" });
            // A field set after AddComponent is in place when creation runs.
            a.OnCreateAction = r => seenField = 7;
            // Checked inside the build callback: adding a component has run none of its callbacks
            // yet, which is what leaves room to set fields first.
            Assert.Empty(Recorder.Calls);
        });
        Assert.Equal(7, seenField);
        Assert.Equal(["a:create", "a:enable", "b:create", "b:enable"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.StepFrames(1);
        // The order is by phase and then by object: both starts, both updates, then both late
        // updates. One object doesn't finish its frame before the next begins.
        Assert.Equal(["a:start", "b:start", "a:update", "b:update", "a:late", "b:late"], Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_wait_for_creation_until_activated_and_get_no_updates()
    {
        Recorder? r = null;
        SceneObject? parent = null;
        using var host = Hosts.WithScene(_ =>
        {
            parent = new SceneObject("Parent");
            parent.SetActive(false);
            r = new SceneObject("Child", parent.Transform).AddComponent(new Recorder { Id = "c" });
        });
        // Two frames pass to show that creation isn't merely late; it waits for as long as the
        // parent is inactive.
        host.StepFrames(2);
        Assert.Empty(Recorder.Calls);
        Assert.False(r!.SceneObject.ActiveInHierarchy);

        parent!.SetActive(true);
        // Activation runs create and enable inside the SetActive call, with no frame in between.
        // Start is left for the next frame.
        Assert.Equal(["c:create", "c:enable"], Recorder.Calls);
        host.StepFrames(1);
        Assert.Contains("c:start", Recorder.Calls);
        Assert.Contains("c:update", Recorder.Calls);

        Recorder.Calls.Clear();
        parent.SetActive(false);
        host.StepFrames(1);
        // The disable call comes from SetActive itself; the frame stepped afterwards adds neither
        // an update nor a late update.
        Assert.Equal(["c:disable"], Recorder.Calls);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        SceneObject? victim = null;
        bool aliveInSameFrame = false;
        using var host = Hosts.WithScene(_ =>
        {
            victim = new SceneObject("Victim");
            victim.AddComponent(new Recorder { Id = "v" });
            new SceneObject("Killer").AddComponent(new Probe
            {
                Update = () =>
                {
                    // The count is already 1 during the first update, so the kill happens in the
                    // second and last frame stepped. The flag then records the state inside that
                    // frame, and the asserts below see the state after it.
                    if (GameTime.FrameCount != 2) return;
                    SceneObject.Destroy(victim);
                    aliveInSameFrame = !victim!.IsDestroyed;
                },
            });
        });
        host.StepFrames(2);
        Assert.True(aliveInSameFrame);
        Assert.True(victim!.IsDestroyed);
        Assert.Null(SceneObject.Find("Victim"));
        // Skips the create, start and update entries before the disable. If the disable were
        // missing, IndexOf would give -1, nothing would be skipped and the comparison would fail.
        Assert.Equal(["v:disable", "v:destroy"], Recorder.Calls.Skip(Recorder.Calls.IndexOf("v:disable")));
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        int otherUpdates = 0;
        using var host = Hosts.WithScene(_ =>
        {
            new SceneObject("Faulty").AddComponent(new Probe { Update = () => throw new InvalidOperationException("boom") });
            new SceneObject("Healthy").AddComponent(new Probe { Update = () => otherUpdates++ });
        });
        host.StepFrames(3);
        Assert.Equal(3, otherUpdates);
        // One entry per frame: the faulty component stays enabled and throws again each time, and
        // its repeated message is not merged.
        Assert.Equal(3, Log.Count("on 'Faulty' threw InvalidOperationException: boom"));
    }

    [Fact]
    public void Persistent_object_survives_loads_and_a_second_copy_removes_itself()
    {
        using var host = Hosts.New();
        // Statics outlive a host, so values from an earlier run have to be cleared by hand.
        SingletonProbe.Instance = null;
        SingletonProbe.Starts = 0;
        void Build(Scene _)
        {
            var o = new SceneObject("Systems");
            o.AddComponent(new SingletonProbe());
        }
        SceneManager.Register("One", Build);
        SceneManager.Register("Two", Build);
        host.Start("One");
        var first = SingletonProbe.Instance;
        SceneManager.Load("Two");
        // Load only requests the change; the step carries it out. With One, Two and One again the
        // build runs three times, so two later copies have to give way to the first.
        host.StepFrames(1);
        SceneManager.Load("One");
        host.StepFrames(2);
        Assert.Same(first, SingletonProbe.Instance);
        Assert.False(first!.IsDestroyed);
        var all = new List<SingletonProbe>();
        SceneObject.FindAllOfType(all);
        Assert.Single(all);
        Assert.True(first.SceneObject.Scene.IsPersistent);
        Assert.Equal(1, SingletonProbe.Starts); // the copies were removed before they could start
    }

    [Fact]
    public void A_root_given_a_parent_that_is_kept_across_loads_survives_the_next_load()
    {
        using var host = Hosts.New();
        SceneManager.Register("One", _ =>
        {
            var keeper = new SceneObject("Keeper");
            var adopted = new SceneObject("Adopted");
            adopted.Transform.SetParent(keeper.Transform, keepWorldPose: false);
            // Only the keeper is marked, and only after it has taken the child. Adopted was
            // created as a root of the scene, so this shows that it moves along with its parent.
            keeper.KeepAcrossLoads();
        });
        SceneManager.Register("Two", _ => { });
        host.Start("One");
        var adopted = SceneObject.Find("Adopted")!;

        SceneManager.Load("Two");
        host.StepFrames(1);

        Assert.False(adopted.IsDestroyed);
        Assert.Same(adopted, SceneObject.Find("Adopted"));
    }

    private sealed class SingletonProbe : Behaviour
    {
        public static SingletonProbe? Instance;
        public static int Starts;

        protected override void OnStart() => Starts++;

        protected override void OnCreate()
        {
            // A later copy gets false and returns before the assignment, so Instance still points
            // to the first one. Without the early return it would point to an object about to be
            // removed.
            if (!KeepFirstCopy(Instance)) return;
            Instance = this;
        }
    }

    [Fact]
    public void Loading_an_unregistered_scene_logs_its_name_and_keeps_the_current_scene()
    {
        using var host = Hosts.WithScene(_ => new SceneObject("Here"));
        Assert.False(SceneManager.Load("Nowhere"));
        // The refusal is known from the return value; the frame shows that no change of scene
        // follows later.
        host.StepFrames(1);
        Assert.True(Log.Contains("Scene 'Nowhere' couldn't be loaded"));
        Assert.Equal("Test", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Here"));
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var host = Hosts.New();
        SceneManager.Register("From", _ => new SceneObject("Old"));
        SceneManager.Register("To", _ => new SceneObject("New"));
        host.Start("From");
        var op = SceneManager.LoadInBackground("To")!;
        op.AllowActivation = false;
        // Three seconds is ample time for loading, so what holds the progress at 0.9 is the
        // activation flag. Until it is set, the old scene stays in place.
        host.StepSeconds(3);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("Old"));
        op.AllowActivation = true;
        // A single frame both finishes the operation and swaps the scenes.
        host.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("New"));
        Assert.Null(SceneObject.Find("Old"));
    }

    [Fact]
    public void Creating_a_host_resets_static_state()
    {
        using (var h = Hosts.New())
        {
            GameTime.TimeScale = 0.5f;
            VirtualInput.SetButtonDown("leftjump");
            Log.Info("first host");
        }
        using var h2 = Hosts.New();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(VirtualInput.IsHeld("leftjump"));
        Assert.False(Log.Contains("first host"));
    }

    /// <summary>
    /// Overrides a callback but implements no step interface, so it should start and yet be on none
    /// of the step lists.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        public bool Began;
        protected override void OnStart() => Began = true;
    }

    /// <summary>
    /// IFixedStep alone earns a place on the fixed list; the explicit implementation means the
    /// engine calls it through that interface.
    /// </summary>
    private sealed class Ticker : Behaviour, IFixedStep
    {
        public int Steps;
        void IFixedStep.OnFixedUpdate() => Steps++;
    }

    [Fact]
    public void A_behaviour_is_on_the_step_lists_it_opts_into_and_on_no_other()
    {
        using var host = Hosts.WithScene(_ => { });
        host.StepFrames(1);
        var frame = EngineContext.Current.frame;
        // Later counts are compared with these rather than with zero, so the test doesn't depend
        // on what the lists already hold.
        int fixedBefore = frame.Fixed.Count, updateBefore = frame.Update.Count, lateBefore = frame.Late.Count;

        var quiet = new SceneObject("Quiet").AddComponent<Quiet>();
        host.StepFrames(2);
        quiet.Enabled = false;
        quiet.Enabled = true; // tracked again: still nowhere
        host.StepFrames(1);
        Assert.True(quiet.Began);
        Assert.Equal((fixedBefore, updateBefore, lateBefore), (frame.Fixed.Count, frame.Update.Count, frame.Late.Count));

        new SceneObject("R").AddComponent(new Recorder { Id = "r" });
        var ticker = new SceneObject("T").AddComponent<Ticker>();
        host.StepSeconds(0.25f);
        // Recorder adds one to the update and late lists and Ticker adds one to the fixed list.
        // Anything on a list it didn't ask for would make a count too high.
        Assert.Equal((fixedBefore + 1, updateBefore + 1, lateBefore + 1), (frame.Fixed.Count, frame.Update.Count, frame.Late.Count));
        Assert.True(ticker.Steps > 0);
        Assert.Contains("r:update", Recorder.Calls);
        Assert.Contains("r:late", Recorder.Calls);

        ticker.Enabled = false;
        int steps = ticker.Steps;
        host.StepSeconds(0.25f);
        Assert.Equal(steps, ticker.Steps);
        // Disabling takes the ticker off the list rather than leaving it there to be skipped, so
        // the count returns to its baseline.
        Assert.Equal(fixedBefore, frame.Fixed.Count);
    }
}
