/*
 * Climbs the Playground with alternating right and left leaps, letting the climber settle on each
 * hold, and saves the captured input as playground.json, the solution that the replay tests load.
 * Control runs straight through one gated test.
 */
using Ridgeline.Engine;
using Ridgeline.Gameplay;

namespace Ridgeline.Game.Tests.Gameplay;

/// <summary>Writes the Playground's recorded climb; run by hand when the Playground changes
/// (RIDGELINE_RECORD=1 dotnet test --filter PlaygroundRecording).</summary>
public class PlaygroundRecording
{
    [Fact]
    public void Record_the_playground_climb()
    {
        if (Environment.GetEnvironmentVariable("RIDGELINE_RECORD") != "1") return;
        using var host = GameplayWorld.NewHost();
        host.Start("Playground");
        var recorder = new InputRecorder();
        var c = SceneObject.FindOfType<PlayerJumpControl>()!;
        host.StepFrames(30);
        var side = "rightjump";
        // Ends as soon as the climber is parented to SummitRock; twelve leaps bound the loop
        // otherwise.
        for (int jump = 0; jump < 12 && c.Transform.Parent?.SceneObject.Name != "SummitRock"; jump++)
        {
            VirtualInput.SetButtonDown(side); host.StepFrames(2); VirtualInput.SetButtonUp(side);
            host.StepUntil(() => c.PlayerRigidBody!.IsKinematic, 3f);
            host.StepFrames(20);
            side = side == "rightjump" ? "leftjump" : "rightjump";
        }
        host.StepFrames(30);
        recorder.Save(Path.Combine(GameplayWorld.SolutionsFolder, "playground.json"));
    }
}
