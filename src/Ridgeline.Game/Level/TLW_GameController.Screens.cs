using Ridgeline.Engine;
using Ridgeline.Kits;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Level;

using Scenes = Ridgeline.Session.Scenes;

// Rewards, progress, the pause, settings and briefing screens, navigation and the camera switch.
public sealed partial class TLW_GameController
{
    public void GiveRewards()
    {
        var level = PlayedLevel;
        if (level == null || level.LevelRewards.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector !");
            return;
        }
        for (int i = 0; i < level.LevelRewards.Length; i++)
        {
            Rewardamount = CalculateRewardAmount(i);
            if (i < Interface.RewardsText.Length && Interface.RewardsText[i] is { } text) text.Text = Rewardamount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var type = level.LevelRewards[i]?.RewardType ?? CurrencyTypes.Coins;
            SaveRewards(type, Rewardamount);
            Log.Info("Reward # " + i + "-> " + Rewardamount + " " + type);
        }
    }

    /// <summary>The amount of reward <paramref name="index"/>: the last band holding the time percentage
    /// pays. The percentage is 100 × the integer quotient of time left by full time, so a running
    /// countdown gives 0 and a full one 100. With no band matching, the previous amount stands.</summary>
    public int CalculateRewardAmount(int index)
    {
        var level = PlayedLevel;
        if (level == null) return reward;
        int total = level.Seconds + 60 * level.Minutes;
        int left = LevelTime;
        TimePerct = total == 0 ? 0 : 100 * (left / total);
        var bands = index >= 0 && index < level.LevelRewards.Length ? level.LevelRewards[index]?.RewardConditions : null;
        if (bands == null) return reward;
        for (int i = 0; i < bands.Length; i++)
        {
            var band = bands[i];
            if (band != null && band.MinMaxTime.X <= TimePerct && TimePerct <= band.MinMaxTime.Y) reward = band.RewardAmount;
        }
        return reward;
    }

    /// <summary>Credits coins in memory; the save follows in <see cref="UpdateLevel"/>.</summary>
    public void SaveRewards(CurrencyTypes RewardType, int rewardAmount)
    {
        if (RewardType != CurrencyTypes.Coins) return;
        SaveData.Instance.AddCoins(rewardAmount);
        CoinsEarned += rewardAmount;
    }

    /// <summary>Unlocks the next level when the highest unlocked one was won, and saves in every case.</summary>
    public void UpdateLevel()
    {
        if (currentLevel == SaveData.Instance.Level) SaveData.Instance.Level += 1;
        TLW_SaveLoad.SaveProgress();
    }

    public bool IsSurvivalMode() => GameManager.Instance.CurrentGameMode != GameMode.LevelMode;

    public void ButtonPressedSFX() => PlaySound(SoundType.ButtonPressed);

    // Screens ---------------------------------------------------------------------------------------

    public void PauseGame()
    {
        ButtonPressedSFX();
        AdsManager.ShowAdvertisement(SequenceID, SceneTransition.NameOf(CurrentScene));
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        SetShown(Interface.PauseScreen, true);
        Music(pause: true);
        GameTime.TimeScale = PausedTimeScale;
    }

    public void ResumeGame()
    {
        GameTime.TimeScale = PlayTimeScale();
        ButtonPressedSFX();
        AdsManager.HideBanner();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        Music(pause: false);
        SetShown(Interface.PauseScreen, false);
    }

    public void OpenSettings()
    {
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        SetShown(Interface.SettingsScreen, true);
        Music(pause: true);
        GameTime.TimeScale = PausedTimeScale;
    }

    public void CloseSettings()
    {
        GameTime.TimeScale = PlayTimeScale();
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        Music(pause: false);
        SetShown(Interface.SettingsScreen, false);
    }

    public void HideLevelBrief()
    {
        GameTime.TimeScale = 1f;
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        SetShown(Interface.LevelBrief, false);
    }

    /// <summary>The scale a tutorial card that is up asks for (null while none is): a pause or the
    /// settings closing over the card leave the game held by it.</summary>
    public float? CardTimeScale { get; set; }

    private float PlayTimeScale() => CardTimeScale ?? 1f;

    private static void Music(bool pause)
    {
        if (!GameManager.Instance.IsSFXControllerAvailable()) return;
        if (pause) TLW_SFXController.Instance!.PauseMusicLoop();
        else TLW_SFXController.Instance!.ResumMusicLoop();
    }

    // Navigation ------------------------------------------------------------------------------------

    /// <summary>Replays the level: the scene is loaded again with the same level.</summary>
    public void LoadCurrentLevel()
    {
        if (!BeginNavigation()) return;
        if (EnableLoadingScreen) SceneTransition.To(CurrentScene, FadeDuration, enableLoadingScreen: true);
        else ScreenFader.FadeToScene(SceneManager.ActiveScene.Name, FadeDuration);
    }

    public void LoadNextLevel()
    {
        if (!BeginNavigation()) return;
        var gm = GameManager.Instance;
        gm.SessionStartScene = Scenes.LoadingScreen;
        Scenes target;
        if (IsSurvivalMode() || currentLevel == PlayableLevels) target = PreviousScene;
        else
        {
            gm.CurrentLevel += 1;
            target = NextScene;
        }
        SceneTransition.To(target, FadeDuration, EnableLoadingScreen);
    }

    /// <summary>Back to the menus.</summary>
    public void LoadPreviousLevel()
    {
        if (!BeginNavigation()) return;
        SceneTransition.To(PreviousScene, FadeDuration, EnableLoadingScreen);
    }

    /// <summary>Lets the first navigation of the scene through: abandons the level's routines and countdown
    /// and lets the scene run again for the transition.</summary>
    private bool BeginNavigation()
    {
        if (StartLoadNextScene) return false;
        StopAllRoutines();
        // The countdown could otherwise end the abandoned level during the fade and report it lost.
        CancelScheduled(GameTimerCall);
        GameTime.TimeScale = 1f;
        ButtonPressedSFX();
        StartLoadNextScene = true;
        return true;
    }

    /// <summary>The two cameras of <see cref="CamerasToSwitch"/> take turns.</summary>
    public void CameraSwitching()
    {
        if (CamerasToSwitch.Length < 2 || CamerasToSwitch[0] == null || CamerasToSwitch[1] == null)
        {
            Log.Error("Camera switching needs two cameras in CamerasToSwitch.");
            return;
        }
        var first = CamerasToSwitch[0]!;
        var second = CamerasToSwitch[1]!;
        if (first.ActiveSelf)
        {
            first.SetActive(false);
            second.SetActive(true);
        }
        else
        {
            second.SetActive(false);
            first.SetActive(true);
        }
    }
}
