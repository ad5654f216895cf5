/*
 * Steps a headless engine and counts trigger callbacks to check when an overlap begins, holds and
 * ends. Each test places boxes, steps until they rest, changes one thing, steps again and compares
 * the counts. The counts run up over a whole test and are not reset, so a later pair of numbers
 * includes the earlier events. A repeated callback therefore fails a test just as a missing one
 * does.
 */
using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests;

using Physics = Ridgeline.Engine.Physics.Physics;

/// <summary>
/// The trigger pass looks only at colliders that moved or changed; these cases are the ones where
/// nothing around a pair moves except the one thing that matters: resting scenery moved by its
/// transform, a changed size, a collider switched off and on, and layer rules changed in between; and
/// bodies at rest, whose overlaps are kept without testing them again until something moves them.
/// </summary>
public sealed class TriggerPassTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with a host
    /// of its own, and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Ear : Behaviour, ITriggerListener
    {
        public int Begins, Ends;
        void ITriggerListener.OnTriggerBegin(Collider other) => Begins++;
        void ITriggerListener.OnTriggerEnd(Collider other) => Ends++;
    }

    /// <summary>
    /// Both colliders of a pair get an ear, trigger or not, because the tests expect both sides to
    /// be told. The layer is set before the collider is added, so the collider starts out under the
    /// right layer rules.
    /// </summary>
    private static (BoxCollider Box, Ear Ear) Box(string name, float x, bool trigger, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, 1, 0);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        return (box, o.AddComponent<Ear>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resting_scenery_moved_by_its_transform_enters_and_leaves_once_and_stays_remembered_between(bool moveTheTrigger)
    {
        var (zone, zoneEar) = Box("Zone", 0, trigger: true);
        var (rock, rockEar) = Box("Rock", 4, trigger: false);
        host.StepFrames(60); // both settle back to static scenery
        var mover = moveTheTrigger ? zone.Transform : rock.Transform;
        var other = moveTheTrigger ? rock.Transform : zone.Transform;
        float dir = moveTheTrigger ? 1 : -1;

        // The two start 4 apart and 35 moves of 0.1 bring their centres to 0.5 apart; dir turns
        // the step round so that either one moves towards the other. One frame per move leaves
        // several frames of overlap, in which a begin raised per frame would push the count past
        // 1.
        for (int i = 0; i < 35; i++) { mover.Translate(new Vector3(0.1f * dir, 0, 0), Space.World); host.StepFrames(1); }
        Assert.Equal((1, 0), (zoneEar.Begins, zoneEar.Ends));
        Assert.Equal((1, 0), (rockEar.Begins, rockEar.Ends));

        host.StepFrames(120); // everything at rest again: the overlap holds without being raised again
        Assert.Equal((1, 0), (zoneEar.Begins, zoneEar.Ends));

        // The one that never moved leaves now.
        for (int i = 0; i < 40; i++) { other.Translate(new Vector3(0, 0.1f, 0), Space.World); host.StepFrames(1); }
        Assert.Equal((1, 1), (zoneEar.Begins, zoneEar.Ends));
        Assert.Equal((1, 1), (rockEar.Begins, rockEar.Ends));
    }

    [Fact]
    public void A_trigger_that_grows_over_resting_scenery_begins_and_a_collider_switched_off_and_on_begins_again()
    {
        var (zone, zoneEar) = Box("Zone", 0, trigger: true);
        var (rock, rockEar) = Box("Rock", 3, trigger: false);
        host.StepFrames(60);
        Assert.Equal(0, zoneEar.Begins);

        // Half of 6 reaches 3 along x from the zone's centre, which is where the rock's centre
        // stands, so the overlap comes from the size alone with both transforms untouched.
        zone.Size = new Vector3(6, 1, 1);
        host.StepFrames(1);
        Assert.Equal(1, zoneEar.Begins);
        Assert.Equal(1, rockEar.Begins);

        // Leaving the world ends the pair without a word; coming back begins it again.
        rock.Enabled = false;
        host.StepFrames(10);
        Assert.Equal(0, zoneEar.Ends);
        rock.Enabled = true;
        host.StepFrames(1);
        // The total is 2 begins with no end between them, so begins and ends need not balance once
        // a collider has been switched off.
        Assert.Equal(2, zoneEar.Begins);
    }

    [Fact]
    public void Changed_layer_rules_are_applied_to_overlaps_that_do_not_move()
    {
        // The centres are 0.5 apart from the start, and the rule is in force before the first
        // step, so silence here is due to the layers and not to distance.
        var (_, zoneEar) = Box("Zone", 0, trigger: true, layer: 8);
        Box("Rock", 0.5f, trigger: false, layer: 9);
        Physics.IgnoreLayerCollision(8, 9);
        host.StepFrames(60);
        Assert.Equal(0, zoneEar.Begins);

        Physics.IgnoreLayerCollision(8, 9, false);
        host.StepFrames(1);
        Assert.Equal((1, 0), (zoneEar.Begins, zoneEar.Ends));

        // Ignoring the layers again does raise an end, unlike switching a collider off, which
        // drops the pair silently.
        Physics.IgnoreLayerCollision(8, 9);
        host.StepFrames(1);
        Assert.Equal((1, 1), (zoneEar.Begins, zoneEar.Ends));
    }

    /// <summary>
    /// Ways to take the part out of the zone and back. Only the switched-off case expects no end,
    /// because a disabled collider leaves without a callback.
    /// </summary>
    public enum Change { KinematicTeleported, SleepingBodyTeleported, PartShiftedOnBody, SceneryParentMoved, PartSwitchedOffAndOn }

    [Theory]
    [InlineData(Change.KinematicTeleported, 1, 1)]
    [InlineData(Change.SleepingBodyTeleported, 1, 1)]
    [InlineData(Change.PartShiftedOnBody, 1, 1)]
    [InlineData(Change.SceneryParentMoved, 1, 1)]
    [InlineData(Change.PartSwitchedOffAndOn, 1, 0)]
    public void A_part_resting_in_a_trigger_stays_until_something_moves_it_and_comes_back_once(Change change, int begins, int ends)
    {
        var ground = new SceneObject("Ground");
        // Half the ground's height of 1 above -0.5 puts its top at y = 0, level with the bottom of
        // the zone, which is 2 high around y = 1.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 10);
        var (zone, zoneEar) = Box("Zone", 0, trigger: true);
        zone.Size = new Vector3(2, 2, 2);
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(0, 0.5f, 0);
        var part = new SceneObject("Part", probe.Transform).AddComponent<BoxCollider>();
        // A trigger adds no mass: shifting it on its body leaves the body where it stands.
        part.IsTrigger = change == Change.PartShiftedOnBody;
        // With no body, the part is plain scenery moved through its parent. Only the sleeping case
        // gets a dynamic body; the others are kinematic and stay where they are put.
        if (change != Change.SceneryParentMoved) probe.AddComponent<RigidBody>().IsKinematic = change != Change.SleepingBodyTeleported;

        host.StepSeconds(4); // a dynamic body falls asleep on the ground
        Assert.Equal((1, 0), (zoneEar.Begins, zoneEar.Ends));
        // Guards the setup: a body that had sunk or been pushed up would make the later counts
        // mean something else.
        Assert.InRange(part.Transform.Position.Y, 0.45f, 0.55f);

        Apply(away: true);
        host.StepFrames(3);
        Assert.Equal((begins, ends), (zoneEar.Begins, zoneEar.Ends));

        Apply(away: false);
        host.StepFrames(3);
        // The extra time lets a dynamic body settle again and gives a wrongly repeated begin the
        // chance to show.
        host.StepSeconds(2);
        // A teleport gives (1, 1) after leaving and (2, 1) after returning; the switched-off part
        // gives (1, 0) and then (2, 0).
        Assert.Equal((begins + 1, ends), (zoneEar.Begins, zoneEar.Ends));

        void Apply(bool away)
        {
            var far = new Vector3(away ? 20 : 0, 0.5f, 0);
            switch (change)
            {
                // The part is a child of the probe, which stands at height 0.5, so that height is
                // taken off: away is local (20, 0, 0) and back is local zero.
                case Change.PartShiftedOnBody: part.Transform.LocalPosition = far - new Vector3(0, 0.5f, 0); break;
                case Change.PartSwitchedOffAndOn: part.Enabled = !away; break;
                default: probe.Transform.Position = far; break;
            }
        }
    }

    [Fact]
    public void After_a_crowd_of_overlaps_found_in_one_step_a_probe_still_enters_and_leaves_each_time()
    {
        // Forty zones over forty rocks, all found in the first step; then one probe going in and out.
        for (int i = 0; i < 40; i++) { Box("Zone", 10 + 3 * i, trigger: true); Box("Rock", 10 + 3 * i, trigger: false); }
        var (_, zoneEar) = Box("Zone", 0, trigger: true);
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(0, 4, 0);
        probe.AddComponent<SphereCollider>();
        // Kinematic, so the probe stays at height 4, above the zone, until the test moves it.
        probe.AddComponent<RigidBody>().IsKinematic = true;
        host.StepFrames(2);

        for (int round = 1; round <= 3; round++)
        {
            probe.Transform.Position = new Vector3(0, 1, 0);
            host.StepFrames(2);
            // Round 1 expects (1, 0) inside and (1, 1) outside; round 2 expects (2, 1) and then
            // (2, 2).
            Assert.Equal((round, round - 1), (zoneEar.Begins, zoneEar.Ends));
            probe.Transform.Position = new Vector3(0, 4, 0);
            host.StepFrames(2);
            Assert.Equal((round, round), (zoneEar.Begins, zoneEar.Ends));
        }
    }

    public enum Rework { Resized, Recentred, Rescaled, Relayered }

    [Theory]
    [InlineData(Rework.Resized, true)]
    [InlineData(Rework.Resized, false)]
    [InlineData(Rework.Recentred, true)]
    [InlineData(Rework.Rescaled, false)]
    [InlineData(Rework.Relayered, true)]
    public void A_trigger_reshaped_over_what_it_overlaps_keeps_the_overlap_while_it_holds_and_ends_it_once(Rework rework, bool onABody)
    {
        var (zone, zoneEar) = Box("Zone", 0, trigger: true);
        var (_, rockEar) = Box("Rock", 1, trigger: false, layer: 9);
        if (onABody) zone.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        // Reaches x = 1.5, past the rock's centre at 1, so the overlap exists before any
        // reshaping.
        zone.Size = new Vector3(3, 1, 1);
        host.StepFrames(60);
        Assert.Equal((1, 0), (zoneEar.Begins, zoneEar.Ends));

        // Still over the rock in its new shape: nothing is heard.
        Reshape(still: true);
        host.StepFrames(5);
        Assert.Equal((1, 0), (zoneEar.Begins, zoneEar.Ends));
        Assert.Equal((1, 0), (rockEar.Begins, rockEar.Ends));

        Reshape(still: false);
        host.StepFrames(5);
        Assert.Equal((1, 1), (zoneEar.Begins, zoneEar.Ends));
        Assert.Equal((1, 1), (rockEar.Begins, rockEar.Ends));

        void Reshape(bool still)
        {
            switch (rework)
            {
                // Half widths of 1.25 and 0.25: the first still covers the rock's centre at x = 1,
                // the second stops well short. Rescaling does the same with 1.35 and 0.3, and
                // recentring by -3 moves the right face to -1.5.
                case Rework.Resized: zone.Size = new Vector3(still ? 2.5f : 0.5f, 1, 1); break;
                case Rework.Recentred: zone.Center = new Vector3(still ? 0.2f : -3, 0, 0); break;
                case Rework.Rescaled: zone.Transform.LocalScale = new Vector3(still ? 0.9f : 0.2f, 1, 1); break;
                case Rework.Relayered:
                    // Layer 3 has no rule against the rock's layer 9 in this test, so the pair
                    // holds. Layer 4 is told to ignore 9 before the zone joins it, so the next
                    // step ends the pair.
                    if (still) zone.SceneObject.Layer = 3;
                    else { Physics.IgnoreLayerCollision(4, 9); zone.SceneObject.Layer = 4; }
                    break;
            }
        }
    }
}
