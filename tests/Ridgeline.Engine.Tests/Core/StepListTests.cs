/*
 * Follows the order of update calls while behaviours leave and rejoin the step lists. The first
 * test changes them between frames and reads Recorder.Calls; the second does so from inside a
 * running update, through probes that write to a local list. Both step one frame first so that
 * everything has started, and clear the calls before the frame they check.
 */
namespace Ridgeline.Engine.Tests;

/// <summary>The per-step lists keep the registry's order through disabling, re-enabling and destruction,
/// and a behaviour switched on during a step takes it when it comes later in that order.</summary>
public class StepListTests
{
    [Fact]
    public void Updates_keep_creation_order_as_behaviours_are_disabled_enabled_and_destroyed()
    {
        Recorder? a = null, b = null, c = null;
        using var host = Hosts.WithScene(_ =>
        {
            a = new SceneObject("A").AddComponent(new Recorder { Id = "a" });
            b = new SceneObject("B").AddComponent(new Recorder { Id = "b" });
            c = new SceneObject("C").AddComponent(new Recorder { Id = "c" });
        });
        host.StepFrames(1);

        a!.Enabled = false;
        // One is switched off by its component and the other by its object, so both ways off the
        // lists are covered. They come back in the reverse order, b before a, which shows that the
        // order of enabling doesn't count.
        b!.SceneObject.SetActive(false);
        Recorder.Calls.Clear();
        host.StepFrames(1);
        Assert.Equal(["c:update", "c:late"], Recorder.Calls);

        // Back on: each takes its old place, not the end of the line.
        b.SceneObject.SetActive(true);
        a.Enabled = true;
        Recorder.Calls.Clear();
        host.StepFrames(1);
        Assert.Equal(["a:update", "b:update", "c:update", "a:late", "b:late", "c:late"], Recorder.Calls);

        SceneObject.Destroy(b.SceneObject);
        // Destruction takes effect at the end of a frame, so this one is spent before recording
        // begins.
        host.StepFrames(1);
        Recorder.Calls.Clear();
        host.StepFrames(1);
        Assert.Equal(["a:update", "c:update", "a:late", "c:late"], Recorder.Calls);
    }

    [Fact]
    public void A_behaviour_enabled_during_the_update_step_takes_it_this_frame_only_if_it_comes_later()
    {
        var calls = new List<string>();
        Probe? early = null, late = null;
        bool switching = false;
        using var host = Hosts.WithScene(_ =>
        {
            early = new SceneObject("Early").AddComponent(new Probe { Update = () => calls.Add("early") });
            new SceneObject("Switch").AddComponent(new Probe
            {
                Update = () =>
                {
                    calls.Add("switch");
                    if (!switching) return;
                    early!.Enabled = true;
                    late!.Enabled = true;
                },
            });
            late = new SceneObject("Late").AddComponent(new Probe { Update = () => calls.Add("late") });
        });
        host.StepFrames(1);
        early!.Enabled = false;
        late!.Enabled = false;
        switching = true;
        calls.Clear();
        host.StepFrames(1);
        // The update had already passed Early's place when Switch enabled it, so Early waits a
        // frame. Late's place was still ahead, so it runs at once.
        Assert.Equal(["switch", "late"], calls);
        calls.Clear();
        host.StepFrames(1);
        Assert.Equal(["early", "switch", "late"], calls);
    }
}
