using Ridgeline.Engine;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>The game scene's pause key (Escape, through the virtual "pause" button): pauses and resumes,
/// and closes whichever screen is up. The on-screen pause button comes through here too, so nothing
/// pauses over a result.</summary>
public sealed class GamePlayKeys : Behaviour, IUpdateStep
{
    public TLW_GameController? Controller;
    public TLW_GameSettings? Settings;
    /// <summary>The views the zoom keys act on: whichever of them is live.</summary>
    public CamFollow?[] Cameras = [];

    void IUpdateStep.OnUpdate()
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
