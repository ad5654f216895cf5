/*
 * Prepares the game scene and holds the state that the objectives, countdown, rewards and screens
 * work on. OnStart runs the steps in a fixed order: scene defaults, choice of level, players,
 * placement, and then either the survival level or the designed one. Both routes go through
 * StartObjectivesAndTimer, which fills the counters here and in GameManager and schedules
 * GameTimer. The later steps read currentLevel and currentPlayer, so InitializeLevel has to run
 * before them. Screen objects are optional, since SetShown ignores null.
 */
using System.Collections;
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Kits;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Level;

using Scenes = Ridgeline.Session.Scenes;

/// <summary>
/// The game scene's level play controller: picks the level, character and mode, keeps only the played
/// level's geometry, places the characters, walks the player through the objectives against an
/// optional countdown, ends the level, pays the rewards, and runs the pause, settings and result
/// screens with their navigation. Levels and characters are numbered from 1.
/// </summary>
public sealed partial class TLW_GameController : Behaviour, ILevelController
{
    /// <summary>
    /// Nearly stopped but above zero: ten real seconds advance scaled time by 0.0001 seconds.
    /// PauseGame and OpenSettings set it, and closing those screens replaces it with PlayTimeScale.
    /// </summary>
    public const float PausedTimeScale = 0.00001f;
    /// <summary>
    /// Set by LevelStatusVerified after its last wait; BeginNavigation puts the scale back to 1 so
    /// that the transition can run.
    /// </summary>
    public const float EndedTimeScale = 0.001f;
    public const int IncreaseTimeSeconds = 30;
    /// <summary>
    /// Ticks that leave 15 down to 1 seconds colour the clock and play the countdown sound. Zero is
    /// outside this range because it ends the level instead.
    /// </summary>
    public const int CountDownFrom = 15;
    /// <summary>
    /// Takes whole minutes and seconds and pads each to two digits: 75 seconds is passed as 1 and
    /// 15 and reads 01:15.
    /// </summary>
    public const string TimeFormat = "{0:00}:{1:00}";

    public static readonly Color CountDownColor = new(0.96f, 0.26f, 0.24f);

    // Fields in their authored order; the authored ones are set by the scene's builder.
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen;
    /// <summary>
    /// Applied by OnStart only when the session began in this scene; otherwise the mode already
    /// held by GameManager stands.
    /// </summary>
    public GameMode ModeType = GameMode.LevelMode;
    /// <summary>
    /// Read only when the session began in this scene. InitializeLevel then overwrites it with the
    /// level actually chosen.
    /// </summary>
    public int StartLevel = 1;
    public bool DebugStartPlayer;
    public int StartPlayer = 1;
    /// <summary>
    /// Seconds left. It is filled from the level's minutes and seconds even when the timer is off,
    /// so an untimed level with a time set still has all of it at the end and counts as 100 per
    /// cent for rewards.
    /// </summary>
    public int LevelTime = 0;
    public int TotalObjectives = 0;
    public int CompletedObjectives = 0;
    public int RemainingObjectives = 0;
    public GamePlayUI Interface = new();
    public bool DeactivateOnStart;
    public PlayerAttributes[] Players = [];
    public bool EnableBriefing;
    public LevelData[] Levels = [];
    public bool EnableSurvivalBriefing;
    public LevelData SurvivalLevel = new();
    /// <summary>
    /// Cleared by ActivateSurvivalMode, so the reason panel is filled only for designed levels.
    /// </summary>
    public bool EnableReason;
    public GameOverReason[] Reasons = [];
    public float GameWinDelay;
    public float GameLooseDelay;
    /// <summary>
    /// InitializeScene overwrites this field, AdType, SequenceID, FadeDuration and PlayableLevels
    /// from TLWSettings, so values authored in the scene do not last past the start.
    /// </summary>
    public bool EnableAd = false;
    public float FadeDuration = 0.5f;
    public int PlayableLevels = 10;
    public int SequenceID = 0;
    public AdTypes AdType = AdTypes.NetworkAd;
    /// <summary>
    /// Zero until InitializeLevel has picked a level; CurrentLevelData answers null for that value.
    /// </summary>
    public int currentLevel = 0;
    public int currentPlayer = 0;
    public int minutes = 0;
    public int seconds = 0;
    public string? currentTime;
    public int Rewardamount = 0;
    /// <summary>
    /// Raised only by ObjectiveInstruction. StartObjectivesAndTimer does not reset it, so it relies
    /// on a replay loading the scene again.
    /// </summary>
    public int ObjectiveMarkerCount = 0;
    public SceneObject? MainPlayer;
    public Scenes CurrentScene = Scenes.SplashScreen;
    /// <summary>
    /// Latch set by BeginNavigation: once one navigation is under way, further button presses are
    /// refused, and nothing in this class clears it.
    /// </summary>
    public bool StartLoadNextScene = false;
    public int ButtonPressCount = 0;
    public SceneObject? Tutorial;
    public SceneObject?[] CamerasToSwitch = [];
    public SceneObject? ViewChangePanal;
    public int reward = 0;
    public float TimePerct = 0;

    /// <summary>
    /// A field cannot implement an interface property, so the interface reads the public field
    /// through this explicit member.
    /// </summary>
    SceneObject? ILevelController.ViewChangePanal => ViewChangePanal;

    /// <summary>Coins credited by this scene's rewards, for the result panels.</summary>
    public int CoinsEarned { get; private set; }

    private Action? gameTimer;
    /// <summary>
    /// One wait object per outcome, created at first use and kept; the configured delay is written
    /// to it before each wait.
    /// </summary>
    private WaitSeconds? winWait, looseWait;
    private static readonly WaitSeconds ResultToAdWait = new(0.5f);

    /// <summary>
    /// Creates the delegate once, so scheduling the countdown and cancelling it both use the same
    /// instance.
    /// </summary>
    private Action GameTimerCall => gameTimer ??= GameTimer;

    /// <summary>
    /// Placement has to come before the level is activated, because ActivateCurrentLevel destroys
    /// the parents of the primary spawn points that SpawnPlayers reads. The mode is settled before
    /// the switch that chooses the route.
    /// </summary>
    protected override void OnStart()
    {
        GameManager.Instance.InitializeGame();
        GameManager.Instance.InitializeGC();
        InitializeScene();
        InitializeLevel();
        InitializePlayers();
        SpawnPlayers();
        if (GameManager.Instance.SessionStartScene == Scenes.GamePlay) GameManager.Instance.CurrentGameMode = ModeType;
        switch (GameManager.Instance.CurrentGameMode)
        {
            case GameMode.SurvivalMode:
                ActivateSurvivalMode();
                break;
            case GameMode.LevelMode:
                SetupCurrentLevel();
                ActivateCurrentLevel();
                break;
        }
        AdsManager.SceneLoadEvent(SceneTransition.NameOf(CurrentScene));
    }

    // Set-up ------------------------------------------------------------------------------------

    public void InitializeScene()
    {
        GameTime.TimeScale = 1f;
        AdsManager.HideBanner();
        GameManager.Instance.CurrentGameState = GameState.None;
        // Must be set before SceneAds is called two lines below, which looks up the ad settings by
        // this scene.
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = TLWSettings.GetPlayableLevels();
        FadeDuration = TLWSettings.GetFadeDuration();
        (AdType, SequenceID, EnableAd) = TLWSettings.SceneAds(CurrentScene);
        AudioListener.Pause = false;
        var ui = Interface;
        SetShown(ui.PauseScreen, false);
        SetShown(ui.LevelBrief, false);
        SetShown(ui.LevelFailed, false);
        SetShown(ui.LevelComplete, false);
        SetShown(ui.GameComplete, false);
        SetShown(ui.RewardsPanel, false);
        SetShown(ui.GameTimer, false);
        SetShown(ui.ReasonPanel, false);
    }

    public void InitializeLevel()
    {
        DebugStartPlayer = false;
        if (Levels.Length == 0)
        {
            Log.Error("You have not defined any levels in the editor!");
            return;
        }
        // All level geometry is hidden first; ActivateCurrentLevel or ActivateSurvivalMode later
        // shows the one that is played.
        for (int i = 0; i < Levels.Length; i++) SetShown(Levels[i]?.LevelObject, false);
        SetShown(SurvivalLevel?.LevelObject, false);

        var gm = GameManager.Instance;
        currentLevel = gm.SessionStartScene == Scenes.GamePlay ? StartLevel : gm.CurrentLevel;
        currentPlayer = gm.CurrentPlayer;
        if (currentLevel < 1 || currentLevel > Levels.Length)
        {
            // Every later step reads the level's entry, so an unknown number must not reach them.
            Log.Error($"Level->{currentLevel} has not been defined in the editor; level 1 is played instead.");
            currentLevel = 1;
        }
        // Written back so that LoadNextLevel counts from the level really played: with three
        // levels, a stored 7 becomes 1 here and the next level is 2.
        gm.CurrentLevel = currentLevel;
        StartLevel = currentLevel;
        StartPlayer = currentPlayer;
    }

    public void InitializePlayers()
    {
        if (Players.Length == 0)
        {
            Log.Error("No Players have been assigned in the inspector !");
            return;
        }
        for (int i = 0; i < Players.Length; i++)
        {
            var p = Players[i];
            if (p == null) continue;
            // Controls are switched off for all players, but characters are hidden only on
            // request. SwitchControls later shows the chosen character and its controls.
            if (DeactivateOnStart) SetShown(p.PlayerObject, false);
            SetControls(p.PlayerControls, false);
        }
    }

    public void SpawnPlayers()
    {
        int count = Players.Length;
        if (count == 0) return;
        // currentPlayer counts from 1, so with three players only 1 to 3 pass; any other number
        // leaves everyone unplaced.
        if (currentPlayer > count || currentPlayer < 1)
        {
            Log.Error("Player->" + currentPlayer + " has not been assigned in the inspector !");
            return;
        }
        var designed = CurrentLevelData;
        var level = IsSurvivalMode() ? SurvivalLevel : designed;
        if (designed == null || level == null) return;

        // This index counts from 0 and only decides whether a primary player is placed at all. The
        // character placed is the chosen currentPlayer, which counts from 1.
        int primary = designed.PrimaryPlayer.PlayerIndex;
        if (primary >= 0 && primary < count)
        {
            SetObjectPosition(Players[currentPlayer - 1].PlayerObject, level.PrimaryPlayer.SpawnPoint);
            SwitchPlayer(currentPlayer, true);
        }

        if (!level.EnableSecondaryPlayers) return;
        if (level.SecondaryPlayers.Length == 0)
        {
            Log.Warning("You have not specified any secondary players for Level->" + currentLevel);
            return;
        }
        for (int i = 0; i < level.SecondaryPlayers.Length; i++)
        {
            var e = level.SecondaryPlayers[i];
            // A secondary player may not share the primary's index, or it would move that
            // character to a second spot. A rejected entry is logged and the loop goes on with the
            // next one; accepted ones are only positioned, not shown.
            if (e.PlayerIndex == level.PrimaryPlayer.PlayerIndex)
                Log.Error("Secondary player at Index->" + e.PlayerIndex + " already specified as primary !");
            else if (e.PlayerIndex < 0 || e.PlayerIndex >= count)
                Log.Error("Player at Index->" + e.PlayerIndex + " has not been assigned in the inspector !");
            else
                SetObjectPosition(Players[e.PlayerIndex].PlayerObject, e.SpawnPoint);
        }
    }

    /// <summary>Gives <paramref name="Object"/> the world position and rotation of <paramref name="Position"/>.</summary>
    public void SetObjectPosition(SceneObject? Object, Transform? Position)
    {
        // An unset object or spawn point leaves the object where the scene put it.
        if (Object == null || Position == null) return;
        Object.Transform.SetPositionAndRotation(Position.Position, Position.Rotation);
    }

    /// <summary>
    /// Takes a number from 1. The order matters: the old MainPlayer must be hidden before
    /// ActivatePlayer replaces the reference. On the first call MainPlayer is null, so there is
    /// nothing to hide. SwitchControls works from currentPlayer, the same number that SpawnPlayers
    /// passes here.
    /// </summary>
    public void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer)
    {
        if (PlayerIndex < 1 || PlayerIndex > Players.Length)
        {
            Log.Error("Player at index-> " + PlayerIndex + " does not exist !");
            return;
        }
        if (MainPlayer != null) DeactivatePlayer(PlayerIndex, DisableCurrentPlayer);
        SwitchControls();
        ActivatePlayer(PlayerIndex);
    }

    public void DeactivatePlayer(int PlayerIndex, bool isActive)
    {
        _ = PlayerIndex;
        if (isActive) SetShown(MainPlayer, false);
    }

    public void SwitchControls()
    {
        // Switching all groups off first leaves at most one control group taking input, whichever
        // player was active before.
        for (int i = 0; i < Players.Length; i++) SetControls(Players[i]?.PlayerControls, false);
        if (currentPlayer < 1 || currentPlayer > Players.Length) return;
        var played = Players[currentPlayer - 1];
        SetShown(played.PlayerObject, true);
        SetControls(played.PlayerControls, true);
    }

    /// <summary>
    /// Does no range check of its own; SwitchPlayer has already made sure that the number is
    /// between 1 and Players.Length.
    /// </summary>
    public void ActivatePlayer(int PlayerIndex)
    {
        MainPlayer = Players[PlayerIndex - 1].PlayerObject;
        SetShown(MainPlayer, true);
    }

    /// <summary>
    /// Checks the authored data and hides the markers, so it must run before ActivateCurrentLevel,
    /// which shows the first marker. Missing objectives or rewards are only logged, and the level
    /// still starts.
    /// </summary>
    public void SetupCurrentLevel()
    {
        var level = CurrentLevelData;
        if (level == null) return;
        if (level.Objectives.Length == 0)
        {
            Log.Error("No Objectives have been defined in the inspector !");
        }
        else
        {
            for (int k = 1; k <= level.Objectives.Length; k++)
            {
                var o = level.Objectives[k - 1];
                SetShown(o.ObjectiveMarker, false);
                if (o.Instruction == "")
                    Log.Warning("Please write insctruction for Level->" + currentLevel + " Objective->" + k + " in the inspector !");
            }
        }
        PlaceItems(level);
        if (level.EnableRewards && level.LevelRewards.Length == 0) Log.Error("No Rewards have been defined in the inspector !");
    }

    public void ActivateCurrentLevel()
    {
        for (int i = 0; i < Levels.Length; i++)
        {
            var l = Levels[i];
            if (l == null) continue;
            // Arrays count from 0 and levels from 1, so level 3 keeps entry 2. Only the scene
            // objects of the others are destroyed; their LevelData entries stay in the array.
            if (i == currentLevel - 1) SetShown(l.LevelObject, true);
            else if (l.LevelObject != null) SceneObject.Destroy(l.LevelObject);
            // Done for the played level too: its spawn position has already been copied to the
            // character, so the holder is no longer needed.
            var holder = l.PrimaryPlayer.SpawnPoint?.Parent;
            if (holder != null) SceneObject.Destroy(holder.SceneObject);
        }
        var level = CurrentLevelData;
        if (level == null) return;
        // Resets CompletedObjectives before ActivateObjective is called, since
        // ObjectiveInstruction compares it with 0 to decide on the briefing.
        StartObjectivesAndTimer(level);
        if (level.Objectives.Length > 0) ActivateObjective();
    }

    public void ActivateSurvivalMode()
    {
        EnableReason = false;
        var objectiveDisplay = Interface.ObjectiveText?.Transform.Parent;
        // Hides the parent of the text, and with it whatever else sits under that parent.
        if (objectiveDisplay != null) objectiveDisplay.SceneObject.SetActive(false);
        var level = SurvivalLevel;
        StartObjectivesAndTimer(level);
        for (int i = 0; i < Levels.Length; i++)
            if (Levels[i]?.LevelObject is { } root) SceneObject.Destroy(root);
        SetShown(level.LevelObject, true);
        PlaceItems(level);
        if (EnableSurvivalBriefing)
        {
            if (Interface.BriefingText != null) Interface.BriefingText.Text = level.LevelBrief;
            SetShown(Interface.LevelBrief, true);
            // The state stays paused until HideLevelBrief sets it to GameResumed.
            GameManager.Instance.CurrentGameState = GameState.GamePaused;
        }
    }

    private void StartObjectivesAndTimer(LevelData level)
    {
        TotalObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        RemainingObjectives = TotalObjectives;
        // GameTimer lowers the time only while this is above zero, so a level without objectives
        // keeps its clock still.
        GameManager.Instance.Objectives = TotalObjectives;
        // Two minutes and 30 seconds give 150.
        LevelTime = level.Seconds + level.Minutes * 60;
        PrepareTimeTexts(LevelTime);
        if (level.EnableTimer)
        {
            SetShown(Interface.GameTimer, true);
            minutes = level.Minutes;
            seconds = level.Seconds;
            // Writes the full time once, before the first tick lowers it.
            ShowTime();
            ScheduleRepeating(GameTimerCall, 0f, 1f);
        }
        else
        {
            SetShown(Interface.GameTimer, false);
        }
    }

    private void PlaceItems(LevelData level)
    {
        for (int i = 0; i < level.Items.Length; i++)
        {
            var item = level.Items[i];
            if (item != null) SetObjectPosition(item.Item, item.SpawnPoint);
        }
    }

    // Helpers -------------------------------------------------------------------------------------

    /// <summary>The designed level numbered <see cref="currentLevel"/>, or null before set-up.</summary>
    public LevelData? CurrentLevelData => currentLevel >= 1 && currentLevel <= Levels.Length ? Levels[currentLevel - 1] : null;

    /// <summary>The level being played: the survival level in survival mode, the designed one otherwise.</summary>
    public LevelData? PlayedLevel => IsSurvivalMode() ? SurvivalLevel : CurrentLevelData;

    private static void SetShown(SceneObject? o, bool shown) => o?.SetActive(shown);

    private static void SetControls(UIGroup? g, bool on)
    {
        if (g == null) return;
        g.Alpha = on ? 1f : 0f;
        g.Interactable = on;
        g.BlocksPointer = on;
    }

    // The clock shows a new reading every second: each is formatted once, those of a level's full
    // countdown before it starts.
    private static readonly string?[] timeTexts = new string?[100 * 60];

    /// <summary>
    /// Fills the table from the given time down to 0, skipping texts already there: 90 seconds
    /// needs 91 entries. The table ends at 5999 seconds, or 99:59, and longer times are formatted
    /// when shown.
    /// </summary>
    private static void PrepareTimeTexts(int total)
    {
        for (int t = Math.Min(total, timeTexts.Length - 1); t >= 0; t--)
            timeTexts[t] ??= string.Format(CultureInfo.InvariantCulture, TimeFormat, t / 60, t % 60);
    }

    private void ShowTime()
    {
        // The range test protects the shared table. A level authored with 0 minutes and 75 seconds
        // first shows 00:75, whose key 75 belongs to 01:15; storing it there would give a wrong
        // text later. Such readings are formatted without being kept.
        int key = minutes * 60 + seconds;
        currentTime = minutes is >= 0 and < 100 && seconds is >= 0 and < 60
            ? timeTexts[key] ??= string.Format(CultureInfo.InvariantCulture, TimeFormat, minutes, seconds)
            : string.Format(CultureInfo.InvariantCulture, TimeFormat, minutes, seconds);
        if (Interface.TimerText != null) Interface.TimerText.Text = currentTime;
    }

    private static void PlaySound(SoundType sound)
    {
        TLW_SFXController.PlayIfPresent(sound);
    }
}
