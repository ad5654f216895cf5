/*
 * Plays the game by script and saves the input as replay files. Main picks the recording from its
 * arguments: levels are solved through LevelSolutions on a LevelDriver, while the Playground is
 * climbed here with alternating jump buttons. Both write to a solutions folder and print the path.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Gameplay;
using Ridgeline.Game.Tests.Level;
using Ridgeline.Gameplay;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Recording;

/// <summary>
/// Writes the replays the tests play back, by hand when a level or the Playground changes
/// (scripts/record-solutions.sh runs it): "record levels [N]" (N for one level, 0 for survival) and
/// "record playground". The files go to the Solutions folders beside the tests' sources.
/// </summary>
internal static class RecordTool
{
    private const string Usage = "usage: Ridgeline.Game.Tests record levels [N] | record playground";

    /// <summary>
    /// Returns 0 on success, 1 when a recording throws, and 2 for bad arguments or a level that
    /// matches nothing.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "record") return Fail(Usage);
        try
        {
            switch (args[1])
            {
                case "levels" when args.Length <= 3:
                    return RecordLevels(args.Length == 3 ? args[2] : null);
                case "playground" when args.Length == 2:
                    RecordPlayground();
                    return 0;
                default:
                    return Fail(Usage);
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Recording failed: {e.Message}\n{e.StackTrace}");
            return 1;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private static int RecordLevels(string? only)
    {
        Directory.CreateDirectory(LevelDriver.SolutionsFolder());
        int recorded = 0;
        foreach (var (level, mode) in LevelSolutions.All)
        {
            // Survival goes by "0" whatever its level number, and the comparison is on text: "3"
            // selects level 3, but "03" selects nothing and ends in the failure below.
            var name = mode == GameMode.SurvivalMode ? "0" : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (only != null && only != name) continue;
            using var d = new LevelDriver(level, mode);
            LevelSolutions.Solve(d, level, mode);
            var file = LevelDriver.SolutionFile(level, mode);
            d.Save(file);
            Console.Out.WriteLine($"Recorded {file}");
            recorded++;
        }
        return recorded > 0 ? 0 : Fail($"There is no level '{only}' to record (1 to 10, or 0 for survival).");
    }

    private static void RecordPlayground()
    {
        using var host = GameplayWorld.NewHost();
        host.Start("Playground");
        // Created after the scene starts and before the first stepped frame, so the opening 30
        // idle frames fall within the recorder's lifetime.
        var recorder = new InputRecorder();
        var c = SceneObject.FindOfType<PlayerJumpControl>()!;
        host.StepFrames(30);
        var side = "rightjump";
        // Stops once the player is parented to SummitRock, or after 12 jumps.
        for (int jump = 0; jump < 12 && c.Transform.Parent?.SceneObject.Name != "SummitRock"; jump++)
        {
            VirtualInput.SetButtonDown(side); host.StepFrames(2); VirtualInput.SetButtonUp(side);
            // A kinematic body marks the end of the jump; the next press waits for it plus 20
            // frames.
            host.StepUntil(() => c.PlayerRigidBody!.IsKinematic, 3f);
            host.StepFrames(20);
            side = side == "rightjump" ? "leftjump" : "rightjump";
        }
        host.StepFrames(30);
        var file = Path.Combine(GameplayWorld.SolutionsFolder, "playground.json");
        recorder.Save(file);
        Console.Out.WriteLine($"Recorded {file}");
    }
}
