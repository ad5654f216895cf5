/*
 * Lets the player browse the Players roster, with currentPlayer as the zero-based index that
 * display, unlock check, purchase and transition share. OnStart reads the settings, then brings
 * the saved unlock list up to the roster's length, then draws; after that, each move or purchase
 * attempt ends in GetPlayerInfo, which redraws the whole view from the current state. Rewarded
 * videos take a separate path: WatchVideo only requests one, and the coins arrive later through
 * the Cindral event, which is subscribed while the component is enabled. Coins and purchased
 * unlocks live in SaveData, and SaveProgress follows each change to them.
 */
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Menus;

using Scenes = Ridgeline.Session.Scenes;

/// <summary>
/// The player selection scene's controller: browses the characters one at a time with their name and
/// attribute bars, unlocks a locked one by progress or with coins, pays 100 coins for a rewarded
/// video, and stores the chosen character in the session before the game scene is loaded.
/// </summary>
public sealed class TLW_PlayerSelection : Behaviour
{
    public const int RewardedVideoSequence = 0;
    public const int RewardedVideoCoins = 100;

    /// <summary>One character as the scene authors it.</summary>
    public sealed class PlayerAttributes
    {
        public string PlayerName = "";
        public SceneObject? PlayerObject;
        public string PlayerInfo = "";
        /// <summary>
        /// Values on a scale of 0 to 100, one per fill bar and in the same order; a different count
        /// leaves the bars unchanged and logs an error.
        /// </summary>
        public int[] Attributes = [];
        /// <summary>
        /// Decides which of the two fields below matters: the price for VirtualItem, the level for
        /// LevelBased. With None the character counts as unlocked.
        /// </summary>
        public ItemPurchaseTypes PurchaseType = ItemPurchaseTypes.None;
        public int VirtualItemPrice;
        public int LevelRequired;

        public string GetPlayerName() => PlayerName;
        public bool LevelBasedUnlock() => PurchaseType == ItemPurchaseTypes.LevelBased;
        public bool VirtualItemBasedUnlock() => PurchaseType == ItemPurchaseTypes.VirtualItem;
    }

    /// <summary>The scene's interface references.</summary>
    public sealed class Selection_UI
    {
        public UIText? PlayerName;
        public UIText? PlayerInfoText;
        public SceneObject? PlayerInfoObject;
        public UIText? CoinsAmount;
        public UIButton? PurchaseButton;
        public UIText? PurchaseAmount;
        /// <summary>
        /// Matched by index to a character's Attributes; a null entry is skipped but still counts
        /// towards the length.
        /// </summary>
        public UIImage?[] AtrributeFillBars = [];
        public UIButton? PlayLevel;
        public UIButton? NextPlayer;
        public UIButton? PreviousPlayer;
    }

    // Fields in their authored order.
    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen = false;
    public Selection_UI SelectionUI = new();
    public PlayerAttributes[] Players = [];
    public bool LockPlayers = true;
    public bool EnableAd = false;
    public AdTypes AdType = AdTypes.NetworkAd;
    public int SequenceID = 0;
    public float FadeDuration = 0.5f;
    /// <summary>
    /// Zero-based, whereas the session's CurrentPlayer is one-based; NextButton converts.
    /// </summary>
    public int currentPlayer = 0;
    public bool StartLoadNextScene = false;
    public Scenes CurrentScene = Scenes.PlayerSelection;
    public SceneObject? LockCanvas;

    /// <summary>
    /// Kept in a field so that OnEnable and OnDisable add and remove the same delegate.
    /// </summary>
    private OnRewardedVideoComplete? rewardHandler;

    /// <summary>The character on show, or null when the roster is empty.</summary>
    public PlayerAttributes? Current => (uint)currentPlayer < (uint)Players.Length ? Players[currentPlayer] : null;

    protected override void OnCreate()
    {
        GameManager.Instance.InitializeGame();
        InitializeAds();
    }

    protected override void OnEnable()
    {
        rewardHandler ??= RewardedVideoCompleted;
        // Never twice: a second subscription would pay every reward twice.
        Cindral.OnRewardedVideoCompleted -= rewardHandler;
        Cindral.OnRewardedVideoCompleted += rewardHandler;
    }

    protected override void OnDisable()
    {
        // While the component is disabled, a completed video does not reach
        // RewardedVideoCompleted.
        if (rewardHandler != null) Cindral.OnRewardedVideoCompleted -= rewardHandler;
    }

    protected override void OnStart()
    {
        InitializeScene();
        // Has to come before GetPlayerInfo, whose unlock check reads the list this call fills.
        InitializePlayers();
        GetPlayerInfo();
        TLW_SFXController.LoopIfPresent(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent("PlayerSelection");
    }

    public void InitializeAds()
    {
        CurrentScene = Scenes.PlayerSelection;
        (AdType, SequenceID, EnableAd) = TLWSettings.SceneAds(CurrentScene);
        AdsManager.ShowAds(SequenceID, EnableAd, AdType, CurrentScene);
    }

    public void InitializeScene()
    {
        UpdateCoinsAmount();
        FadeDuration = TLWSettings.GetFadeDuration();
        LockPlayers = TLWSettings.GetPlayerLockStatus();
    }

    /// <summary>One unlock entry per character, the first unlocked from the start; a longer stored list keeps its extra entries.</summary>
    public void InitializePlayers()
    {
        TLWSettings.Instance.TotalPlayers = Players.Length;
        // This is the save record's own list, so the additions below are what SaveProgress stores.
        // With four characters, an empty list becomes true, false, false, false, and a stored
        // true, true becomes true, true, false, false.
        var unlocked = SaveData.Instance.isPlayerUnlocked;
        if (unlocked.Count == 0)
        {
            for (int i = 0; i < Players.Length; i++) unlocked.Add(i == 0);
        }
        else
        {
            while (unlocked.Count < Players.Length) unlocked.Add(false);
        }
        TLW_SaveLoad.SaveProgress();
    }

    public void GetPlayerInfo()
    {
        var c = Current;
        if (c == null)
        {
            Log.Error("You have not defined any players for the player selection!");
            return;
        }
        // The others are hidden first and the current one shown afterwards, so an object shared by
        // two entries ends up visible.
        for (int i = 0; i < Players.Length; i++)
            if (i != currentPlayer) Players[i].PlayerObject?.SetActive(false);
        c.PlayerObject?.SetActive(true);
        var ui = SelectionUI;
        if (ui.PlayerName != null) ui.PlayerName.Text = c.PlayerName;

        var bars = ui.AtrributeFillBars;
        // An attribute of 75 fills its bar to 0.75. On a mismatch nothing is written, so the bars
        // keep the previous character's values.
        if (bars.Length == c.Attributes.Length)
        {
            for (int i = 0; i < bars.Length; i++)
                if (bars[i] != null) bars[i]!.FillAmount = c.Attributes[i] / 100f;
        }
        else
        {
            Log.Error("Quanitity of UI attribute fillbars and Player # " + (currentPlayer + 1) + " atrributes do not match !");
        }

        // With LockPlayers off the unlock rule is not consulted and the character can be played.
        if (!LockPlayers || IsPlayerUnlocked())
        {
            ui.PlayerInfoObject?.SetActive(false);
            ui.PurchaseButton?.SceneObject.SetActive(false);
            LockCanvas?.SetActive(false);
            if (ui.PlayLevel != null) ui.PlayLevel.Interactable = true;
        }
        else
        {
            if (ui.PlayerInfoText != null) ui.PlayerInfoText.Text = c.PlayerInfo;
            // Disabled for both kinds of lock; a later redraw enables it once the character is
            // unlocked.
            if (ui.PlayLevel != null) ui.PlayLevel.Interactable = false;
            if (c.VirtualItemBasedUnlock())
            {
                ui.PurchaseButton?.SceneObject.SetActive(true);
                LockCanvas?.SetActive(true);
                if (ui.PurchaseAmount != null) ui.PurchaseAmount.Text = c.VirtualItemPrice.ToString(CultureInfo.InvariantCulture);
            }
            else if (c.LevelBasedUnlock())
            {
                // Progress cannot be bought, so the purchase button goes away even if the
                // character shown before had it up.
                ui.PurchaseButton?.SceneObject.SetActive(false);
                LockCanvas?.SetActive(false);
            }
        }
        SetSelectionButtonsState();
    }

    public void SetSelectionButtonsState()
    {
        var ui = SelectionUI;
        // Both buttons stop at the ends of the roster. With three characters and currentPlayer at
        // 2, Previous is on and Next is off, since 2 + 1 is not below 3.
        if (ui.PreviousPlayer != null) ui.PreviousPlayer.Interactable = currentPlayer > 0;
        if (ui.NextPlayer != null) ui.NextPlayer.Interactable = currentPlayer + 1 < Players.Length;
    }

    /// <summary>The unlock rule of the character on show.</summary>
    public bool IsPlayerUnlocked()
    {
        var c = Current;
        if (c == null) return false;
        var unlocked = SaveData.Instance.isPlayerUnlocked;
        // Purchases are looked up in the saved list, where a missing entry means locked. Level
        // unlocks are worked out afresh from the saved level, so their entries in the list have no
        // effect here.
        return c.PurchaseType switch
        {
            ItemPurchaseTypes.VirtualItem => currentPlayer < unlocked.Count && unlocked[currentPlayer],
            ItemPurchaseTypes.LevelBased => SaveData.Instance.Level >= c.LevelRequired,
            _ => true,
        };
    }

    // Bound to buttons ----------------------------------------------------------------------------

    public void SelectNext()
    {
        // Checked here as well as through the button's state, so a call at the last character
        // neither moves the index nor plays the sound.
        if (currentPlayer + 1 >= Players.Length) return;
        ButtonPressed();
        currentPlayer++;
        GetPlayerInfo();
    }

    public void SelectPrevious()
    {
        if (currentPlayer <= 0) return;
        ButtonPressed();
        currentPlayer--;
        GetPlayerInfo();
    }

    public void PurchasePlayer()
    {
        var c = Current;
        if (c == null) return;
        var save = SaveData.Instance;
        // A character already owned is not sold again.
        if (c.VirtualItemBasedUnlock() && !IsPlayerUnlocked())
        {
            int price = c.VirtualItemPrice;
            // Having exactly the price is enough: 500 coins for a price of 500 leaves 0.
            if (save.Coins < price)
            {
                AlertDialog.Show("Purchase Failed", " You need " + price + " coins to buy this item.", "Ok");
            }
            else
            {
                save.Coins -= price;
                while (save.isPlayerUnlocked.Count <= currentPlayer) save.isPlayerUnlocked.Add(false);
                // The loop above has grown the list to at least currentPlayer + 1 entries, so this
                // index exists.
                save.isPlayerUnlocked[currentPlayer] = true;
                TLW_SFXController.PlayIfPresent(SoundType.VirtualItemPurchased);
                AlertDialog.Show("Player Unlocked", " You have unlocked " + c.PlayerName + ".", "Ok");
            }
        }
        // Reached after a refused purchase too, in which case coins and unlocks are saved and
        // redrawn unchanged.
        TLW_SaveLoad.SaveProgress();
        UpdateCoinsAmount();
        GetPlayerInfo();
    }

    public void WatchVideo()
    {
        var core = Cindral.Instance;
        // Without an ad core the player gets a warning, and the skip notice is not begun for a
        // video that cannot start.
        if (core == null)
        {
            TLWSettings.ShowWarning(AdsManager.NotFound);
            return;
        }
        SkipNotice?.Begin();
        // Pays nothing itself; the coins are added in RewardedVideoCompleted when the completion
        // event is raised.
        core.ShowRewardedVideoAd(RewardedVideoSequence);
    }

    /// <summary>Says so when a video is closed before it pays (scene content; may be absent).</summary>
    public SkippedRewardNotice? SkipNotice;

    /// <summary>
    /// Runs as the handler of the Cindral event. The coins are added before the label is refreshed
    /// and the progress saved, so both include the reward.
    /// </summary>
    public void RewardedVideoCompleted()
    {
        SkipNotice?.Rewarded();
        SaveData.Instance.AddCoins(RewardedVideoCoins);
        UpdateCoinsAmount();
        TLW_SaveLoad.SaveProgress();
    }

    public void NextButton()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        // Shared with BackButton: whichever is pressed first wins, and later presses return before
        // the sound.
        StartLoadNextScene = true;
        // The session counts characters from 1, so index 2 is stored as 3.
        GameManager.Instance.CurrentPlayer = currentPlayer + 1;
        GameManager.Instance.SessionStartScene = CurrentScene;
        SceneTransition.To(NextScene, FadeDuration, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        // PreviousScene applies in level mode only; the other modes return to the main menu.
        var target = GameManager.Instance.CurrentGameMode == GameMode.LevelMode ? PreviousScene : Scenes.MainMenu;
        SceneTransition.To(target, FadeDuration);
    }

    public void UpdateCoinsAmount()
    {
        if (SelectionUI.CoinsAmount != null) SelectionUI.CoinsAmount.Text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonPressed()
    {
        TLW_SFXController.PlayIfPresent(SoundType.ButtonPressed);
    }
}
