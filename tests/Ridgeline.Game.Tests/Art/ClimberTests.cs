/*
 * Builds the climber model in a headless scene and checks its proportions, its looks and the way
 * its pose answers to flags. The pose takes its flags either from an animator it follows or from a
 * function the test supplies. Limbs are looked up by pivot name, and their local rotations are
 * compared as angles in degrees.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art.Tests;

public class ClimberTests
{
    /// <summary>
    /// The order matters within a test: standing rotations are stored in this order and found again
    /// by a name's index here.
    /// </summary>
    private static readonly string[] Pivots =
    [
        ClimberModel.Hips, ClimberModel.Spine, ClimberModel.Head, ClimberModel.ArmL, ClimberModel.ArmR, ClimberModel.ForearmL,
        ClimberModel.ForearmR, ClimberModel.LegL, ClimberModel.LegR, ClimberModel.ShinL, ClimberModel.ShinR,
    ];

    [Fact]
    public void The_climber_stands_on_its_origin_about_1_8_tall_facing_forward_with_its_limbs_on_named_pivots()
    {
        SceneObject? climber = null;
        using var host = ArtHost.With(() => climber = ClimberModel.Build("Player", ClimberLook.Teal));
        host.StepFrames(1);
        foreach (var name in Pivots) Assert.NotNull(Find(climber!.Transform, name));
        // Forearms and shins must hang from their own upper limb, or bending an arm or leg would
        // leave the lower half behind.
        Assert.Same(Find(climber!.Transform, ClimberModel.ArmL), Find(climber.Transform, ClimberModel.ForearmL)!.Parent);
        Assert.Same(Find(climber.Transform, ClimberModel.LegR), Find(climber.Transform, ClimberModel.ShinR)!.Parent);

        var (min, max) = WorldBounds(climber);
        Assert.InRange(min.Y, -0.03f, 0.03f);
        Assert.InRange(max.Y, 1.72f, 1.86f);
        // Boots point along +Z and the pack sits behind: the body's front is +Z.
        var boot = WorldBounds(Find(climber.Transform, ClimberModel.ShinL)!.SceneObject);
        // The toe reaches further ahead of the origin than the heel does behind it.
        Assert.True(boot.Max.Z > -boot.Min.Z);
        Assert.True(min.Z < -0.25f && max.Z < 0.3f);
        Assert.InRange(ClimberModel.TriangleCount(ClimberLook.Teal), 200, 1499);
    }

    [Fact]
    public void Looks_are_distinct_and_wrap_by_character_index()
    {
        Assert.Equal(3, ClimberLook.Characters.Count);
        Assert.Equal(3, ClimberLook.Characters.Select(l => l.Jacket).Distinct().Count());
        // Indices wrap in both directions over the three looks: -1 becomes 2, which is Amber, and
        // 4 becomes 1, which is Teal.
        Assert.Same(ClimberLook.Red, ClimberLook.ForCharacter(0));
        Assert.Same(ClimberLook.Amber, ClimberLook.ForCharacter(-1));
        Assert.Same(ClimberLook.Teal, ClimberLook.ForCharacter(4));
    }

    /// <summary>
    /// The empty string means that no flag is set at all, which must read as airborne.
    /// </summary>
    public static TheoryData<string, ClimberPoseKind> FlagCases => new()
    {
        { "jump", ClimberPoseKind.Jump },
        { "land", ClimberPoseKind.Grip },
        { "leftmove", ClimberPoseKind.ShuffleLeft },
        { "rightmove", ClimberPoseKind.ShuffleRight },
        { "", ClimberPoseKind.Airborne },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Each_flag_moves_the_limbs_away_from_the_standing_pose(string flag, ClimberPoseKind kind)
    {
        SceneObject? climber = null;
        Animator? animator = null;
        using var host = ArtHost.With(() =>
        {
            climber = ClimberModel.Build("Player", ClimberLook.Red);
            animator = climber.AddComponent(new Animator());
        });
        var pose = climber!.GetComponent<ClimberPose>()!;
        pose.Follow(animator!);
        animator!.SetBool("stand", true);
        host.StepSeconds(1);
        Assert.Equal(ClimberPoseKind.Idle, pose.Kind);
        // Taken after a full second of standing, so the pose has had time to settle before it
        // becomes the baseline.
        var standing = Pivots.Select(n => Find(climber.Transform, n)!.LocalRotation).ToArray();

        // As the controller does: "stand" goes off when the climber leaves the ground.
        animator.SetBool("stand", false);
        if (flag != "") animator.SetBool(flag, true);
        host.StepSeconds(1);
        Assert.Equal(kind, pose.Kind);
        // Arms go up for every pose off the ground, legs bend.
        foreach (var name in new[] { ClimberModel.ArmL, ClimberModel.ArmR, ClimberModel.LegL, ClimberModel.ShinR })
        {
            int i = Array.IndexOf(Pivots, name);
            Assert.True(Degrees(standing[i], Find(climber.Transform, name)!.LocalRotation) > 20, $"{flag}: {name} barely moved");
        }
        // A point 0.3 below the forearm's pivot stands for the hand. Above 1.5 on a body about 1.8
        // tall, it shows the arm is raised and not merely turned by 20 degrees.
        var hand = Find(climber.Transform, ClimberModel.ForearmL)!.TransformPoint(new Vector3(0, -0.3f, 0));
        Assert.True(hand.Y > 1.5f, $"{flag}: hand at {hand}");
    }

    [Fact]
    public void Shuffling_cycles_sideways_and_mirrors_between_directions_without_allocating()
    {
        SceneObject? climber = null;
        string current = "rightmove";
        using var host = ArtHost.With(() => climber = ClimberModel.Build("Player", ClimberLook.Amber));
        var pose = climber!.GetComponent<ClimberPose>()!;
        // Answers the pose's flag queries directly, so this test needs no animator.
        pose.Flag = name => name == current;
        var armR = Find(climber.Transform, ClimberModel.ArmR)!;
        var hips = Find(climber.Transform, ClimberModel.Hips)!;
        // Lets the change into the shuffle pass first; otherwise that movement alone could look
        // like a cycle in the samples.
        host.StepSeconds(0.5f);
        var samples = new List<Quaternion>();
        float rightSway = 0;
        for (int i = 0; i < 40; i++)
        {
            host.StepFrames(1);
            samples.Add(armR.LocalRotation);
            rightSway = MathF.Max(rightSway, hips.LocalPosition.X);
        }
        Assert.True(samples.Max(q => Degrees(samples[0], q)) > 10, "the shuffle does not cycle");
        Assert.True(rightSway > 0.01f);

        // Steady state: stepping the pose through every flag allocates nothing.
        string[] flags = ["stand", "jump", "", "land", "leftmove", "rightmove"];
        int frame = 0;
        // Each flag holds for 20 frames, so six flags take 120. The 240 warm-up steps and each
        // measured stretch of 240 both cover the full round twice, changes of pose included.
        pose.Flag = name => name == flags[frame / 20 % flags.Length];
        void Step() { pose.Step(1 / 60f); frame++; }
        for (int i = 0; i < 240; i++) Step();
        Assert.Equal(0, Allocations.SteadyState(Step, 240));
    }

    /// <summary>
    /// Angle between two unit rotations. The absolute value is needed because q and -q are the same
    /// rotation, and the clamp keeps rounding just above 1 from making Acos return NaN. A dot
    /// product of 0.5 gives 2 * 60 = 120 degrees.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b)
        => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)) * GameMath.Rad2Deg;

    /// <summary>
    /// Searches depth first below t and returns the first match, or null; t itself is not tested.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name) return c;
            if (Find(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Transforms each vertex instead of a box's corners, so the bounds stay tight around rotated
    /// limbs. With no renderers, min stays above max.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in list)
            foreach (var p in r.Mesh!.Positions)
            {
                var w = r.Transform.TransformPoint(p);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
        return (min, max);
    }
}
