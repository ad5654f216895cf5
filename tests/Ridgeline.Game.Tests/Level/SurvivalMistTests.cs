/*
 * Checks survival's rising mist from both sides: a climber who waits is caught, and the recorded
 * climb stays ahead of it until the round is won. Tests step a LevelDriver frame by frame and
 * compare the mist's height and gap with the gauge, the end panels and the stored best height. The
 * last test plays two rounds over one data folder, so the best of the first has to be found by the
 * second.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

/// <summary>Survival's rising mist: it is on the screen, it catches a climber who waits (on the start
/// ledge or high on a column), a steady climb outlasts it, and the round's height is kept as a best.</summary>
public class SurvivalMistTests
{
    private static string Text(string name) => SceneObject.Find(name)?.GetComponent<UIText>()?.Text ?? "";

    /// <summary>
    /// Unlike its namesake in the level tests, this also begins the round, so the mist is already a
    /// threat when a test gets the driver.
    /// </summary>
    private static LevelDriver Open(string? data = null)
    {
        var d = new LevelDriver(1, GameMode.SurvivalMode, record: false, dataPath: data);
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
        d.Begin();
        return d;
    }

    /// <summary>
    /// Looked up again at each use, so it gives the zone of the scene now running and must not be
    /// read before that scene exists.
    /// </summary>
    private static RisingZone Mist => SceneObject.FindOfType<RisingZone>()!;

    [Fact]
    public void Waiting_on_the_start_ledge_is_caught_by_the_mist_long_before_the_countdown_ends()
    {
        using var d = Open();
        Assert.NotNull(SceneObject.Find("Mist"));
        Assert.True(SceneObject.Find(MistGauge.ObjectName)!.ActiveInHierarchy);
        Assert.False(d.GC.Interface.ObjectiveText!.Transform.Parent!.SceneObject.ActiveInHierarchy); // the gauge has its place
        d.Step(2);
        // The gap is rounded up to whole metres, so a gap of 4.2 reads as 5 m. The first frames
        // are stepped so that the gauge has been filled.
        Assert.Equal((int)MathF.Ceiling(Mist.Gap) + " m below you", Text("MistText"));

        Assert.True(d.StepUntil(() => d.Lost, 12f), $"waiting did not lose: mist at {Mist.Height}, climber at {d.Position.Y}");
        // LevelTime counts down, so more than 30 left means that the mist ended the round and not
        // the clock.
        Assert.True(d.GC.LevelTime > 30, "caught within the first seconds");
        Assert.Equal("It has you!", Text("MistText"));
        Assert.True(d.StepUntil(() => d.GC.Interface.LevelFailed!.ActiveInHierarchy, 3f));
        // The reason strip says where it caught him; a first round under a metre is no best to cheer.
        Assert.True(d.GC.Interface.ReasonPanel!.ActiveInHierarchy);
        Assert.Equal("The mist caught you at 0 m", Text("ReasonText"));
        Assert.Equal("", Text("LevelFailedStats"));
        Assert.Equal(0f, PersonalBests.BestHeight);
    }

    [Fact]
    public void Hanging_on_one_ledge_high_up_is_caught_too_and_the_mist_stops_once_it_has_him()
    {
        using var d = Open();
        // Six jumps from side to side, chosen by the sign of X, put him high on a column with the
        // mist still below.
        for (int i = 0; i < 6; i++) d.Jump(d.Position.X > 0 ? "left" : "right");
        Assert.True(d.Hanging && d.Position.Y > 15f, $"climbed to {d.Position.Y}");
        float gap = Mist.Gap;
        Assert.InRange(gap, 3f, 25f);
        // Taken while he still hangs, because his position after being caught no longer tells how
        // high he climbed.
        float height = d.Position.Y;

        Assert.True(d.StepUntil(() => d.Lost, 15f), $"hanging on did not lose: gap {Mist.Gap}");
        Assert.False(d.Won);
        float caughtAt = Mist.Height;
        d.Step(120);
        // Exact equality after 120 more frames shows that the mist has stopped and is not merely
        // slower.
        Assert.Equal(caughtAt, Mist.Height);
        Assert.True(d.StepUntil(() => d.GC.Interface.LevelFailed!.ActiveInHierarchy, 3f));
        // The height counted lies slightly under his position, hence the 0.05: at 17.30 the text
        // says 17 m, and at 17.02 it says 16 m.
        Assert.Equal($"The mist caught you at {(int)MathF.Floor(height - 0.05f)} m", Text("ReasonText"));
        Assert.Equal("New best!", Text("LevelFailedStats"));
        Assert.True(PersonalBests.BestHeight >= height - 0.1f);
    }

    [Fact]
    public void The_recorded_climb_outlasts_the_mist_and_its_height_becomes_the_best_shown_on_later_rounds()
    {
        string data = Directory.CreateTempSubdirectory("ridgeline-survival-").FullName;
        try
        {
            float best;
            // Built directly and without Begin, because the recording holds the keys that begin
            // the round and its frames count from the scene's start.
            using (var d = new LevelDriver(1, GameMode.SurvivalMode, record: false, dataPath: data))
            {
                var replay = InputReplay.Load(LevelDriver.SolutionFile(1, GameMode.SurvivalMode), out var error);
                Assert.True(replay != null, error);
                replay!.Attach(d.Host);
                float closest = float.PositiveInfinity;
                d.Step(2);
                // f starts at 2 to match the two frames already stepped, so it stays equal to the
                // replay's frame number.
                for (int f = 2; f < replay.LastFrame + 30 && !d.Won; f++)
                {
                    d.Step();
                    // The opening 400 frames are left out of the measure. If the round were won
                    // before then, closest would stay infinite and fail the range check below.
                    if (f > 400) closest = MathF.Min(closest, Mist.Gap);
                }
                Assert.True(d.StepUntil(() => d.GC.Interface.GameComplete!.ActiveInHierarchy, 5f));
                Assert.False(d.GC.Interface.LevelFailed!.ActiveInHierarchy);
                Assert.InRange(closest, 1f, 20f); // always in pursuit, never on him
                best = PersonalBests.BestHeight;
                Assert.True(best > 100f, $"best {best}");
                Assert.Equal($"Height {(int)MathF.Floor(best)} m  ·  New best!", Text("GameCompleteStats"));
                Assert.DoesNotContain("Best", File.ReadAllText(d.SavePath));
            }
            using (var d = new LevelDriver(1, GameMode.SurvivalMode, record: false, dataPath: data))
            {
                d.Begin();
                Assert.True(d.StepUntil(() => d.GC.Interface.LevelFailed!.ActiveInHierarchy, 15f));
                Assert.Equal("The mist caught you at 0 m", Text("ReasonText"));
                // A round lost at 0 m does not replace the record, so the panel shows the old
                // best, rounded down, and no cheer.
                Assert.Equal($"Best {(int)MathF.Floor(best)} m", Text("LevelFailedStats"));
                Assert.Equal(best, PersonalBests.BestHeight);
            }
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }
}
