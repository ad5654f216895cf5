/*
 * Exercises TLW_GameController through a level's life: objectives, countdown, winning and losing,
 * rewards, saving, pausing and moving between levels. ControllerFixture takes a callback that sets
 * up levels before the controller starts. The tests then send signals through GameManager or call
 * the controller directly, and read the outcome from the interface, SaveData, Log or analytics.
 * Some effects are checked straight after the call, while result screens need stepped time,
 * because they follow an ending after about a second and a half.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Kits.Analytics;
using Ridgeline.Level;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

using Scenes = Ridgeline.Session.Scenes;

using static ControllerFixture;

public class LevelControllerTests
{
    [Fact]
    public void Objectives_become_current_in_order_and_the_last_one_wins()
    {
        using var f = new ControllerFixture(objectives: 3);
        var ui = f.UI;
        var level = f.GC.Levels[0];

        // The level opens with its brief up and the game paused, but the first objective is
        // already current and marked.
        Assert.Equal("Objective 1.1", ui.ObjectiveText!.Text);
        Assert.Equal("Brief 1", ui.BriefingText!.Text);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        Assert.True(Shown(level.Objectives[0].ObjectiveMarker));
        Assert.False(Shown(level.Objectives[1].ObjectiveMarker));
        Assert.Equal(3, GameManager.Instance.Objectives);

        f.GC.HideLevelBrief();
        // No frame is stepped between this signal and the checks, so text, markers and the
        // objective's event must change within the call.
        GameManager.Instance.ObjectiveComplete();
        Assert.Equal("Objective 1.2", ui.ObjectiveText.Text);
        Assert.False(Shown(level.Objectives[0].ObjectiveMarker));
        Assert.True(Shown(level.Objectives[1].ObjectiveMarker));
        Assert.Equal(1, f.EventRuns[(1, 0)]);
        Assert.Equal(2, f.GC.RemainingObjectives);

        GameManager.Instance.ObjectiveComplete();
        Assert.Equal("Objective 1.3", ui.ObjectiveText.Text);
        GameManager.Instance.ObjectiveComplete();
        Assert.Equal(3, f.GC.CompletedObjectives);
        Assert.False(Shown(level.Objectives[2].ObjectiveMarker));
        Assert.Equal(1, f.EventRuns[(1, 2)]);

        // Brackets the delay before the win screen: still hidden at 1.4 seconds, shown by 1.6. The
        // ended time scale is checked later, at 2.2.
        f.Host.StepSeconds(1.4f);
        Assert.False(Shown(ui.LevelComplete));
        f.Host.StepSeconds(0.2f);
        Assert.True(Shown(ui.LevelComplete));
        Assert.False(Shown(ui.GameComplete));
        f.Host.StepSeconds(0.6f);
        Assert.Equal(TLW_GameController.EndedTimeScale, GameTime.TimeScale);
    }

    [Fact]
    public void The_countdown_running_out_loses_with_the_time_reason_after_the_delay()
    {
        // With 3 seconds on the clock the first tick leaves 2 at once, so two more ticks, within
        // 2.05 seconds, reach 0.
        using var f = new ControllerFixture(c => { c.Levels[0].EnableTimer = true; c.Levels[0].Seconds = 3; });
        var ui = f.UI;
        Assert.True(Shown(ui.GameTimer));
        Assert.Equal("00:02", ui.TimerText!.Text); // the first tick comes at once

        f.Host.StepSeconds(2.05f);
        Assert.Equal("00:00", ui.TimerText.Text);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        // The reason shows as soon as time is up; the failure screen comes after the delay stepped
        // below.
        Assert.True(Shown(ui.ReasonPanel));
        Assert.Equal("Time is up", ui.ReasonText!.Text);
        Assert.False(Shown(ui.LevelFailed));

        f.Host.StepSeconds(1.55f);
        Assert.True(Shown(ui.LevelFailed));
        Assert.False(Shown(ui.RewardsPanel));
        // The clock stays at zero during the delay and does not count on below it.
        Assert.Equal("00:00", ui.TimerText.Text);
    }

    [Fact]
    public void Surviving_the_countdown_wins_and_shows_game_complete()
    {
        using var f = new ControllerFixture(c =>
        {
            c.ModeType = GameMode.SurvivalMode;
            c.SurvivalLevel.EnableRewards = true;
            // A band from 0 to 0 takes only a time percentage of exactly 0, which is what a
            // countdown that has run out leaves, so surviving pays 25.
            c.SurvivalLevel.LevelRewards = [new RewardData { RewardConditions = [new RewardInfo { MinMaxTime = new Vector2(0, 0), RewardAmount = 25 }] }];
        });
        var ui = f.UI;
        Assert.Equal(GameMode.SurvivalMode, GameManager.Instance.CurrentGameMode);
        Assert.False(Shown(ui.ObjectiveText!.SceneObject));
        // Here the countdown reaching zero is a win, so no reason for losing is enabled.
        Assert.False(f.GC.EnableReason);
        Assert.True(Shown(f.GC.SurvivalLevel.LevelObject));

        // The first part outlasts the countdown and the 1.6 seconds cover the wait for the result
        // screen.
        f.Host.StepSeconds(4.05f + 1.6f);
        Assert.Equal(0, f.GC.LevelTime);
        Assert.True(Shown(ui.GameComplete));
        Assert.False(Shown(ui.LevelComplete));
        Assert.True(Shown(ui.RewardsPanel));
        Assert.Equal("25", ui.RewardsText[0]!.Text);
        Assert.Equal(25, SaveData.Instance.Coins);
    }

    /// <summary>
    /// The percentage is seconds left divided by the level's total in whole numbers, times 100.
    /// With 40 of 60 left that is 0, which falls in the lower band and pays 10; with 60 of 60 it is
    /// 100 and pays 20. A level without time has a total of 0 and must give 0 percent instead of
    /// dividing by it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 40, 0f, 10)]    // 40 of 60 seconds left: the integer quotient is 0
    [InlineData(1, 0, 60, 100f, 20)]  // full time left (no countdown ran)
    [InlineData(0, 0, 0, 0f, 10)]     // no time at all
    public void The_time_percentage_is_the_integer_quotient(int minutes, int seconds, int left, float percent, int amount)
    {
        using var f = new ControllerFixture(c =>
        {
            var l = c.Levels[0];
            l.Minutes = minutes;
            l.Seconds = seconds;
            l.LevelRewards = [new RewardData { RewardConditions = [Band(0, 50, 10), Band(51, 100, 20)] }];
        });
        // Set directly, so the result depends on the row's numbers and not on ticks of a
        // countdown.
        f.GC.LevelTime = left;
        Assert.Equal(amount, f.GC.CalculateRewardAmount(0));
        Assert.Equal(percent, f.GC.TimePerct);
    }

    [Fact]
    public void Rewards_are_shown_in_order_and_only_coins_are_credited()
    {
        using var f = new ControllerFixture(c => c.Levels[0].LevelRewards =
        [
            new RewardData { RewardConditions = [Band(0, 100, 30)] },
            new RewardData { RewardConditions = [Band(500, 600, 99)] }, // matches nothing: repeats the last amount
            new RewardData { RewardType = CurrencyTypes.Other, RewardConditions = [Band(0, 100, 7)] },
        ]);
        // Starting from 5 shows that rewards are added to the balance: 5 + 30 + 30 = 65. The 7 is
        // shown but not credited, as its type is Other.
        SaveData.Instance.Coins = 5;

        f.GC.GiveRewards();

        Assert.Equal(["30", "30", "7"], f.UI.RewardsText.Select(t => t!.Text));
        Assert.Equal(65, SaveData.Instance.Coins);
        // Rewards are numbered from 0 in the log, so # 1 is the second entry with its repeated
        // amount and # 2 the third.
        Assert.True(Log.Contains("Reward # 1-> 30 Coins"));
        Assert.True(Log.Contains("Reward # 2-> 7 Other"));
    }

    [Theory]
    [InlineData(4, 6, 6)] // an earlier level: progress stays
    [InlineData(4, 4, 5)] // the highest unlocked level: the next one opens
    public void Winning_saves_progress(int level, int unlocked, int after)
    {
        using var f = new ControllerFixture(c =>
        {
            c.StartLevel = level;
            c.Levels[level - 1].EnableRewards = true;
            // The band runs far past 100, so the 40 coins are paid whatever percentage the level
            // ends with.
            c.Levels[level - 1].LevelRewards = [new RewardData { RewardConditions = [Band(0, 1000, 40)] }];
        }, levels: 5);
        // Set after the controller has started, because progress is compared when the level is
        // won: 4 against 6 changes nothing, 4 against 4 unlocks 5.
        SaveData.Instance.Level = unlocked;
        int coins = SaveData.Instance.Coins;

        GameManager.Instance.ObjectiveComplete();

        Assert.Equal(after, SaveData.Instance.Level);
        // Reads the stored save as well as the SaveData instance. No time is stepped after the
        // win, so saving can't wait for the result screen.
        var saved = f.Session.ReadSave();
        Assert.Equal(after, (int)saved["Level"]!);
        Assert.Equal(coins + 40, (int)saved["Coins"]!);
    }

    [Theory]
    [InlineData(3, "GamePlay", 4)]
    [InlineData(10, "MainMenu", 10)] // the last playable level goes back to the menus
    public void Next_goes_to_the_following_level_or_back_after_the_last(int level, string scene, int currentAfter)
    {
        using var f = new ControllerFixture(c => c.StartLevel = level, levels: 10);
        GameManager.Instance.ObjectiveComplete();
        // Long enough for the result screen to appear, which is the point from which a player
        // could choose to go on.
        f.Host.StepSeconds(2.1f);
        Assert.True(Shown(level == 10 ? f.UI.GameComplete : f.UI.LevelComplete));

        f.GC.LoadNextLevel();
        // The ended time scale has to be lifted by the call itself, before the next scene loads.
        Assert.Equal(1f, GameTime.TimeScale);
        f.Host.StepSeconds(0.6f);

        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        // From level 3 the current level moves on to 4; after the last of ten it stays at 10 and
        // the menus open.
        Assert.Equal(currentAfter, GameManager.Instance.CurrentLevel);
        Assert.Equal(Scenes.LoadingScreen, GameManager.Instance.SessionStartScene);
    }

    [Fact]
    public void Two_quick_replays_navigate_once()
    {
        using var f = new ControllerFixture();
        // Kept because f.GC gives the new controller once the scene has been built again.
        var first = f.GC;
        first.LoadCurrentLevel();
        first.LoadCurrentLevel();
        f.Host.StepSeconds(1.5f);

        // One build is the fixture's own start and one is the replay; a second navigation would
        // make it 3.
        Assert.Equal(2, f.Builds);
        Assert.NotSame(first, f.GC);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void Each_pause_asks_for_an_interstitial()
    {
        using var f = new ControllerFixture(mediation: true);
        for (int i = 0; i < 2; i++)
        {
            f.GC.PauseGame();
            Assert.True(Shown(f.UI.PauseScreen));
            Assert.Equal(TLW_GameController.PausedTimeScale, GameTime.TimeScale);
            f.GC.ResumeGame();
            Assert.False(Shown(f.UI.PauseScreen));
            Assert.Equal(1f, GameTime.TimeScale);
        }
        // Two rounds give exactly two requests, so resuming must not ask for one.
        Assert.Equal(2, Log.Count("Show Advertisement Called ----------> Sequence ID : 0 | Scene : GamePlay"));
    }

    /// <summary>
    /// GameTimer takes a second off before it decides on the sound, so the rows give the time
    /// before the tick: 17 becomes 16 and stays silent, 16 becomes 15 and plays.
    /// </summary>
    [Theory]
    [InlineData(17, false)]
    [InlineData(16, true)]  // shows 15
    [InlineData(2, true)]   // shows 1
    [InlineData(1, false)]  // reaches 0: the level ends instead
    public void The_count_down_sound_ticks_from_fifteen_to_one(int before, bool plays)
    {
        // A full minute keeps the level's own countdown outside the sounding range until LevelTime
        // is set below.
        using var f = new ControllerFixture(c => { c.Levels[0].EnableTimer = true; c.Levels[0].Minutes = 1; });
        SoundControllerObject.Add();
        f.Host.StepFrames(1);
        var effects = TLW_SFXController.Instance!.SFXAudioSource!;
        // Clears whatever was playing or assigned, so that only the tick under test can satisfy
        // the final check.
        effects.Stop();
        effects.Clip = null;
        f.GC.LevelTime = before;

        f.GC.GameTimer();

        Assert.Equal(plays, effects.IsPlaying && effects.Clip == TLW_SFXController.Instance.CountDown);
    }

    [Fact]
    public void A_loss_after_a_win_runs_the_failure_path_too()
    {
        using var f = new ControllerFixture(mediation: true);
        GameManager.Instance.ObjectiveComplete();
        f.Host.StepSeconds(0.5f);
        // The loss arrives half a second after the win, before the win screen is due. It doesn't
        // cancel that screen, so both are up in the end and analytics holds Complete followed by
        // Fail.
        GameManager.Instance.GameLoose(0);
        f.Host.StepSeconds(2.5f);

        Assert.True(Shown(f.UI.LevelComplete));
        Assert.True(Shown(f.UI.LevelFailed));
        Assert.Equal([ProgressionStatus.Complete, ProgressionStatus.Fail],
            AnalyticsKit.Events.Where(e => e.Status != ProgressionStatus.Start).Select(e => e.Status!.Value));
    }

    [Fact]
    public void Only_the_chosen_character_is_controlled_and_secondaries_are_placed()
    {
        SceneObject? spawn3 = null;
        using var f = new ControllerFixture(c =>
        {
            var l = c.Levels[1];
            spawn3 = new SceneObject("Spawn3b");
            spawn3.Transform.Position = new Vector3(7, 2, 0);
            l.EnableSecondaryPlayers = true;
            // Three entries for three characters: index 0 is turned down as the primary, 5 lies
            // past the end of the list, and 2 is placed at its spawn point. A refused entry is
            // logged and does not stop those after it.
            l.SecondaryPlayers = [new PlayerSpawn { PlayerIndex = 0 }, new PlayerSpawn { PlayerIndex = 5 }, new PlayerSpawn { PlayerIndex = 2, SpawnPoint = spawn3.Transform }];
            c.StartLevel = 2;
        }, beforeStart: () => GameManager.Instance.CurrentPlayer = 2);

        var players = f.GC.Players;
        // CurrentPlayer counts from 1 while the list counts from 0, so the choice of 2 is
        // players[1].
        Assert.Same(players[1].PlayerObject, f.GC.MainPlayer);
        Assert.Equal(new Vector3(2, 1, 0), players[1].PlayerObject!.Transform.Position);
        // Controls of characters not chosen are transparent and also let the pointer through;
        // hidden controls that blocked it would swallow presses meant for the visible ones.
        Assert.Equal([0f, 1f, 0f], players.Select(p => p.PlayerControls!.Alpha));
        Assert.Equal([false, true, false], players.Select(p => p.PlayerControls!.BlocksPointer));
        Assert.Equal(new Vector3(7, 2, 0), players[2].PlayerObject!.Transform.Position);
        Assert.True(Log.Contains("Secondary player at Index->0 already specified as primary !"));
        Assert.True(Log.Contains("Player at Index->5 has not been assigned in the inspector !"));
        Assert.Null(SceneObject.Find("Level1"));
        Assert.Null(SceneObject.Find("Spawns2"));
        Assert.Equal(PlayerAttributes.NoPlayerName, new PlayerAttributes().GetPlayerName());
    }

    /// <summary>
    /// Both ends belong to the band: in the percentage rows 0 matches 0 to 50 and 100 matches 51 to
    /// 100.
    /// </summary>
    private static RewardInfo Band(float min, float max, int amount) => new() { MinMaxTime = new Vector2(min, max), RewardAmount = amount };
}
