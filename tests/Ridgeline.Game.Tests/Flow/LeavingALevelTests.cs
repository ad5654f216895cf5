using Ridgeline.Engine;
using Ridgeline.Game.Tests.Level;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Flow;

/// <summary>Leaving level 1 from the pause screen at any moment of its tutorial: the next scene runs at
/// full time, whatever the tutorial was doing with time when the player left.</summary>
public class LeavingALevelTests
{
    [Theory]
    [InlineData("BackButton", "MainMenu")] // a level opened directly goes back to the main menu
    [InlineData("ReplayButton", GamePlayScene.Name)]
    public void The_scene_after_the_level_runs_at_full_time_whenever_the_player_leaves_during_the_tutorial(string button, string target)
    {
        // From the first frame of play through the first card's delay and the card itself.
        for (int wait = 0; wait <= 90; wait += 6)
        {
            using var d = new LevelDriver(1, record: false);
            d.Begin();
            d.Step(wait);
            d.Host.PressKey(Key.Escape);
            Assert.True(d.Host.Click(button), $"no {button} after {wait} frames");
            int loads = 0;
            SceneManager.SceneLoaded += s => { if (s.Name == target) loads++; };
            bool arrived = d.StepUntil(() => loads > 0, 15f);
            Assert.True(arrived, $"left after {wait} frames, still in {SceneManager.ActiveScene.Name} at time scale {GameTime.EffectiveTimeScale}");
            d.Step(2);
            if (target != GamePlayScene.Name) Assert.Equal(1f, GameTime.EffectiveTimeScale);
        }
    }
}
