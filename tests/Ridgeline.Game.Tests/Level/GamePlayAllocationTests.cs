using Ridgeline.Engine;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

public class GamePlayAllocationTests
{
    /// <summary>Plays level 5 (turning stones) by its recorded climb up to its third leap and lets the
    /// climber hang there: a frame of the game scene, with its interface, countdown, rocks, camera and
    /// climber all running, allocates nothing.</summary>
    [Fact]
    public void A_frame_of_the_game_scene_allocates_nothing_while_the_climber_hangs()
    {
        var all = InputReplay.Load(LevelDriver.SolutionFile(5, GameMode.LevelMode), out var error);
        Assert.True(all != null, error);
        int jumps = 0, cut = 0;
        foreach (var e in all!.Events)
        {
            if (e.Down && e.Button.EndsWith("jump", StringComparison.Ordinal) && ++jumps == 3) { cut = e.Frame; break; }
        }
        Assert.True(cut > 0, "the climb has three leaps");

        var d = new LevelDriver(5, record: false);
        using var host = d.Host;
        new InputReplay(all.Events.Where(e => e.Frame < cut)).Attach(host);
        host.StepFrames(cut + 30);
        Assert.True(host.StepUntil(() => d.Hanging, 5f), "the climber hangs on a wall");
        host.StepFrames(120);

        long bytes = Allocations.LeastOf(() => host.StepFrames(600));
        Assert.True(d.Hanging);
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames on '{d.Rock}'");
    }

    /// <summary>Survival replayed by its recorded climb, stopped at a leap late in the round: the columns
    /// build their ledges when they start and climbing builds no more, from the first leap to the last,
    /// and a frame with the climber hanging high up (mist, gauge, columns, camera) allocates nothing.</summary>
    [Fact]
    public void Survival_builds_no_more_ledges_once_its_columns_reuse_them_and_a_hanging_frame_allocates_nothing()
    {
        var all = InputReplay.Load(LevelDriver.SolutionFile(1, GameMode.SurvivalMode), out var error);
        Assert.True(all != null, error);
        const int warm = 1600, climb = 500;
        int cut = all!.Events.First(e => e.Frame > warm + climb && e.Down && e.Button.EndsWith("jump", StringComparison.Ordinal)).Frame;
        var d = new LevelDriver(1, GameMode.SurvivalMode, record: false);
        using var host = d.Host;
        new InputReplay(all.Events.Where(e => e.Frame < cut)).Attach(host);
        host.StepFrames(2);
        int colliders = Colliders();
        host.StepFrames(warm - 2);
        Assert.True(d.Position.Y > 40f, $"climbed to {d.Position.Y} in the first {warm} frames");
        Assert.Equal(colliders, Colliders());
        float from = d.Position.Y;

        host.StepFrames(cut - warm);
        Assert.True(d.Position.Y > from + 20f, $"climbed from {from} to {d.Position.Y}");
        Assert.Equal(colliders, Colliders());

        Assert.True(host.StepUntil(() => d.Hanging, 5f), "the climber hangs on a ledge");
        host.StepFrames(30);
        long bytes = Allocations.LeastOf(() => host.StepFrames(240));
        Assert.True(d.Hanging && !d.Lost, "still hanging, clear of the mist");
        Assert.True(bytes == 0, $"{bytes} bytes over 240 frames hanging at {d.Position.Y}");
    }

    /// <summary>A recorded climb replayed on, leaps, landings, grips and shuffles included, once the scene's
    /// first seconds (and survival's columns) have warmed the game up: no frame allocates. <paramref name="to"/>
    /// 0 is the climb's last press.</summary>
    [Theory]
    [InlineData(8, GameMode.LevelMode, 150, 0, 2)]
    [InlineData(1, GameMode.SurvivalMode, 1850, 2400, 10)]
    public void A_climb_with_leaps_allocates_nothing_once_warmed_up(int level, GameMode mode, int from, int to, int leaps)
    {
        var replay = InputReplay.Load(LevelDriver.SolutionFile(level, mode), out var error);
        Assert.True(replay != null, error);
        var presses = replay!.Events.Where(e => e.Down && e.Button.EndsWith("jump", StringComparison.Ordinal)).Select(e => e.Frame).ToList();
        if (to == 0) to = replay.LastFrame;
        Assert.True(presses.Count(f => f > from && f < to) >= leaps, $"fewer than {leaps} leaps between frames {from} and {to}");

        var d = new LevelDriver(level, mode, record: false);
        using var host = d.Host;
        replay.Attach(host);
        host.StepFrames(from);
        var allocating = new System.Text.StringBuilder();
        long total = 0;
        for (int frame = from; frame < to; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            total += bytes;
            allocating.Append(frame).Append(':').Append(bytes).Append(' ');
        }
        Assert.False(d.Lost, "the climb was lost");
        Assert.True(total == 0, $"{total} bytes between frames {from} and {to}: {allocating}");
    }

    /// <summary>The box colliders in the scene: every ledge built adds its own.</summary>
    private static int Colliders()
    {
        var found = new List<Ridgeline.Engine.Physics.BoxCollider>();
        SceneObject.FindAllOfType(found);
        return found.Count;
    }
}

public class SurvivalAllocationTests
{
    /// <summary>Survival climbed a little by its recorded climb, then the climber hangs on while the mist
    /// rolls and rises after him: with its gauge and the easing follow view, a frame allocates nothing
    /// unless the gauge shows a new number.</summary>
    [Fact]
    public void A_frame_of_survival_with_the_mist_rising_allocates_nothing_but_the_gauge_s_new_numbers()
    {
        var replay = InputReplay.Load(LevelDriver.SolutionFile(1, GameMode.SurvivalMode), out var error);
        Assert.True(replay != null, error);
        var d = new LevelDriver(1, GameMode.SurvivalMode, record: false);
        using var host = d.Host;
        new InputReplay(replay!.Events.Where(e => e.Frame < 200)).Attach(host);
        host.StepFrames(240);
        Assert.True(host.StepUntil(() => d.Hanging, 3f), "the climber hangs on a ledge");
        host.StepFrames(30);
        var gauge = SceneObject.FindOfType<Ridgeline.Scenes.MistGauge>()!;
        long worst = 0;
        int quiet = 0;
        var trace = new System.Text.StringBuilder();
        var zone = SceneObject.FindOfType<Ridgeline.Level.RisingZone>()!;
        for (int frame = 0; frame < 180 && zone.Gap > 1.5f; frame++)
        {
            int metres = gauge.Metres, time = d.GC.LevelTime;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A new number on the gauge or the countdown is a new string.
            if (gauge.Metres != metres || d.GC.LevelTime != time) continue;
            quiet++;
            if (bytes > 0) trace.Append(frame).Append(':').Append(bytes).Append(' ');
            worst = Math.Max(worst, bytes);
        }
        Assert.True(quiet > 100, $"only {quiet} frames without a new number");
        Assert.True(worst == 0, $"{worst} bytes in a frame of survival {trace}");
    }
}
