using Ridgeline.Engine;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Flow;

/// <summary>The game as a player meets it: from the splash through the menus into a level.</summary>
public class WholeGameTests
{
    [Fact]
    public void From_the_splash_through_the_menus_into_the_first_level()
    {
        var dir = TestTemp.NewPath("host-");
        using var host = new HeadlessHost(TestOptions.For(dir));
        Prefs.SetInt("ConsentGiven", 1);
        RidgelineGame.Install();
        host.Start(RidgelineGame.FirstScene);

        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 6f), "the splash moves on to the main menu");
        host.StepSeconds(1f);
        Assert.True(host.Click("PlayLevelsButton"));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "LevelSelection", 4f));
        host.StepSeconds(1f);
        Assert.True(host.Click("NextButton"));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "PlayerSelection", 4f));
        host.StepSeconds(1f);
        Assert.True(host.Click("PlayButton"));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "GamePlay", 10f), "the loading screen brings in the game");
        host.StepSeconds(1f);

        Assert.IsType<TLW_GameController>(GameManager.Instance.GC);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.Equal(GameMode.LevelMode, GameManager.Instance.CurrentGameMode);
        Assert.NotNull(TLW_SFXController.Instance); // the sound controller lives across every load
        // No promotion server runs here: the catalogue request stops at its precondition with its one error line.
        var errors = Log.Snapshot().Where(e => e.Level == LogLevel.Error && e.Message != "Invalid User Signature or Ad id list is empty !").Select(e => e.Message).ToList();
        Assert.Empty(errors);
    }
}
