/*
 * Holds the scripted climb of each level as jumps, shuffles and waits on a LevelDriver. Solve
 * begins the level, runs the script chosen by mode and level number, and then lets the level end.
 * Scripts watch the live scene, waiting until a moving rock is in place before leaping, so their
 * order matters: each jump starts from the hold the step before it reached. The list of levels
 * also supplies the cases of the replay tests.
 */
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

/// <summary>
/// How each level is climbed, step by step, by a driver that watches the climber. Recording runs
/// these and keeps what was pressed as the level's replay: scripts/record-solutions.sh levels [N]
/// (N for one level, 0 for survival).
/// </summary>
internal static class LevelSolutions
{
    /// <summary>
    /// Levels 1 to 10 plus survival, which has level number 1 here and is told apart by its mode.
    /// An entry needs both a script reachable from Solve and a recording for the replay tests.
    /// </summary>
    public static readonly (int Level, GameMode Mode)[] All =
    [
        (1, GameMode.LevelMode), (2, GameMode.LevelMode), (3, GameMode.LevelMode), (4, GameMode.LevelMode), (5, GameMode.LevelMode),
        (6, GameMode.LevelMode), (7, GameMode.LevelMode), (8, GameMode.LevelMode),
        (9, GameMode.LevelMode), (10, GameMode.LevelMode), (1, GameMode.SurvivalMode),
    ];

    public static void Solve(LevelDriver d, int level, GameMode mode)
    {
        d.Begin();
        // Survival ends by its own countdown inside the script, so it skips Finish and only runs
        // some frames more to let the ending play out.
        if (mode == GameMode.SurvivalMode) { Survival(d); d.Step(150); return; }
        switch (level)
        {
            case 1: Level01(d); break;
            case 2: Level02(d); break;
            case 3: Level03(d); break;
            case 4: Level04(d); break;
            case 5: Level05(d); break;
            case 6: Level06(d); break;
            case 7: Level07(d); break;
            case 8: Level08(d); break;
            case 9: Level09(d); break;
            case 10: Level10(d); break;
            default: throw new ArgumentOutOfRangeException(nameof(level));
        }
        d.Finish();
    }

    private static void Level01(LevelDriver d)
    {
        // The four tutorial cards hold the game while they are up, so they are put away before the
        // first jump.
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

    private static void Level03(LevelDriver d)
    {
        d.JumpTo("right", "Wide1");
        d.ShuffleTo(1.2f);
        // The slab drifts along Z, so the leap waits until it has come below 1.6. Once he hangs on
        // it, his own Z tells how far the ride has gone.
        d.WaitFor(() => d.RockZ("DriftA1") < 1.6f, 20f, "the first slab");
        d.JumpTo("left", "DriftA1");
        d.WaitFor(() => d.Position.Z < -5.2f, 30f, "the ride to the landing");
        d.JumpTo("right", "Landing");
        string? slab = null;
        // Which slab of the train will be near is not known beforehand. The condition stores the
        // name it finds in slab and stays false while Nearest gives null, so the jump below has a
        // name once the wait is met.
        d.WaitFor(() => (slab = d.Nearest("DriftB", 5, 0.6f)) != null, 30f, "a slab of the upper train");
        d.JumpTo("left", slab!);
        // The upper train carries him the other way, towards larger Z, so this test is the reverse
        // of the first ride's.
        d.WaitFor(() => d.Position.Z > 1.0f, 30f, "the ride to the summit");
        d.JumpTo("right", "Summit");
    }

    private static void Level04(LevelDriver d)
    {
        d.JumpTo("right", "Right1");
        d.JumpTo("left", "Lift");
        // The lift has to be above 11.60 before the ferry is tried. The climber hangs on it
        // meanwhile and rises with it.
        d.WaitFor(() => d.RockY("Lift") > 11.25f + 0.35f, 10f, "the lift to rise");
        d.JumpTo("right", "Ferry");
        // He is now carried by the ferry, so his own position shows when it has gone far enough;
        // the drifter below is timed the same way.
        d.WaitFor(() => d.Position.Z > 4.0f, 10f, "the ferry");
        d.JumpTo("left", "Drifter");
        d.WaitFor(() => d.Position.Z > 7.4f, 10f, "the drifter");
        d.JumpTo("right", "Summit");
    }

    private static void Level05(LevelDriver d)
    {
        d.JumpTo("right", "Right1");
        // A stone on the left faces across at a yaw of -90, so this accepts -95 to -85. The angle
        // is not wrapped: the same heading given as 270 would yield 360 and never pass.
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing1") + 90f) < 5f, 10f, "the first stone to face across");
        d.JumpTo("left", "Swing1");
        // Two stones swing here, and both have to be right in the same frame: the one he leaves
        // within 5 degrees of -90, the one he aims for within 12 degrees of +90.
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing1") + 90f) < 5f && MathF.Abs(d.RockYaw("Swing2") - 90f) < 12f, 20f, "both stones square");
        d.JumpTo("right", "Swing2");
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing2") - 90f) < 5f, 10f, "the second stone to face across");
        d.JumpTo("left", "Swing3");
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing3") + 90f) < 5f, 10f, "the last stone to face across");
        d.JumpTo("right", "Summit");
    }

    /// <summary>
    /// Nothing is waited for in this level. Each shuffle sets the place on the ledge from which the
    /// next leap starts, so a shuffle and the jump after it belong together.
    /// </summary>
    private static void Level06(LevelDriver d)
    {
        d.JumpTo("right", "Wide1");
        d.ShuffleTo(1.5f);
        d.JumpTo("left", "Ledge1");
        d.ShuffleTo(3.0f);
        d.JumpTo("right", "Wide2");
        d.ShuffleTo(-1.0f);
        d.JumpTo("left", "Ledge2");
        d.ShuffleTo(-2.8f);
        d.JumpTo("right", "Summit");
    }

    private static void Level07(LevelDriver d)
    {
        d.JumpTo("right", "Right1");
        d.JumpTo("left", "Puller");
        d.JumpTo("right", "Right2");
        // The pillar starts too far to the left and moves towards larger X. He waits on Right2
        // until it has passed -3.25, and only then leaps.
        d.WaitFor(() => d.RockObject("Pillar").Transform.Position.X > -3.25f, 30f, "the pillar to come out");
        d.JumpTo("left", "Pillar");
        d.JumpTo("right", "Summit");
    }

    private static void Level08(LevelDriver d)
    {
        d.JumpTo("right", "Right1");
        d.JumpTo("left", "Left1");
        d.JumpTo("right", "Pusher");
        // The slab travels towards smaller X, so the comparison is the reverse of the pillar's in
        // level 7. He stays on Pusher until it has crossed -2.8.
        d.WaitFor(() => d.RockObject("Slab").Transform.Position.X < -2.8f, 30f, "the slab to slide across");
        d.JumpTo("left", "Slab");
        d.JumpTo("right", "Summit");
    }

    private static void Level09(LevelDriver d)
    {
        d.JumpTo("right", "Right1");
        d.ShuffleTo(1.2f);
        d.JumpTo("left", "Left1");
        d.JumpTo("right", "Right2");
        d.JumpTo("right", "Right3");
        d.JumpTo("left", "Lift");
        // The lift has to be above 19.70 before RightTop is tried.
        d.WaitFor(() => d.RockY("Lift") > 19.35f + 0.35f, 10f, "the lift to rise");
        d.JumpTo("right", "RightTop");
        string? slab = null;
        d.WaitFor(() => (slab = d.Nearest("Drift", 4, 0.6f)) != null, 20f, "a drifting slab");
        d.JumpTo("left", slab!);
        d.WaitFor(() => d.Position.Z < -3.0f, 15f, "the drift to the summit");
        d.JumpTo("right", "Summit");
    }

    private static void Level10(LevelDriver d)
    {
        d.JumpTo("right", "Right1");
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing1") + 90f) < 5f, 10f, "the swinging stone to face across");
        d.JumpTo("left", "Swing1");
        // The same wait is needed again because the stone keeps swinging with him on it, and the
        // leap away also has to start while it faces across.
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing1") + 90f) < 5f, 10f, "the swinging stone to face across");
        d.JumpTo("right", "Right2");
        d.ShuffleTo(1.5f);
        d.JumpTo("left", "Left2");
        d.JumpTo("right", "Right3");
        d.JumpTo("right", "Right4");
        d.JumpTo("left", "Lift");
        d.WaitFor(() => d.RockY("Lift") > 24.75f + 0.35f, 10f, "the lift to rise");
        d.JumpTo("right", "Ferry");
        d.WaitFor(() => d.Position.Z < -2.5f, 10f, "the ferry");
        d.JumpTo("left", "Swing2");
        d.WaitFor(() => MathF.Abs(d.RockYaw("Swing2") + 90f) < 5f, 10f, "the stone to face across");
        d.JumpTo("right", "Pusher");
        // As in level 8, he holds Pusher until the slab has crossed.
        d.WaitFor(() => d.RockObject("Slab").Transform.Position.X < -2.8f, 30f, "the slab to slide across");
        d.JumpTo("left", "Slab");
        d.JumpTo("right", "Summit");
    }

    /// <summary>Climbs the generated columns: from each hold, the best reachable hold on the other
    /// column (a leap, or a double leap for a higher one), else a hop up its own column; until the countdown ends.</summary>
    private static void Survival(LevelDriver d)
    {
        // The ledge is matched by the start of its name, not by the whole name.
        d.JumpTo("right", "Ledge", prefix: true);
        while (!d.Won && !d.Lost)
        {
            // The columns stand on either side of X = 0, so at X = 2 the next jump goes left and
            // at X = -2 right.
            var side = d.Position.X > 0 ? "left" : "right";
            var own = d.Position.X > 0 ? "right" : "left";
            float from = d.Position.Y;
            string? held = d.Jump(side);
            // The round can end in the middle of a jump, when he may hold nothing, so the ending
            // is checked before the lack of progress is treated as an error.
            if (d.Won || d.Lost) break;
            // Each jump has to gain at least 0.5: from a height of 10, landing at 10.4 throws.
            // This stops the script with a clear message when it gets stuck, instead of jumping in
            // place until the mist arrives.
            if (held == null || d.Position.Y < from + 0.5f)
                throw new InvalidOperationException($"no progress from {from}: now {d.Position}, holding {held}");
            _ = own;
        }
        if (!d.Won) throw new InvalidOperationException("the mist caught the climber");
    }
}
