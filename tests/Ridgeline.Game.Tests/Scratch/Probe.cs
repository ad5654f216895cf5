/*
 * Replays the stored solution of survival level 1 and samples the heights of the driver and the
 * fail zone every 60 steps, 50 times. It ends in Assert.Fail because the failure message carries
 * the samples.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Level;
using Ridgeline.Session;
namespace Ridgeline.Game.Tests.Scratch;
public class Probe
{
    [Fact]
    public void SurvivalProfile()
    {
        using var d = new LevelDriver(1, GameMode.SurvivalMode, record: false);
        var replay = InputReplay.Load(LevelDriver.SolutionFile(1, GameMode.SurvivalMode), out _)!;
        replay.Attach(d.Host);
        var sb = new System.Text.StringBuilder();
        d.Step(2); var zone = SceneObject.Find("FailZone")!;
        for (int s = 0; s < 50; s++) { d.Step(60); sb.Append($"{s}:{d.Position.Y:F1}/{zone.Transform.Position.Y:F1} "); }
        Assert.Fail(sb.ToString() + " last " + replay.LastFrame);
    }
}
