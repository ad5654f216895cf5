using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>Clicks its button when a named virtual button goes down, if the button is shown and
/// interactable: keys and input replays reach the panels' buttons this way.</summary>
public sealed class VirtualButtonClick : Behaviour
{
    public string Button = "";
    private UIButton? button;

    protected override void OnCreate() => button = GetComponent<UIButton>();

    protected override void OnUpdate()
    {
        if (button == null || !VirtualInput.WasPressed(Button)) return;
        if (!button.IsInteractable || Opacity(Transform) < 0.01f) return;
        button.OnClick.Invoke();
    }

    private static float Opacity(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g == null) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }
}

/// <summary>The game scene's pause key (Escape, through the virtual "pause" button): pauses and resumes,
/// and closes whichever screen is up. The on-screen pause button comes through here too, so nothing
/// pauses over a result.</summary>
public sealed class GamePlayKeys : Behaviour
{
    public TLW_GameController? Controller;
    public TLW_GameSettings? Settings;
    /// <summary>The views the zoom keys act on: whichever of them is live.</summary>
    public CamFollow?[] Cameras = [];

    protected override void OnUpdate()
    {
        if (VirtualInput.WasPressed(GamePlayScene.PauseButton)) Escape();
        bool closer = VirtualInput.WasPressed(GamePlayScene.ZoomInButton), farther = VirtualInput.WasPressed(GamePlayScene.ZoomOutButton);
        if ((closer || farther) && Controller != null && !PanelUp(Controller)) Zoom(closer);
    }

    private void Zoom(bool closer)
    {
        for (int i = 0; i < Cameras.Length; i++)
        {
            var cam = Cameras[i];
            if (cam == null || !cam.IsLive) continue;
            if (closer) cam.Closer(); else cam.Farther();
        }
    }

    private static bool PanelUp(TLW_GameController c)
        => Shown(c.Interface.PauseScreen) || Shown(c.Interface.SettingsScreen) || Shown(c.Interface.LevelBrief) || Shown(c.Tutorial) || LevelEnded(c);

    public void Escape()
    {
        var c = Controller;
        if (c == null) return;
        var ui = c.Interface;
        if (Shown(ui.SettingsScreen))
        {
            Settings?.DiscardSettings();
            c.CloseSettings();
        }
        else if (Shown(ui.PauseScreen)) c.ResumeGame();
        else if (Shown(ui.LevelBrief)) c.HideLevelBrief();
        else RequestPause();
    }

    public void RequestPause()
    {
        var c = Controller;
        if (c == null || c.StartLoadNextScene || LevelEnded(c)) return;
        if (Shown(c.Interface.PauseScreen) || Shown(c.Interface.SettingsScreen) || Shown(c.Interface.LevelBrief)) return;
        c.PauseGame();
    }

    /// <summary>Settings opened from the pause screen replace it; closing them resumes the climb.</summary>
    public void OpenSettingsFromPause()
    {
        if (Controller == null) return;
        Controller.Interface.PauseScreen?.SetActive(false);
        Controller.OpenSettings();
    }

    public static bool LevelEnded(TLW_GameController c)
        => Shown(c.Interface.LevelComplete) || Shown(c.Interface.LevelFailed) || Shown(c.Interface.GameComplete)
           || GameManager.Instance.CurrentGameState == GameState.GameLoose || (c.TotalObjectives > 0 && c.CompletedObjectives >= c.TotalObjectives);

    private static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;
}

/// <summary>Brings the level brief up when the level starts (the controller fills it; survival mode
/// puts it up itself), with the climb held until the player closes it.</summary>
public sealed class BriefOnStart : Behaviour
{
    public TLW_GameController? Controller;
    public UIText? Title;
    private bool done;

    protected override void OnUpdate()
    {
        if (done || Controller == null) return;
        done = true;
        var c = Controller;
        if (Title != null && c.PlayedLevel is { } level) Title.Text = level.LevelName;
        var brief = c.Interface.LevelBrief;
        if (brief == null || GameManager.Instance.CurrentGameState != GameState.GamePaused) return;
        if (!brief.ActiveSelf)
        {
            if (c.IsSurvivalMode() || !c.EnableBriefing) return;
            brief.SetActive(true);
        }
        GameTime.TimeScale = TLW_GameController.PausedTimeScale;
    }
}

/// <summary>Fills a result card with the level's name, the coins this level paid and the round's
/// record line: the time taken and the best time after a win, the height reached and the best height
/// in survival.</summary>
public sealed class ResultSummary : Behaviour
{
    public UIText? LevelName;
    public UIText? Coins;
    public UIText? Stats;

    protected override void OnEnable()
    {
        if (GameManager.Instance.GC is not TLW_GameController c) return;
        if (LevelName != null) LevelName.Text = c.PlayedLevel?.LevelName ?? "";
        if (Coins != null) Coins.Text = "+" + c.CoinsEarned.ToString(CultureInfo.InvariantCulture);
        if (Stats != null) Stats.Text = StatsLine(c, SceneObject.FindOfType<ClimbStats>());
    }

    public static string StatsLine(TLW_GameController c, ClimbStats? stats)
    {
        if (stats == null) return "";
        stats.Finish();
        if (!stats.Finished) return "";
        if (c.IsSurvivalMode())
            return (stats.Won ? "Height " : "The mist caught you at ") + Metres(stats.Height) + "  ·  "
                + (stats.NewBestHeight ? "New best!" : "Best " + Metres(stats.BestHeight));
        if (!stats.Won) return "";
        string line = "Time " + PersonalBests.FormatTime(stats.Elapsed) + "  ·  ";
        return line + (stats.NewBestTime ? "New best!" : "Best " + PersonalBests.FormatTime(stats.BestTime ?? stats.Elapsed));
    }

    private static string Metres(float m) => ((int)MathF.Floor(m)).ToString(CultureInfo.InvariantCulture) + " m";
}

/// <summary>Shows one reward chip per reward of the level played, with its currency's icon.</summary>
public sealed class RewardChips : Behaviour
{
    public SceneObject?[] Chips = [];
    public UIImage?[] Icons = [];

    protected override void OnEnable()
    {
        if (GameManager.Instance.GC is not TLW_GameController c) return;
        var rewards = c.PlayedLevel?.LevelRewards ?? [];
        for (int i = 0; i < Chips.Length; i++)
        {
            bool shown = i < rewards.Length;
            Chips[i]?.SetActive(shown);
            if (shown && i < Icons.Length && Icons[i] is { } icon)
            {
                bool coins = rewards[i].RewardType == CurrencyTypes.Coins;
                icon.Sprite = coins ? GamePlayIcons.Coin : GamePlayIcons.Flag;
                icon.Color = coins ? GamePlayStyle.Gold : GamePlayStyle.Sky;
            }
        }
    }
}

/// <summary>Hides its object a while after it was shown, in real time (it may show under a held game).</summary>
public sealed class AutoHide : Behaviour
{
    public float Seconds = 2.5f;
    private double shownAt;

    protected override void OnEnable() => shownAt = GameTime.RealTime;

    protected override void OnUpdate()
    {
        if (GameTime.RealTime - shownAt >= Seconds) SceneObject.SetActive(false);
    }
}
