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

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(d.Hanging);
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames on '{d.Rock}'");
    }
}
