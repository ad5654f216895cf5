/*
 * Drives the level selection scene from set-up to the next transition. OnCreate starts the session
 * and the ads; OnStart then reads the settings and builds the button list, in that order because
 * the lock checks depend on PlayableLevels and LockLevels. Button clicks and the opening choice go
 * through SelectLevel, which writes the session's CurrentLevel and the description, then has
 * SwitchLevelState refresh the buttons. Levels count from 1 while LevelButtons counts from 0, so
 * level n sits at index n - 1. NextButton and BackButton share the StartLoadNextScene flag, so one
 * transition at most is started from here.
 */
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.Menus;

using Scenes = Ridgeline.Session.Scenes;

/// <summary>
/// The level selection scene's controller: numbers the level buttons of its two panels, locks those
/// beyond the player's progress or the playable levels, highlights and describes the chosen level,
/// stores it in the session and moves on to the next scene or back to the previous one.
/// </summary>
public sealed class TLW_LevelSelection : Behaviour
{
    public Scenes PreviousScene;
    public Scenes NextScene;
    public bool EnableLoadingScreen = false;
    public bool EnableLevelInfo = false;
    public bool EnableDynamicLabels = false;
    public SceneObject? LevelsPanel1;
    public SceneObject? LevelsPanel2;
    public SceneObject? HighlightState;
    public SceneObject? InfoPanel;
    public UIText? InfoText;
    public string[] LevelInfo = [];
    public bool EnableAd;
    public AdTypes AdType;
    public int SequenceID;
    public float FadeDuration = 0.5f;
    public int PlayableLevels = 10;
    public bool LockLevels = false;
    public List<UIButton> LevelButtons = new();
    public Scenes CurrentScene = Scenes.LevelSelection;
    public bool StartLoadNextScene = false;

    protected override void OnCreate()
    {
        GameManager.Instance.InitializeGame();
        AdsManager.DestroyIcon();
        InitializeAds();
    }

    protected override void OnStart()
    {
        // Must run before InitializeLevels, which would otherwise lock and preselect by the field
        // defaults instead of the settings.
        InitializeScene();
        InitializeLevels();
        TLW_SFXController.LoopIfPresent(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(SceneTransition.NameOf(CurrentScene));
    }

    public void InitializeAds()
    {
        CurrentScene = Scenes.LevelSelection;
        (AdType, SequenceID, EnableAd) = TLWSettings.SceneAds(CurrentScene);
        AdsManager.ShowAds(SequenceID, EnableAd, AdType, CurrentScene);
    }

    public void InitializeScene()
    {
        PlayableLevels = TLWSettings.GetPlayableLevels();
        LockLevels = TLWSettings.GetLevelLockStatus();
        FadeDuration = TLWSettings.GetFadeDuration();
        // Stays hidden until SwitchLevelState finds an open chosen button to put it on.
        HighlightState?.SetActive(false);
        InfoPanel?.SetActive(EnableLevelInfo);
    }

    public void InitializeLevels()
    {
        var found = new List<UIButton>();
        LevelsPanel1?.GetComponentsInChildren(found);
        LevelsPanel2?.GetComponentsInChildren(found);
        for (int k = 1; k <= found.Count; k++)
        {
            // Names become consecutive numbers across both panels in the order found, and these
            // names are the sort key below.
            found[k - 1].SceneObject.Name = k.ToString(CultureInfo.InvariantCulture);
            LevelButtons.Add(found[k - 1]);
        }
        SortByNumber(LevelButtons);

        bool sounds = GameManager.Instance.IsSFXControllerAvailable();
        for (int n = 1; n <= LevelButtons.Count; n++)
        {
            var button = LevelButtons[n - 1];
            var label = button.SceneObject.GetComponentInChildren<UIText>(includeInactive: true);
            if (label != null)
            {
                // A label enabled here is switched off again by SwitchLevelState if its level
                // turns out to be locked.
                if (EnableDynamicLabels)
                {
                    label.Text = n.ToString(CultureInfo.InvariantCulture);
                    label.Enabled = true;
                }
                else label.Enabled = false;
            }
            // The lambda needs its own copy: a for loop shares one n among its closures, so after
            // the loop each click would select LevelButtons.Count + 1.
            int level = n;
            button.OnClick.AddListener(() => SelectLevel(level));
            if (sounds) button.OnClick.AddListener(ButtonPressed);
            SelectLevel(n);
        }

        // Replaces the choice the loop left behind. With locks on, a saved level of 4 and 10
        // playable levels selects 4, while a saved level of 12 selects 10.
        SelectLevel(LockLevels ? Math.Min(SaveData.Instance.Level, PlayableLevels) : 1);
    }

    /// <summary>Stable ascending sort by the integer value of the button objects' names.</summary>
    private static void SortByNumber(List<UIButton> buttons)
    {
        // Insertion sort; the strict comparison keeps equal keys in order. Keys 3, 1, 2 become 1,
        // 3, 2 and then 1, 2, 3. Comparing integers puts 10 after 9, which comparing text would
        // not.
        for (int i = 1; i < buttons.Count; i++)
        {
            var item = buttons[i];
            int key = NumberOf(item);
            int j = i - 1;
            while (j >= 0 && NumberOf(buttons[j]) > key)
            {
                buttons[j + 1] = buttons[j];
                j--;
            }
            buttons[j + 1] = item;
        }
    }

    /// <summary>
    /// A name that is not a number sorts last.
    /// </summary>
    private static int NumberOf(UIButton button) =>
        int.TryParse(button.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;

    public void SelectLevel(int Level)
    {
        GameManager.Instance.CurrentLevel = Level;
        // A button without a description entry shows none rather than failing the selection.
        if (InfoText != null) InfoText.Text = Level >= 1 && Level <= LevelInfo.Length ? LevelInfo[Level - 1] ?? "" : "";
        SwitchLevelState(Level);
    }

    public void SwitchLevelState(int Level)
    {
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var button = LevelButtons[i];
            // With locks on, a saved level of 3 and 10 playable levels, indexes 0 to 2 stay open
            // and index 3, level 4, is locked.
            if ((LockLevels && i >= SaveData.Instance.Level) || i >= PlayableLevels)
            {
                button.Interactable = false;
                var label = button.SceneObject.GetComponentInChildren<UIText>(includeInactive: true);
                if (label != null) label.Enabled = false;
            }
            else if (i + 1 == Level)
            {
                // Interactable is not touched for the chosen button; it became true in a pass that
                // chose another level.
                if (HighlightState == null) continue;
                HighlightState.SetActive(true);
                HighlightState.Transform.SetParent(button.Transform, keepWorldPose: false);
                (HighlightState.GetComponent<UIRect>() ?? HighlightState.AddComponent<UIRect>()).Fill();
            }
            else button.Interactable = true;
        }
    }

    public void NextButton()
    {
        if (StartLoadNextScene) return;
        // Set before the transition is requested, so a second press during the fade returns at the
        // check above.
        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        ButtonPressed();
        SceneTransition.To(NextScene, FadeDuration, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene) return;
        ButtonPressed();
        StartLoadNextScene = true;
        SceneTransition.To(PreviousScene, FadeDuration);
    }

    public void ButtonPressed()
    {
        TLW_SFXController.PlayIfPresent(SoundType.ButtonPressed);
    }
}
