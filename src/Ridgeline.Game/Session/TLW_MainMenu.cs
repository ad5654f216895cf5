using Ridgeline.Engine;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Mediation;

namespace Ridgeline.Session;

/// <summary>
/// The main menu's controller: starts level or survival mode (one navigation per visit), opens the
/// settings and exit screens, shares and rates the game, opens the studio's pages and the privacy
/// dialogue, and resets the progress. Asks for the scene's ads on entry; the first entry of a run
/// shows only the cross-promotion icon.
/// </summary>
public sealed class TLW_MainMenu : Behaviour, IUpdateStep
{
    public const string AmazonStoreLabel = "Amazon AppStore";
    public const string GoogleStoreLabel = "Google Play Store";
    public const string ShareSuccessTitle = "Share Successfull";
    public const string ShareSuccessMessage = "Thank you for sharing our game.";
    public const string ShareSuccessButton = "Ok";

    public Scenes NextScene = Scenes.LevelSelection;
    public bool EnableLoadingScreen;
    public bool EnableSurvivalMode;
    public Scenes SurvivalModeScene = Scenes.PlayerSelection;
    public string ShareMessage = "";
    public SceneObject? SettingsScreen;
    public SceneObject? ExitScreen;
    public bool EnableAd = false;
    public int SequenceID = 0;
    public float FadeDuration = 0.5f;
    public bool StartLoadNextScene = false;
    public AdTypes AdType = AdTypes.NetworkAd;
    public Scenes CurrentScene = Scenes.SplashScreen;

    protected override void OnCreate()
    {
        GameManager.Instance.InitializeGame();
        InitializeAds();
    }

    protected override void OnStart()
    {
        InitializeScene();
        TLW_SFXController.LoopIfPresent(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(SceneTransition.NameOf(CurrentScene));
    }

    /// <summary>The press of Escape that closed a screen: held on, it does not bring the exit screen back.</summary>
    private bool escapeClosed;

    /// <summary>The settings screen's cancel button, which Escape presses while the settings are open.</summary>
    public Ridgeline.Engine.UI.UIButton? SettingsCancel;

    void IUpdateStep.OnUpdate()
    {
        // Escape is the desktop's back key: held, it asks to leave; pressed over an open screen, it closes that.
        if (TLWSettings.GetCurrentPlatform() != "Android") return;
        if (!Input.GetKey(Key.Escape)) { escapeClosed = false; return; }
        if (Input.GetKeyDown(Key.Escape) && ExitScreen is { ActiveInHierarchy: true })
        {
            CloseExitScreen();
            escapeClosed = true;
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && SettingsScreen is { ActiveInHierarchy: true })
        {
            if (SettingsCancel != null) SettingsCancel.OnClick.Invoke();
            else CloseSettingsScreen();
            escapeClosed = true;
            return;
        }
        if (escapeClosed || SettingsScreen is { ActiveInHierarchy: true }) return;
        ButtonPressed();
        ExitScreen?.SetActive(true);
    }

    public void InitializeAds()
    {
        CurrentScene = Scenes.MainMenu;
        (AdType, SequenceID, EnableAd) = TLWSettings.SceneAds(CurrentScene);
        if (TLWSettings.IsAdvertisementsEnabled() && EnableAd) AdsManager.ShowIcon();
        if (GameManager.Instance.FirstLaunch)
        {
            GameManager.Instance.FirstLaunch = false;
            return;
        }
        AdsManager.ShowAds(SequenceID, EnableAd, AdType, CurrentScene);
    }

    public void InitializeScene()
    {
        FadeDuration = TLWSettings.GetFadeDuration();
        SettingsScreen?.SetActive(false);
    }

    public void ButtonPressed()
    {
        TLW_SFXController.PlayIfPresent(SoundType.ButtonPressed);
    }

    public void PlayLevelsMode() => StartMode(GameMode.LevelMode);

    public void PlaySurvivalMode() => StartMode(GameMode.SurvivalMode);

    private void StartMode(GameMode mode)
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        GameManager.Instance.CurrentGameMode = mode;
        LoadNextScene();
    }

    public void LoadNextScene()
    {
        var target = GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode ? SurvivalModeScene : NextScene;
        SceneTransition.To(target, FadeDuration, EnableLoadingScreen);
    }

    public void OpenSettingsScreen() { ButtonPressed(); SettingsScreen?.SetActive(true); }
    public void CloseSettingsScreen() { ButtonPressed(); SettingsScreen?.SetActive(false); }
    public void OpenExitScreen() { ButtonPressed(); ExitScreen?.SetActive(true); }
    public void CloseExitScreen() { ButtonPressed(); ExitScreen?.SetActive(false); }

    public void ExitGame() => App.Quit();

    public void ShareGame()
    {
        var store = TLWSettings.IsAmazonDevice() ? AmazonStoreLabel : GoogleStoreLabel;
        var text = App.ProductName + " - " + store + "\n" + ShareMessage;
        ShareSheet.Show(text, TLWSettings.GetRateUsURL(), LastTouchPosition(), FinishedSharing);
    }

    public void FinishedSharing(ShareResult result)
    {
        if (result != ShareResult.Closed) AlertDialog.Show(ShareSuccessTitle, ShareSuccessMessage, ShareSuccessButton);
    }

    public void RateGame()
    {
        if (TLWSettings.IsAmazonDevice()) App.OpenUrl(TLWSettings.GetRateUsURL());
        else RatePrompt.Show(App.ProductName);
    }

    public void OpenMoreGames()
    {
        ButtonPressed();
        App.OpenUrl(TLWSettings.GetMoreFunURL());
    }

    public void LikeUs() => App.OpenUrl(TLWSettings.GetFacebookURL());

    public void PrivacyDialogue() => Cindral.OpenPrivacyDialogue();

    public void ResetGame()
    {
        TLW_SaveLoad.DeleteProgress();
        SaveData.Instance = new SaveData();
        TLW_SaveLoad.LoadProgress();
        // The new record's volumes are the mixer's from now on, not the dropped record's.
        TLW_SFXController.LoadDefaultVolumesIfPresent();
    }

    private static System.Numerics.Vector2 LastTouchPosition()
    {
        var touches = Input.Touches;
        return touches.Count > 0 ? touches[touches.Count - 1].Position : Input.MousePosition;
    }
}
