/*
 * Drops a climber's ragdoll beside a wall in a bare physics scene and checks how it falls, holds
 * together, takes its colours and disappears. The constructor resets the game state, registers the
 * ragdoll template and lays the ground; Spawn then adds a wall and instantiates the template
 * through the same path each time. The tests step the shared host and read the resulting bodies,
 * joints and meshes.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Gameplay;

using Physics = Ridgeline.Engine.Physics.Physics;

public sealed class RagdollTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the ground is added to a live host. xUnit makes
    /// a new instance for each test case, which gives each its own host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public RagdollTests()
    {
        RidgelineGame.ResetState();
        ClimberRagdoll.Register();
        // The box is 1 m thick and centred at -0.5, so its top lies at height 0 and heights below
        // read as metres above ground.
        Static("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
    }

    public void Dispose() => host.Dispose();

    private static void Static(string name, Vector3 position, Vector3 size, float yaw = 0)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, GameMath.Euler(0, yaw, 0));
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A climber's death on a rock face: the wall just in front of it, 3 m above the ground.</summary>
    private static Ragdoll Spawn(float yaw, Vector3? at = null)
    {
        var rotation = GameMath.Euler(0, yaw, 0);
        var position = at ?? new Vector3(0, 3, 0);
        // The wall's centre is 0.6 m ahead of the climber and its half depth is 0.25 m, leaving
        // 0.35 m to its near face. For the default position it spans heights -2 to 6, so it covers
        // the whole fall. The offset is rotated by the same yaw as the wall.
        Static("Wall", position + Vector3.Transform(new Vector3(0, 0, 0.6f), rotation) + new Vector3(0, -1, 0), new Vector3(4, 8, 0.5f), yaw);
        var root = Templates.Instantiate(ClimberRagdoll.TemplatePath, position, rotation);
        Assert.NotNull(root);
        return root.GetComponent<Ragdoll>()!;
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_ragdoll_tumbles_off_the_wall_in_one_piece_and_is_cleared_away(float yaw)
    {
        var ragdoll = Spawn(yaw);
        var root = ragdoll.SceneObject;
        var start = ragdoll.Pelvis!.Transform.Position;
        // Points away from the wall, which stands along the rotated +Z axis; the distance fallen
        // clear is measured along it.
        var back = -Vector3.Transform(Vector3.UnitZ, GameMath.Euler(0, yaw, 0));
        host.StepFrames(1);

        var bodies = All<RigidBody>(root);
        var joints = All<BallJoint>(root);
        Assert.Equal(6, bodies.Count);
        Assert.Equal(5, joints.Count);
        Assert.All(bodies, b => { Assert.False(b.IsKinematic); Assert.Equal(ClimberRagdoll.Layer, b.SceneObject.Layer); });
        Assert.All(All<Collider>(root), c => Assert.Equal(ClimberRagdoll.Layer, c.SceneObject.Layer));
        Assert.InRange(start.Y - 3, 0.85f, 1.0f); // spawned at the climber's pose: hips above the feet

        // Both maxima are kept over every frame of the fall, so a joint that parts briefly and
        // closes again still fails the test.
        float worstGap = 0, farthestLimb = 0;
        for (int i = 0; i < 180; i++)
        {
            host.StepFrames(1);
            foreach (var j in joints)
            {
                Assert.True(j.IsConnected);
                worstGap = MathF.Max(worstGap, Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor));
            }
            foreach (var b in bodies)
                farthestLimb = MathF.Max(farthestLimb, Vector3.Distance(b.Transform.Position, ragdoll.Torso!.Transform.Position));
        }
        var moved = ragdoll.Pelvis.Transform.Position - start;
        Assert.True(moved.Y < -1.5f, $"pelvis fell only {-moved.Y} m");
        Assert.True(Vector3.Dot(moved, back) > 0.5f, $"pelvis moved {Vector3.Dot(moved, back)} m away from the wall");
        Assert.True(worstGap < 0.12f, $"a joint gave {worstGap} m");
        Assert.True(farthestLimb < 0.95f, $"a part strayed {farthestLimb} m from the torso");
        Assert.InRange(ragdoll.Pelvis.Transform.Position.Y, 0, 0.5f); // lying on the ground

        // The 181 frames already stepped count towards Lifetime. This wait must end just short of
        // it, and the 0.6 s below must carry the ragdoll past it.
        host.StepSeconds(ragdoll.Lifetime - 3.5f);
        Assert.False(root.IsDestroyed);
        // Saved while the pelvis still exists, because the ray below needs the place after the
        // ragdoll is gone.
        var lying = ragdoll.Pelvis.Transform.Position;
        host.StepSeconds(0.6f);
        Assert.True(root.IsDestroyed);
        var left = new List<RigidBody>();
        SceneObject.FindAllOfType(left);
        Assert.Empty(left);
        // Cast from 2 m above the resting place, so a collider left behind would be hit before the
        // ground.
        Assert.True(Physics.Raycast(lying + new Vector3(0, 2, 0), -Vector3.UnitY, 5, out var hit));
        Assert.Equal("Ground", hit.SceneObject.Name); // gone from the physics world too
        Assert.DoesNotContain(HeadlessHost.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Each_character_tumbles_in_its_own_colours()
    {
        static bool Wears(SceneObject root, Color color)
            => All<MeshRenderer>(root).Exists(r => r.Mesh!.Colors!.Contains(color));
        var teal = RagdollLook.Default with { Jacket = RagdollLook.Rgb(0x1F9E96) };
        var amber = RagdollLook.Default with { Jacket = RagdollLook.Rgb(0xF0A22E) };

        // Look is static and has to be set before instantiating, since the template path takes no
        // look of its own. Build receives its look as an argument and must use amber even while
        // Look is teal.
        ClimberRagdoll.Look = teal;
        var fromTemplate = Templates.Instantiate(ClimberRagdoll.TemplatePath, Vector3.Zero, Quaternion.Identity)!;
        SceneObject built = null!;
        Templates.Building(() => built = ClimberRagdoll.Build(amber));

        Assert.True(Wears(fromTemplate, teal.Jacket));
        Assert.False(Wears(fromTemplate, RagdollLook.Default.Jacket));
        Assert.True(Wears(built, amber.Jacket));
        Assert.True(Wears(built, amber.Skin));
    }

    [Fact]
    public void A_resting_ragdoll_costs_no_allocation_per_step()
    {
        // Starts 5 cm above the ground, so the fall is short and four seconds are given for it to
        // come to rest before measuring.
        var ragdoll = Spawn(0, new Vector3(0, 0.05f, 0));
        host.StepSeconds(4);
        Assert.False(ragdoll.SceneObject.IsDestroyed);

        Assert.Equal(0, Allocations.LeastOf(() => host.StepFrames(120)));
    }
}
