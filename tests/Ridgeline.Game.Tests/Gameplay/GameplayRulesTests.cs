/*
 * Checks climbing rules in tiny worlds built in code: jumps, gripping, moving rocks, platforms,
 * the fail zone and the cameras. ClimbWorld registers a scene with a climber and a ReportCounter
 * in the controller's place, starts it, and steps some frames before the test acts. Tests that
 * need no climber start a bare host instead. A test then presses virtual buttons or moves objects,
 * steps a known number of frames, and reads back velocity, position or the reported reasons.
 * Objects a rule needs from the start are made in the scene callback, and later ones are added
 * between steps.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Gameplay;

/// <summary>Counts what gameplay reports, standing in for the level controller.</summary>
internal sealed class ReportCounter : Behaviour, ILevelController
{
    /// <summary>
    /// Keeps the reasons in the order they were reported, so one comparison covers both the number
    /// of reports and their cause.
    /// </summary>
    public readonly List<int> Checks = new();
    /// <summary>
    /// May be set after the world is built, since ViewChangePanal reads it afresh at each call.
    /// </summary>
    public SceneObject? Panel;
    public void CheckLevelStatus(int reasonIndex) => Checks.Add(reasonIndex);
    public void SwitchPlayer(int index, bool active) { }
    public SceneObject? ViewChangePanal => Panel;
}

/// <summary>Small worlds built in the test, with the game's own builders.</summary>
internal sealed class ClimbWorld : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// These three are filled by the scene callback during Host.Start, so they are usable inside
    /// build and after the constructor, but not before.
    /// </summary>
    public PlayerJumpControl Climber = null!;
    public UIGroup MoveControls = null!;
    public ReportCounter Reports = null!;

    /// <summary>
    /// The build callback receives this world because the caller's own variable is not assigned
    /// until the constructor returns. It runs last in the scene, so it can already use the climber,
    /// for example to call PutOn.
    /// </summary>
    public ClimbWorld(Action<ClimbWorld>? build = null, bool ground = true, Vector3? start = null)
    {
        Host = GameplayWorld.NewHost();
        SceneManager.Register("T", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            MoveControls = ClimberControls.Build(canvas.Transform).MoveControlls;
            if (ground)
            {
                // The box is one unit high and centred at -0.5, so its top lies at height 0, where
                // the climber starts by default.
                var g = new SceneObject("Ground") { Tag = "plane" };
                g.Transform.Position = new Vector3(0, -0.5f, 0);
                g.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) });
            }
            Climber = ClimberRig.Build(1, start ?? Vector3.Zero, 0, MoveControls, "Climber");
            // The counter has to be in the scene under the controller's tag before InitializeGC
            // runs below, so that gameplay reports reach it.
            var gc = new SceneObject("GC") { Tag = GameManager.GameControllerTag };
            Reports = gc.AddComponent(new ReportCounter());
            build?.Invoke(this);
        });
        Host.Start("T");
        GameManager.Instance.InitializeGC();
        // Twenty frames let the climber come to rest on the ground, so that heights and velocities
        // measured later start from a steady state.
        Host.StepFrames(20);
    }

    public RigidBody Body => Climber.PlayerRigidBody!;

    /// <summary>Puts the climber on a rock by hand; its probe is switched off so it does not let go.</summary>
    public void PutOn(SceneObject rock)
    {
        Climber.SceneObject.GetComponentInChildren<RockStuck>()!.Enabled = false;
        // The parent link is what makes the climber count as being on the rock, so no grip or
        // contact is needed.
        Climber.Transform.SetParent(rock.Transform);
    }

    /// <summary>
    /// The button is down for exactly one frame and is released after it. Two buttons in the same
    /// frame therefore cannot be pressed with two calls, and a test sets them directly.
    /// </summary>
    public void Press(string button) { VirtualInput.SetButtonDown(button); Host.StepFrames(1); VirtualInput.SetButtonUp(button); }

    public void Dispose() => Host.Dispose();
}

public class JumpControlTests
{
    /// <summary>
    /// The first two presses leap, right and then left. The third still raises the count and plays
    /// the sound, but must leave direction and rotation alone.
    /// </summary>
    [Fact]
    public void Two_jumps_then_a_third_press_only_sounds_and_counts()
    {
        using var w = new ClimbWorld();
        w.Press("rightjump");
        Assert.Equal(w.Climber.RightJumpDirection.Y, w.Body.Velocity.Y, 1);
        w.Host.StepFrames(3);
        w.Press("leftjump");
        Assert.Equal(2, w.Climber.JumpCount);
        Assert.True(w.Body.Velocity.X < 0);
        w.Host.StepFrames(3);
        // Taken just before the third press. A lower upward speed afterwards shows that gravity
        // simply went on and no new leap was added.
        var before = w.Body.Velocity;
        var rotation = w.Climber.Transform.Rotation;
        w.Press("rightjump");
        Assert.Equal(3, w.Climber.JumpCount);
        Assert.True(w.Body.Velocity.X < 0, "the third press does not turn the leap");
        Assert.True(w.Body.Velocity.Y < before.Y);
        Assert.Equal(rotation, w.Climber.Transform.Rotation);
        Assert.Equal(3, w.Climber.JumpSource!.OneShotCount);
    }

    /// <summary>
    /// Both presses count, and the later one decides the result. Ending at a yaw of 90 with a
    /// positive X velocity shows that right came last; the opposite order would send the climber to
    /// negative X.
    /// </summary>
    [Fact]
    public void Both_jump_buttons_in_one_frame_apply_left_then_right()
    {
        using var w = new ClimbWorld();
        VirtualInput.SetButtonDown("leftjump");
        VirtualInput.SetButtonDown("rightjump");
        w.Host.StepFrames(1);
        Assert.Equal(2, w.Climber.JumpCount);
        Assert.Equal(90f, w.Climber.Transform.EulerAngles.Y, 1);
        Assert.True(w.Body.Velocity.X > 0);
    }

    /// <summary>
    /// Only a downward speed gets the extra pull. Zero is tested as its own case and counts as not
    /// falling.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    public void Falls_are_heavier_than_rises(float vy, bool heavier)
    {
        using var w = new ClimbWorld(ground: false, start: new Vector3(0, 50, 0));
        // With normal gravity off, any change of speed in the measured frame comes from the fall
        // rule alone.
        w.Body.UseGravity = false;
        w.Host.StepFrames(1);
        w.Body.Velocity = new Vector3(0, vy, 0);
        w.Host.StepFrames(1);
        // The multiplier includes the ordinary gravity, so only the part above one is added. A
        // multiplier of 2, for instance, would add one more gravity for the frame.
        float extra = Physics.Gravity.Y * (w.Climber.FallMultiplier - 1) * HeadlessHost.Step;
        Assert.Equal(heavier ? vy + extra : vy, w.Body.Velocity.Y, 4);
    }

    [Fact]
    public void Under_the_top_view_a_jump_press_only_shows_the_view_change_panel()
    {
        SceneObject? panel = null;
        using var w = new ClimbWorld(world =>
        {
            panel = new SceneObject("ViewChangePanal");
            panel.SetActive(false);
            // The camera's name and tag together stand for the top view being active.
            var cam = new SceneObject(PlayerJumpControl.TopViewCameraName) { Tag = Camera.ViewCameraTag };
            cam.AddComponent(new Camera());
        });
        w.Reports.Panel = panel;
        // Set to true first, so that finding it false at the end proves the press cleared it.
        w.Climber.PlayerAnimator!.SetBool("land", true);
        w.Press("leftjump");
        Assert.True(panel!.ActiveSelf);
        Assert.Equal(0, w.Climber.JumpCount);
        Assert.Equal(0, w.Climber.JumpSource!.OneShotCount);
        Assert.False(w.Climber.PlayerAnimator.GetBool("land"));
    }

    [Fact]
    public void A_deadly_rock_loses_the_level_once_with_its_own_reason()
    {
        // The tall spikes stand to the right of the start, in the way of the right jump made
        // below.
        using var w = new ClimbWorld(world => RockBuilder.Build(new RockPlan
        {
            Name = "Spikes", Deadly = true, Position = new Vector3(2.2f, 1.6f, 0), Size = new Vector3(1, 3, 1), Yaw = 90,
        }));
        w.Press("rightjump");
        w.Host.StepSeconds(1);
        Assert.False(w.Climber.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.FindOfType<Ragdoll>()); // tumbling in the climber's place
        // Comparing the whole list proves a single report as well as its reason.
        Assert.Equal([Ridgeline.Level.GameOverReason.DeadlyRock], w.Reports.Checks);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
    }
}

public class ProbeTests
{
    /// <summary>
    /// Makes a rock in front of the climber with a trigger on its near side for the climber's probe
    /// to find. The height is a world height, so callers add the climber's own. The name matters
    /// too, because the last path of a level is recognised by it.
    /// </summary>
    private static SceneObject PathAt(ClimbWorld w, float height, string name = "climbpath")
    {
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(0, 0, 1.2f);
        var path = new SceneObject(name, rock.Transform) { Tag = "climbpath", Layer = Layers.ClimbPath };
        path.Transform.Position = new Vector3(0, height, 0.6f);
        path.AddComponent(new BoxCollider { Size = new Vector3(2, 6, 0.3f), IsTrigger = true });
        return path;
    }

    /// <summary>
    /// The heights are measured from the climber's origin. The raise does not grow steadily with
    /// them: 1.9 lifts by 0.1 and 2.5 by 0.2, yet 2.0, which lies between them, lifts by nothing,
    /// as does 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0.1f)]
    [InlineData(2.5f, 0.2f)]
    [InlineData(2.0f, 0f)]
    [InlineData(1.5f, 0f)]
    public void Gripping_raises_the_climber_by_the_height_of_the_path(float pathHeight, float raise)
    {
        SceneObject? path = null;
        using var w = new ClimbWorld();
        // Read after the world has settled, so the raise is measured from where the climber really
        // stands.
        var y0 = w.Climber.Transform.Position.Y;
        path = PathAt(w, y0 + pathHeight);
        w.Host.StepFrames(2);
        Assert.Equal(y0 + raise, w.Climber.Transform.Position.Y, 2);
        // A kinematic body is not pulled down by gravity, so the climber can hang. The move
        // controls appear and take pointer input at the same time.
        Assert.True(w.Body.IsKinematic);
        Assert.Equal(1f, w.MoveControls.Alpha);
        Assert.True(w.MoveControls.BlocksPointer);
    }

    [Fact]
    public void The_climber_hangs_on_the_rock_and_lets_go_when_the_path_leaves_the_cast()
    {
        using var w = new ClimbWorld();
        var path = PathAt(w, w.Climber.Transform.Position.Y + 1.2f);
        w.Host.StepFrames(3);
        // Hanging means being a child of the rock, which is how a moving rock carries the climber
        // along.
        Assert.Equal("Rock", w.Climber.Transform.Parent?.SceneObject.Name);
        Assert.True(w.Climber.CanMove);

        path.Transform.Position += new Vector3(0, 30, 0); // the path is still remembered, but no longer ahead
        w.Host.StepFrames(2);
        // Letting go has to undo every part of the grip: the parent, the permission to move, the
        // kinematic body and the visible controls. One left behind would leave the climber half
        // attached.
        Assert.Null(w.Climber.Transform.Parent);
        Assert.False(w.Climber.CanMove);
        Assert.False(w.Body.IsKinematic);
        Assert.Equal(0f, w.MoveControls.Alpha);
        Assert.False(w.MoveControls.Interactable);
    }

    [Fact]
    public void The_last_path_reports_the_objective_once_a_tenth_of_a_second_after_the_grip()
    {
        using var w = new ClimbWorld();
        // With one objective left, the report from the last path brings the count to exactly zero.
        GameManager.Instance.Objectives = 1;
        PathAt(w, w.Climber.Transform.Position.Y + 1.2f, RockStuck.FinalPathName);
        w.Host.StepFrames(4);
        // The grip has happened within these four frames, but its delay has not run out, so
        // nothing may be reported yet.
        Assert.Empty(w.Reports.Checks);
        w.Host.StepSeconds(0.1f);
        Assert.Single(w.Reports.Checks);
        // The climber goes on hanging on the path for three more seconds, which would expose a
        // report repeated on each frame.
        w.Host.StepSeconds(3f);
        Assert.Single(w.Reports.Checks);
        Assert.Equal(0, GameManager.Instance.Objectives);
    }
}

public class RockTests
{
    /// <summary>
    /// The two sliding flags add up instead of excluding each other. At speed 1 the rock moves one
    /// step's length per frame by itself, and two while the climber is on it.
    /// </summary>
    [Fact]
    public void A_rock_that_slides_always_and_once_entered_moves_twice_a_frame_under_the_climber()
    {
        SceneObject? rock = null;
        using var w = new ClimbWorld(world =>
        {
            rock = RockBuilder.Build(new RockPlan
            {
                Name = "Slider", Position = new Vector3(0, 3, 3), Size = new Vector3(2, 2, 1),
                CanChangePlace = true, CanChngPlceOnPlrEntr = true, MoveAxis = Vector3.UnitX, Speed = 1f,
            });
        });
        var x0 = rock!.Transform.Position.X;
        w.Host.StepFrames(1);
        Assert.Equal(x0 + HeadlessHost.Step, rock.Transform.Position.X, 4);
        w.PutOn(rock);
        var x1 = rock.Transform.Position.X;
        w.Host.StepFrames(1);
        Assert.Equal(x1 + 2 * HeadlessHost.Step, rock.Transform.Position.X, 4);
    }

    /// <summary>
    /// The pusher acts only on a rock with exactly five children, so four and six test both sides
    /// of that number.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(6, false)]
    public void A_pushing_rock_shoves_only_rocks_with_five_children(int children, bool shoved)
    {
        SceneObject? target = null;
        RockMovment? pusher = null;
        using var w = new ClimbWorld(world =>
        {
            var p = RockBuilder.Build(new RockPlan { Name = "Pusher", Position = new Vector3(0, 3, 3), PushObjects = true, CastRadius = 0.5f, CastDistance = 10 });
            pusher = p.GetComponent<RockMovment>();
            target = RockBuilder.Build(new RockPlan { Name = "Target", Movable = true, Position = new Vector3(0, 3, 8), Size = new Vector3(1, 1, 1) });
            target.AddComponent(new RockMovment { PushSpeed = 0.05f });
            // The children are set five units to the side, away from the line between pusher and
            // target, so that only their number matters.
            for (int i = 0; i < children; i++) new SceneObject($"Child{i}", target.Transform).Transform.LocalPosition = new Vector3(5, 0, 0);
            // The pusher works while it carries the climber, so the climber is put on it while the
            // scene is being built.
            world.PutOn(p);
        });
        var start = target!.Transform.Position;
        w.Host.StepFrames(10);
        // The cast finds the target in all three cases, so a target that stays put was refused for
        // its child count and not missed.
        Assert.Contains(target, pusher!.CurrentHitObjects);
        Assert.Equal(shoved, target.Transform.Position.X > start.X + 0.01f);
    }

    [Fact]
    public void A_pulling_rock_drags_rocks_ahead_towards_itself()
    {
        SceneObject? pulled = null;
        using var w = new ClimbWorld(world =>
        {
            var p = RockBuilder.Build(new RockPlan { Name = "Puller", Position = new Vector3(0, 3, 3), PullObjects = true, CastRadius = 0.5f, CastDistance = 10 });
            pulled = RockBuilder.Build(new RockPlan { Name = "Pulled", Movable = true, Position = new Vector3(0, 3, 8), Size = Vector3.One });
            world.PutOn(p);
        });
        var z0 = pulled!.Transform.Position.Z;
        w.Host.StepFrames(30);
        // The pull is 0.4 units a second towards the puller, which sits at a lower Z, so thirty
        // frames take thirty steps' worth off the distance.
        Assert.Equal(z0 - 30 * 0.4f * HeadlessHost.Step, pulled.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_tutorial_hint_shows_on_level_one_only(int level, bool shown)
    {
        SceneObject? tutorial = null;
        using var host = GameplayWorld.NewHost();
        // Set before the scene starts, so the rock sees the right level from its first frame.
        GameManager.Instance.CurrentLevel = level;
        SceneManager.Register("T", _ =>
        {
            tutorial = new SceneObject("Tutorial");
            // Both hints begin switched off, so an active first hint can only be the rock's doing.
            new SceneObject("Hint0", tutorial.Transform).SetActive(false);
            new SceneObject("Hint1", tutorial.Transform).SetActive(false);
            var rock = new SceneObject("Rock");
            rock.AddComponent(new RockMovment { Tutorial = tutorial, InstToOn = [new SceneObject("OnRockHint")] });
        });
        host.Start("T");
        host.RunFrame(HeadlessHost.Step); // start, then the rock step (the climber is not on it)
        Assert.Equal(shown, tutorial!.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
}

public class PlatformAndFailZoneTests
{
    [Fact]
    public void Platforms_are_built_one_a_frame_evenly_spaced()
    {
        SceneObject? point = null;
        LeftPlatformGenerator? generator = null;
        using var host = GameplayWorld.NewHost();
        SceneManager.Register("T", _ =>
        {
            point = new SceneObject("Point");
            point.Transform.Position = new Vector3(0, 20, 0);
            // Equal minimum and maximum gaps take the chance out of the spacing. With a platform
            // height of 3 and a gap of 1, each placement moves the generator up by exactly 4.
            generator = new SceneObject("Gen").AddComponent(new LeftPlatformGenerator
            {
                Platform = PlaygroundScene.PlatformTemplate, GenerationPoint = point.Transform, MinDistInBetweenyaxis = 1f, MaxDistInBetweenyaxis = 1f,
            });
        });
        host.Start("T");
        var heights = new List<float>();
        for (int i = 0; i < 5; i++) { host.StepFrames(1); heights.Add(generator!.Transform.Position.Y); }
        Assert.Equal(3f, generator!.Platformysize);
        for (int i = 1; i < heights.Count; i++) Assert.Equal(4f, heights[i] - heights[i - 1], 4);
        var platforms = new List<SceneObject>();
        SceneObject.FindAllWithTag("plane", platforms);
        // The column's platforms were all built at the start; five have been placed, the rest wait out of play.
        Assert.Equal(generator.PoolSize, platforms.Count);
        // Waiting platforms are parked far below the world. Half the parking depth separates them
        // clearly from the placed ones.
        Assert.Equal(5, platforms.Count(p => p.Transform.Position.Y > -PlatformGenerator.ParkDepth / 2));
    }

    [Fact]
    public void The_fail_zone_fires_once_and_only_for_the_player()
    {
        using var w = new ClimbWorld(world =>
        {
            // The zone reaches from height -22 to -18. The climber at -12 and the crate at -10
            // both start above it and fall in, so a single report shows that the crate was
            // ignored.
            var zone = new SceneObject("Fail");
            zone.Transform.Position = new Vector3(0, -20, 0);
            zone.AddComponent(new BoxCollider { Size = new Vector3(50, 4, 50), IsTrigger = true });
            zone.AddComponent(new TriggerEnterFail());
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(8, -10, 0);
            crate.AddComponent(new RigidBody());
            crate.AddComponent(new BoxCollider());
        }, ground: false, start: new Vector3(0, -12, 0));
        w.Host.StepSeconds(2);
        Assert.Equal([0], w.Reports.Checks);
    }
}

public class CameraTests
{
    [Fact]
    public void The_top_view_starts_at_twenty_and_zooms_in_steps_of_two_down_to_eight()
    {
        using var host = GameplayWorld.NewHost();
        CamFollow? cam = null;
        SceneManager.Register("T", _ => cam = new SceneObject("TopViewCam").AddComponent(new CamFollow { CamType = CamFollow.TopView, OffsetPosition = new Vector3(0, 3, 0) }));
        host.Start("T");
        // The authored height of 3 is replaced by 20 when the top view starts. ZoomIn cannot go
        // above that, and it is ZoomOut that lowers the camera.
        Assert.Equal(20f, cam!.OffsetPosition.Y);
        cam.ZoomIn();
        Assert.Equal(20f, cam.OffsetPosition.Y);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { cam.ZoomOut(); seen.Add(cam.OffsetPosition.Y); }
        // Six steps of two lead from 20 to 8, and the last two calls stay at that limit.
        Assert.Equal([18f, 16, 14, 12, 10, 8, 8, 8], seen);
        cam.OffsetPosition = cam.OffsetPosition with { Y = 3 };
        // Switching the object off and on again restores the starting height, whatever the zoom
        // was.
        cam.SceneObject.SetActive(false); cam.SceneObject.SetActive(true);
        Assert.Equal(20f, cam.OffsetPosition.Y);
    }

    /// <summary>
    /// A full turn is taken off or added until the angle fits: 190 - 360 = -170, and 540 - 360 =
    /// 180. The upper end stays 180 and does not become -180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    public void Orbit_angles_wrap_into_a_half_turn(float angle, float wrapped) => Assert.Equal(wrapped, OrbitCam.WrapAngle(angle), 3);

    [Fact]
    public void A_wall_between_target_and_orbit_camera_pulls_the_camera_in_front_of_it()
    {
        using var host = GameplayWorld.NewHost();
        OrbitCam? orbit = null;
        SceneManager.Register("T", _ =>
        {
            var target = new SceneObject("Target");
            var wall = new SceneObject("Wall");
            // The near face lies at -5.51 + 0.5 = -5.01, and the probe's radius of 0.01 takes off
            // the rest.
            wall.Transform.Position = new Vector3(0, 0, -5.51f); // the probe touches its face after 5 units
            wall.AddComponent(new BoxCollider { Size = new Vector3(20, 20, 1) });
            var o = OrbitCam.WithAuthoringDefaults();
            // Smoothing is off so that the camera reaches its final distance within the few frames
            // stepped here.
            o.Target = target.Transform; o.Distance = 10; o.Tilt = 0; o.Smoothing = false; o.CameraRadius = 0.01f;
            orbit = new SceneObject("Orbit").AddComponent(o);
        });
        host.Start("T");
        host.StepFrames(3);
        // The camera stops 0.05 short of the 5 units at which the probe touches. Only the current
        // distance shrinks, while the wanted Distance keeps its 10.
        Assert.Equal(4.95f, orbit!._currDistance, 2);
        Assert.Equal(10f, orbit.Distance);
        orbit.Rotation = 190f;
        host.StepFrames(1);
        Assert.Equal(-170f, orbit.Rotation, 3);
    }
}
