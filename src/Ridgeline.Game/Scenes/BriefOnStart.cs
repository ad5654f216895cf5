using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>Brings the level brief up when the level starts (the controller fills it; survival mode
/// puts it up itself), with the climb held until the player closes it.</summary>
public sealed class BriefOnStart : Behaviour, IUpdateStep
{
    public TLW_GameController? Controller;
    public UIText? Title;
    private bool done;

    void IUpdateStep.OnUpdate()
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
