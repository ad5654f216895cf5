/*
 * Plays levels through a LevelDriver and checks what a new player sees and what is remembered
 * afterwards. Each level test opens a driver, begins or replays the climb, steps frames until a
 * card or panel is active, and then reads scene objects, the time scale and the preferences. Tests
 * about memory between plays open several drivers in turn over one data folder, and each is
 * disposed before the next opens, so only what was stored passes between them. The last test needs
 * no level and runs the best-time rules on a bare headless host.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

/// <summary>A level as a new player meets it: the tutorial's cards on the first play only, keys held
/// while a card is up, why a loss happened, and the time the climb took against the best.</summary>
public class LevelPlayTests
{
    /// <summary>
    /// A missing object, a missing UIText and a null text all come back as "", so an expected text
    /// also proves that the label exists, while an expected "" does not.
    /// </summary>
    private static string Text(string name) => SceneObject.Find(name)?.GetComponent<UIText>()?.Text ?? "";

    /// <summary>
    /// The consent preference is written after the driver is built, because the driver's data path
    /// decides which preferences are in use, and before the caller begins the level.
    /// </summary>
    private static LevelDriver Open(int level, string? data = null)
    {
        var d = new LevelDriver(level, record: false, dataPath: data);
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
        return d;
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("settings")]
    public void A_card_still_holds_the_game_after_the_pause_or_settings_opened_over_it_close(string over)
    {
        using var d = Open(1);
        d.Begin();
        Assert.True(d.StepUntil(() => d.GC.Tutorial!.ActiveInHierarchy, 3f));
        var start = d.Position;
        d.Host.PressKey(Key.Escape);
        // The pause may bring an interstitial first; a player closes it.
        if (d.StepUntil(() => SceneObject.Find(Ridgeline.Kits.Ads.TestAdScreen.CloseName) != null, 3f))
            Assert.True(d.Host.Click(Ridgeline.Kits.Ads.TestAdScreen.CloseName));
        d.Step(2);
        Assert.True(d.GC.Interface.PauseScreen!.ActiveInHierarchy);
        if (over == "settings")
        {
            Assert.True(d.Host.Click("SettingsButton"));
            Assert.True(d.GC.Interface.SettingsScreen!.ActiveInHierarchy);
        }
        // One Escape has to leave neither screen open. In the settings case, dropping back to the
        // pause screen would fail the next assertion.
        d.Host.PressKey(Key.Escape);
        Assert.False(d.GC.Interface.PauseScreen!.ActiveInHierarchy || d.GC.Interface.SettingsScreen!.ActiveInHierarchy);

        // Closing the upper screen must not restart time that the card had stopped, so the card is
        // still up and the time scale still 0.
        Assert.True(d.GC.Tutorial!.ActiveInHierarchy);
        Assert.Equal(0f, GameTime.EffectiveTimeScale);
        d.Host.PressKey(Key.D);
        d.Step(30);
        // The position is compared exactly, so even a slight drift in those 30 frames would fail,
        // as would a jump that was counted without moving him.
        Assert.Equal(start, d.Position);
        Assert.Equal(0f, d.Climber.JumpCount);

        d.Press(GamePlayScene.ConfirmButton); // acknowledged, the game runs again
        d.Step(2);
        Assert.Equal(1f, GameTime.EffectiveTimeScale);
    }

    [Fact]
    public void The_tutorial_cards_come_on_the_first_play_high_above_the_climber_hold_the_keys_and_later_only_on_request()
    {
        // The three plays below share this folder, which is how the seen mark of the first reaches
        // the second and third.
        string data = Directory.CreateTempSubdirectory("ridgeline-tutorial-").FullName;
        try
        {
            using (var d = Open(1, data))
            {
                d.Begin();
                Assert.True(d.StepUntil(() => d.GC.Tutorial!.ActiveInHierarchy, 3f));
                var card = SceneObject.Find("Instruction1")!.GetComponent<UIRect>()!.ScreenRect;
                var start = d.Position;

                // The card's lower edge, cast into the scene, passes above the climber's helmet.
                var cam = Camera.Main!;
                // Screen y grows downwards, so YMax is the card's lower edge. The ray starts at
                // the middle of that edge.
                var (origin, dir) = cam.ScreenPointToRay(new Vector2(card.Center.X, card.YMax), Input.ScreenWidth, Input.ScreenHeight);
                // The ray is cut with the plane of the climber's Z. With origin Z -10, direction Z
                // 0.5 and a climber at Z 0, t is 20, and the edge passes at origin.Y + 20 * dir.Y.
                // That height has to be more than 1.9 above his position.
                float t = (start.Z - origin.Z) / dir.Z;
                Assert.True(origin.Y + dir.Y * t > start.Y + 1.9f, $"the card's edge meets the climber's plane at {origin.Y + dir.Y * t}, the climber stands at {start.Y}");

                d.Host.PressKey(Key.D);     // while the card holds the game
                d.Press(GamePlayScene.ConfirmButton);
                d.Step(30);
                // Neither the key pressed under the card nor the confirm press may turn into a
                // jump, even 30 frames after the card was acknowledged.
                Assert.Equal(start, d.Position);
                Assert.Equal(0f, d.Climber.JumpCount);
                // The confirm press above dealt with card 1, so three of the four remain.
                for (int i = 2; i <= 4; i++) d.Acknowledge();
                d.Step(10);
                // Going through the cards completes one objective and stores the seen mark that
                // the next driver reads.
                Assert.Equal(1, d.GC.CompletedObjectives);
                Assert.Equal(1, Prefs.GetInt(TutorialProgress.SeenKey));
            }
            using (var d = Open(1, data))
            {
                d.Step(3);
                var guide = SceneObject.Find("BriefGuideButton");
                Assert.True(guide is { ActiveInHierarchy: true }, "the brief offers the guide again");
                d.Begin();
                Assert.False(d.StepUntil(() => d.GC.Tutorial!.ActiveInHierarchy, 3f), "no card on a later play");
                // The tutorial's objective counts as done although no card was shown, so the
                // objective text is already the climb itself.
                Assert.Equal(1, d.GC.CompletedObjectives);
                Assert.Equal("Climb to the flag", d.GC.Interface.ObjectiveText!.Text);
            }
            using (var d = Open(1, data))
            {
                d.Step(3);
                int loads = 0;
                // The handler is added after the first load, so loads == 1 proves that the guide
                // button loaded the level again and did not merely open the cards in the running
                // scene.
                SceneManager.SceneLoaded += s => { if (s.Name == GamePlayScene.Name) loads++; };
                Assert.True(d.Host.Click("BriefGuideButton"));
                // The mark is cleared by the click itself, before the reload, so the reloaded
                // level starts as a first play.
                Assert.False(TutorialProgress.Seen);
                Assert.True(d.StepUntil(() => loads == 1 && d.GC.Interface.LevelBrief!.ActiveInHierarchy, 10f), "the level is played again");
                d.Begin();
                Assert.True(d.StepUntil(() => d.GC.Tutorial!.ActiveInHierarchy, 3f), "asked for, the cards come again");
            }
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Each case opens a level that can be lost in that way, brings the cause about directly
    /// instead of climbing to it, and expects the panel to give the matching reason.
    /// </summary>
    [Theory]
    [InlineData("fall", GamePlayScene.FellReason)]
    [InlineData("deadly", GamePlayScene.DeadlyRockReason)]
    [InlineData("time", GamePlayScene.TimeUpReason)]
    public void A_loss_says_why_on_the_failure_panel(string how, string reason)
    {
        int level = how switch { "fall" => 3, "deadly" => 6, _ => 9 };
        using var d = Open(level);
        d.Begin();
        d.Step(30);
        switch (how)
        {
            case "fall":
                // A kinematic body is not moved by physics. Releasing it lets him fall from the
                // new place, and the deadly case below releases him likewise before putting him on
                // the rock.
                d.Climber.PlayerRigidBody!.IsKinematic = false;
                d.Climber.Transform.Position = new Vector3(6f, -2.5f, -1f);
                break;
            case "deadly":
                d.Climber.PlayerRigidBody!.IsKinematic = false;
                d.Climber.Transform.Position = d.RockObject("Ember1").Transform.Position;
                break;
            default:
                // LevelTime counts down, so 2 leaves a short wait that ends well within the limit
                // of 6 used below.
                d.GC.LevelTime = 2;
                break;
        }
        Assert.True(d.StepUntil(() => d.GC.Interface.LevelFailed!.ActiveInHierarchy, 6f), "no failure panel");
        Assert.True(d.GC.Interface.ReasonPanel!.ActiveInHierarchy);
        Assert.Equal(reason, d.GC.Interface.ReasonText!.Text);
    }

    [Fact]
    public void A_win_shows_the_time_taken_and_the_best_time_kept_in_the_preferences_not_the_save()
    {
        string data = Directory.CreateTempSubdirectory("ridgeline-besttime-").FullName;
        try
        {
            float first;
            using (var d = Open(2, data))
            {
                Win(d, 2);
                first = PersonalBests.BestTime(2)!.Value;
                Assert.InRange(first, 2f, 20f);
                Assert.Equal("Time " + PersonalBests.FormatTime(first) + "  ·  New best!", Text("LevelCompleteStats"));
                // The best time belongs to the preferences, so the save file must not mention it.
                Assert.DoesNotContain("Best", File.ReadAllText(d.SavePath));
            }
            using (var d = Open(2, data))
            {
                // The first climb was shown to take at least 2 seconds, so the same replay cannot
                // beat 1.5.
                Prefs.SetFloat(PersonalBests.TimeKey(2), 1.5f); // a record this climb cannot beat
                Win(d, 2);
                // The same recorded keys have to give the same time again, at least to the tenth
                // that is displayed.
                Assert.StartsWith("Time " + PersonalBests.FormatTime(first), Text("LevelCompleteStats"));
                Assert.EndsWith("Best 0:01.5", Text("LevelCompleteStats"));
                Assert.Equal(1.5f, PersonalBests.BestTime(2));
            }
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Wins by replaying the recorded keys. The replay is attached before any frame is stepped
    /// because its frames count from the scene's start, and Begin is not called because the
    /// recording already contains it. A missing recording fails with the loader's own error.
    /// </summary>
    private static void Win(LevelDriver d, int level)
    {
        var replay = InputReplay.Load(LevelDriver.SolutionFile(level, GameMode.LevelMode), out var error);
        Assert.True(replay != null, error);
        replay!.Attach(d.Host);
        d.Step(replay.LastFrame + 30);
        Assert.True(d.StepUntil(() => d.GC.Interface.LevelComplete!.ActiveInHierarchy, 6f), "the recorded climb did not win");
    }

    /// <summary>
    /// Each row gives the stored record, the new climb, whether it is reported as a new best, and
    /// the record afterwards. NaN and negative times are refused and leave the record at 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, true, 30f)]     // the first win is the best
    [InlineData(30f, 31f, false, 30f)]   // slower keeps the record
    [InlineData(30f, 29.5f, true, 29.5f)]
    [InlineData(30f, float.NaN, false, 30f)]
    [InlineData(30f, -4f, false, 30f)]
    public void Best_times_keep_the_fastest_real_climb(float before, float climb, bool beaten, float after)
    {
        using var host = new HeadlessHost(new HostOptions { DataPath = Directory.CreateTempSubdirectory("ridgeline-bests-").FullName, LogToConsole = false, LogToFile = false });
        // A before of 0 means no record, so nothing is stored and the first climb has nothing to
        // beat.
        if (before > 0) Prefs.SetFloat(PersonalBests.TimeKey(4), before);
        Assert.Equal(beaten, PersonalBests.RecordTime(4, climb));
        Assert.Equal(after, PersonalBests.BestTime(4));
        // 67.44 seconds is one minute and 7.44 seconds, shown with two digits for the seconds and
        // one for the tenths.
        Assert.Equal("1:07.4", PersonalBests.FormatTime(67.44f));
        try { Directory.Delete(App.DataPath, recursive: true); } catch (IOException) { }
    }
}
