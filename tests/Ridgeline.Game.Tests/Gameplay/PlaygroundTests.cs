/*
 * Checks the Playground scene in three ways: a recorded climb replayed on a test host, a scripted
 * climb measured for allocations, and the desktop program run headless on the same recording. The
 * two replay tests depend on playground.json in the solutions folder and judge success by counting
 * a line in the shared log.
 */
using Ridgeline.Engine;
using Ridgeline.Gameplay;

namespace Ridgeline.Game.Tests.Gameplay;

public class PlaygroundTests
{
    [Fact]
    public void The_recorded_climb_reaches_the_summit_and_reports_the_objective_once()
    {
        using var host = GameplayWorld.NewHost();
        host.Start("Playground");
        var replay = InputReplay.Load(Path.Combine(GameplayWorld.SolutionsFolder, "playground.json"), out var error);
        Assert.True(replay != null, error);
        replay!.Attach(host);
        // Runs 60 frames past the last recorded input, so the leap it started can finish.
        host.StepFrames(replay.LastFrame + 60);
        var climber = SceneObject.Find("Climber")!.GetComponent<PlayerJumpControl>()!;
        Assert.Equal("SummitRock", climber.Transform.Parent?.SceneObject.Name);
        Assert.Equal(1, Log.Count("Objective complete reported"));
        host.StepSeconds(3); // however long the climber stays up there
        Assert.Equal(1, Log.Count("Objective complete reported"));
    }

    [Fact]
    public void A_frame_of_play_allocates_nothing_once_warmed_up()
    {
        using var host = GameplayWorld.NewHost();
        host.Start("Playground");
        var climber = SceneObject.Find("Climber")!.GetComponent<PlayerJumpControl>()!;
        host.StepFrames(30);
        // Up three walls to the turning rock, which swings the climber with it.
        foreach (var side in new[] { "rightjump", "leftjump", "rightjump" })
        {
            VirtualInput.SetButtonDown(side); host.StepFrames(2); VirtualInput.SetButtonUp(side);
            // A kinematic body means the climber has gripped a hold, so the next leap has
            // somewhere to start from.
            Assert.True(host.StepUntil(() => climber.PlayerRigidBody!.IsKinematic, 3f));
            host.StepFrames(20);
        }
        Assert.Equal("TurningRock", climber.Transform.Parent?.SceneObject.Name);
        host.StepFrames(120);
        long bytes = Allocations.LeastOf(() => host.StepFrames(600));
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }
}

public class ReplayProgramTests
{
    [Fact]
    public void The_program_replays_a_recorded_climb_headless_and_records_one_back()
    {
        var dataDir = TestTemp.NewPath("host-");
        var again = Path.Combine(dataDir, "again.json");
        var solution = Path.Combine(GameplayWorld.SolutionsFolder, "playground.json");
        // Main runs inside this process, so the log it wrote can be counted here after it returns.
        int code = Ridgeline.Desktop.Program.Main(["--headless", "--scene", "Playground", "--frames", "700", "--data-dir", dataDir,
            "--replay", solution, "--record", again]);
        Assert.Equal(0, code);
        Assert.Equal(1, Log.Count("Objective complete reported"));
        var original = InputReplay.Load(solution, out _)!.Events;
        // Recording during a replay must give back the same events in the same order.
        Assert.Equal(original, InputReplay.Load(again, out _)!.Events);
    }
}
