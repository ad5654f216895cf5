/*
 * Checks how the GameManager singleton passes objectives, losses, player switches and timer states
 * on to a level controller, and how long its session state lasts. Each test opens a SessionFixture
 * before touching a singleton, because a new host brings new GameManager, SaveData and settings
 * instances. Tests that need a controller then call RegisterController, act through
 * GameManager.Instance, and compare what the fake recorded with the resulting state and log
 * entries.
 */
using Ridgeline.Engine;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

public class GameManagerTests
{
    /// <summary>
    /// Records its calls instead of acting on them, so a test can compare the order, number and
    /// arguments of the calls in one list assertion.
    /// </summary>
    private sealed class FakeController : Behaviour, ILevelController
    {
        public readonly List<int> StatusChecks = new();
        public readonly List<(int Index, bool Active)> Switches = new();
        public void CheckLevelStatus(int reasonIndex) => StatusChecks.Add(reasonIndex);
        public void SwitchPlayer(int index, bool active) => Switches.Add((index, active));
        public SceneObject? ViewChangePanal => null;
    }

    /// <summary>
    /// The tag and the component must be in place before InitializeGC runs, because the assertion
    /// expects that call to find this very controller. Checking it here makes a failed lookup fail
    /// in the helper, not later as a puzzling empty list.
    /// </summary>
    private static FakeController RegisterController()
    {
        var o = new SceneObject("GameController") { Tag = GameManager.GameControllerTag };
        var c = o.AddComponent<FakeController>();
        GameManager.Instance.InitializeGC();
        Assert.Same(c, GameManager.Instance.GC);
        return c;
    }

    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, 1)]   // still checked, so the level can end as won
    [InlineData(-1, -1, 0)] // ignored
    public void Objective_complete_counts_down_and_checks_the_level(int before, int after, int checks)
    {
        using var f = new SessionFixture();
        var controller = RegisterController();
        GameManager.Instance.Objectives = before;

        GameManager.Instance.ObjectiveComplete();

        Assert.Equal(after, GameManager.Instance.Objectives);
        // Repeat(0, checks) pins both the number of checks and their reason index: one completion
        // from 2 must record exactly [0], one from -1 an empty list.
        Assert.Equal(Enumerable.Repeat(0, checks), controller.StatusChecks);
    }

    [Fact]
    public void A_second_loss_ends_the_level_once_and_warns_once()
    {
        using var f = new SessionFixture();
        var controller = RegisterController();

        // The first reason wins: 2 reaches the controller, while the later 0 only adds the
        // warning.
        GameManager.Instance.GameLoose(2);
        GameManager.Instance.GameLoose(0);

        Assert.Equal([2], controller.StatusChecks);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.Equal(1, Log.Count("Game loose is being called multiple times !"));
    }

    [Fact]
    public void Reports_without_a_controller_are_logged_and_change_nothing()
    {
        using var f = new SessionFixture();
        var gm = GameManager.Instance;
        // Starts at 2 so that a decrement made without a controller would show up as 1.
        gm.Objectives = 2;

        gm.ObjectiveComplete();
        gm.GameLoose(0);
        gm.SwitchPlayer(2, true);

        Assert.Equal(2, gm.Objectives);
        Assert.Equal(GameState.None, gm.CurrentGameState);
        Assert.Equal(3, Log.Snapshot().Count(e => e.Message.Contains("no level controller registered", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_controller_of_an_unloaded_scene_counts_as_none()
    {
        using var f = new SessionFixture();
        var controller = RegisterController();
        SceneObject.Destroy(controller.SceneObject);
        // Gives the engine a frame to process the destruction. The C# object is still referenced
        // here, so its empty list can be read afterwards.
        f.Host.StepFrames(1);

        GameManager.Instance.GameLoose(0);

        Assert.Empty(controller.StatusChecks);
        Assert.Equal(GameState.None, GameManager.Instance.CurrentGameState);
    }

    [Fact]
    public void Switch_player_and_timer_states_go_where_they_say()
    {
        using var f = new SessionFixture();
        var controller = RegisterController();
        var gm = GameManager.Instance;

        gm.SwitchPlayer(2, true);
        gm.PauseTimer();
        Assert.Equal(GameState.GamePaused, gm.CurrentGameState);
        gm.ResumeTimer();

        Assert.Equal([(2, true)], controller.Switches);
        Assert.Equal(GameState.GameResumed, gm.CurrentGameState);
    }

    [Fact]
    public void The_save_is_loaded_once_whichever_scene_asks_first()
    {
        using var f = new SessionFixture();
        GameManager.Instance.InitializeGame();
        var loaded = SaveData.Instance;
        loaded.Coins = 40; // not saved: a second load would lose it

        GameManager.Instance.InitializeGame();

        Assert.Same(loaded, SaveData.Instance);
        Assert.Equal(40, SaveData.Instance.Coins);
        Assert.Equal(1, Log.Count("New Game Creation Successful"));
    }

    [Fact]
    public void A_new_host_starts_a_new_session()
    {
        using (var first = new SessionFixture())
        {
            // Each value is moved away from what the second host must show (7 against 1, 5 against
            // 0, 9 against 3), so state carried over would fail. The first fixture has to be
            // disposed before the second is created.
            GameManager.Instance.CurrentLevel = 7;
            GameManager.Instance.InitializeGame();
            SaveData.Instance.Coins = 5;
            TLWSettings.Instance.TotalPlayers = 9;
        }
        using var second = new SessionFixture();
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.False(GameManager.Instance.GameInitialized);
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(3, TLWSettings.GetTotalPlayers());
    }
}
