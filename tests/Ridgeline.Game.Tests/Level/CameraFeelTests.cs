/*
 * Drives a real level through LevelDriver and checks how its two cameras respond to zoom input, to
 * a leap and to landings. Each test builds a driver, begins the level, sends input and then
 * compares CamFollow values with the climber's position or recorded impact speed. The cameras are
 * looked up through the running game controller, so they can be read only while a level scene is
 * loaded.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Gameplay;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Level;

/// <summary>The game scene's views as a player meets them: zoom by key and button, a follow view that
/// eases after the climber and looks ahead of a leap, and what a hard landing does.</summary>
public class CameraFeelTests
{
    /// <summary>
    /// Index 0 of CamerasToSwitch is the follow view and index 1 the top view.
    /// </summary>
    private static CamFollow View(int i) => ((Ridgeline.Level.TLW_GameController)Ridgeline.Session.GameManager.Instance.GC!).CamerasToSwitch[i]!.GetComponent<CamFollow>()!;
    private static CamFollow Follow => View(0);
    private static CamFollow Top => View(1);

    [Fact]
    public void Plus_brings_the_view_closer_and_minus_takes_it_away_by_key_and_by_button_in_both_views()
    {
        using var d = new LevelDriver(2, record: false, answerPrivacy: false);
        // The driver was told to leave the privacy question open, so it has to be declined before
        // the level can begin.
        Assert.True(d.Host.Click(Ridgeline.Mediation.MediationTemplates.DeclineButton), "the privacy question comes first");
        d.Begin();

        d.Host.PressKey(Key.Equal);
        Assert.Equal(0.9f, Follow.FollowZoom, 3);
        d.Host.PressKey(Key.Minus);
        d.Host.PressKey(Key.KeypadSubtract);
        // Each press changes the zoom by 0.1: one in gives 0.9, then two out give 1.0 and 1.1.
        // Equality is checked to three decimals because the steps are floats.
        Assert.Equal(1.1f, Follow.FollowZoom, 3);

        d.Host.PressKey(Key.C);
        Assert.True(Top.IsLive);
        Assert.Equal(CamFollow.TopViewHeight, Top.OffsetPosition.Y);
        Assert.True(d.Host.Click("ZoomInButton"));   // "+" works from the first press
        // Each press moves the top view by 2: in to 18 and 16, then out to 18 and 20.
        Assert.Equal(18f, Top.OffsetPosition.Y);
        d.Host.PressKey(Key.KeypadAdd);
        Assert.Equal(16f, Top.OffsetPosition.Y);
        Assert.True(d.Host.Click("ZoomOutButton"));
        d.Host.PressKey(Key.Minus);
        Assert.Equal(20f, Top.OffsetPosition.Y);
        Assert.Equal(1.1f, Follow.FollowZoom, 3);    // only the live view zooms

        // Under the pause screen the keys do nothing.
        d.Host.PressKey(Key.Escape);
        d.Host.PressKey(Key.Equal);
        Assert.Equal(20f, Top.OffsetPosition.Y);
    }

    [Fact]
    public void The_follow_view_trails_a_leap_looks_ahead_of_it_and_settles_on_the_offset()
    {
        using var d = new LevelDriver(2, record: false);
        d.Begin();
        d.Step(120);
        var cam = Follow;
        var offset = cam.OffsetPosition;
        Assert.True(Vector3.Distance(cam.Transform.Position, d.Position + offset) < 0.05f, "at rest the view sits at its offset");

        d.Press("rightjump");
        d.Step(8);
        Assert.True(cam.Lead > 0.2f, $"looks ahead to the right: lead {cam.Lead}");
        // Height the camera still has to rise to reach its offset above the climber; a positive
        // value means it trails him.
        float lag = d.Position.Y + offset.Y - cam.Transform.Position.Y;
        Assert.True(lag > 0.05f, $"eases after the rising climber instead of jumping with him: {lag}");

        d.StepUntil(() => d.Hanging || d.Climber.JumpCount == 0, 4f);
        d.Step(180);
        Assert.True(Vector3.Distance(cam.Transform.Position, d.Position + offset) < 0.1f, "settles back on the offset");
    }

    [Fact]
    public void A_hard_landing_squashes_the_climber_raises_dust_and_nudges_the_view_a_soft_one_does_not_nudge()
    {
        using var d = new LevelDriver(2, record: false);
        d.Begin();
        d.Step(60);
        var effects = d.Climber.GetComponent<LandingEffects>()!;
        var cam = Follow;
        var landings = new List<float>();
        // Keeps each landing's impact speed, so the test can both wait for a landing and compare
        // it with HardLanding.
        d.Climber.Landed += (_, speed) => landings.Add(speed);

        // A double jump from the ground comes down hard.
        d.Press("leftjump"); d.Step(12); d.Press("leftjump");
        Assert.True(d.StepUntil(() => landings.Count > 0, 3f));
        Assert.True(landings[0] > CamFollow.HardLanding, $"impact {landings[0]}");
        // The squash and nudge are read one frame after the landing is reported.
        d.Step(1);
        Assert.True(effects.Squash > 0.05f, $"squash {effects.Squash}");
        Assert.True(d.Climber.Transform.Find("Model")!.LocalScale.Y < 0.97f);
        Assert.NotEqual(0f, cam.NudgeOffset);
        d.Step(40);
        // Forty frames later the scale must be exactly one and the nudge exactly zero, so both
        // effects have to end rather than fade towards their rest values.
        Assert.Equal(Vector3.One, d.Climber.Transform.Find("Model")!.LocalScale);
        Assert.Equal(0f, cam.NudgeOffset);

        // A drop of a few centimetres: squash, no nudge.
        landings.Clear();
        d.Climber.Transform.Position += new Vector3(0, 0.3f, 0);
        // With no starting velocity, only the 0.3 m drop sets the impact speed, which keeps it
        // under HardLanding.
        d.Climber.PlayerRigidBody!.Velocity = Vector3.Zero;
        Assert.True(d.StepUntil(() => landings.Count > 0, 2f));
        Assert.True(landings[0] < CamFollow.HardLanding, $"impact {landings[0]}");
        d.Step(1);
        Assert.Equal(0f, cam.NudgeOffset);
        Assert.True(effects.Squash > 0f);
    }
}
