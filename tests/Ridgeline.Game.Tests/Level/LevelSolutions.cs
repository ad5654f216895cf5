using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

/// <summary>
/// How each level is climbed, step by step, by a driver that watches the climber. Recording runs
/// these and keeps what was pressed as the level's replay:
/// RIDGELINE_RECORD=1 dotnet test --filter LevelRecording (RIDGELINE_LEVEL=N for one level, 0 for survival).
/// </summary>
internal static class LevelSolutions
{
    public static readonly (int Level, GameMode Mode)[] All =
    [
        (1, GameMode.LevelMode), (2, GameMode.LevelMode),
    ];

    public static void Solve(LevelDriver d, int level, GameMode mode)
    {
        d.Begin();
        if (mode == GameMode.SurvivalMode) { Survival(d); return; }
        switch (level)
        {
            case 1: Level01(d); break;
            case 2: Level02(d); break;
            default: throw new ArgumentOutOfRangeException(nameof(level));
        }
        d.Finish();
    }

    private static void Level01(LevelDriver d)
    {
        for (int i = 0; i < 4; i++) d.Acknowledge();
        d.Step(30);
        d.JumpTo("right", "Right1");
        d.JumpTo("left", "Left1");
        d.JumpTo("right", "Right2");
        d.JumpTo("left", "Left2");
    }

    private static void Level02(LevelDriver d)
    {
        d.JumpTo("right", "Wide1");
        d.ShuffleTo(2.2f);
        d.JumpTo("left", "Far1");
        d.JumpTo("right", "Right2");
        d.JumpTo("right", "Right3");
        d.JumpTo("left", "High1", second: 17);
        d.JumpTo("right", "Summit");
    }

    private static void Survival(LevelDriver d)
    {
        throw new NotImplementedException();
    }
}

public class LevelRecording
{
    [Fact]
    public void Record_the_level_solutions()
    {
        if (Environment.GetEnvironmentVariable("RIDGELINE_RECORD") != "1") return;
        var only = Environment.GetEnvironmentVariable("RIDGELINE_LEVEL");
        Directory.CreateDirectory(LevelDriver.SolutionsFolder());
        foreach (var (level, mode) in LevelSolutions.All)
        {
            if (only != null && only != (mode == GameMode.SurvivalMode ? "0" : level.ToString())) continue;
            using var d = new LevelDriver(level, mode);
            LevelSolutions.Solve(d, level, mode);
            d.Save(LevelDriver.SolutionFile(level, mode));
        }
    }
}
