using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>Fills a result card with the level's name, the coins this level paid and the round's
/// record line: the time taken and the best time after a win, the height reached and the best height
/// in survival. A survival round has no game-over reasons, so on its loss card the reason strip tells
/// where the mist caught the climber, and the record line under the name keeps to the best.</summary>
public sealed class ResultSummary : Behaviour
{
    public UIText? LevelName;
    public UIText? Coins;
    public UIText? Stats;
    /// <summary>Whether this is the loss card, the one with the reason strip.</summary>
    public bool Loss;

    protected override void OnEnable()
    {
        if (GameManager.Instance.GC is not TLW_GameController c) return;
        if (LevelName != null) LevelName.Text = c.PlayedLevel?.LevelName ?? "";
        if (Coins != null) Coins.Text = "+" + c.CoinsEarned.ToString(CultureInfo.InvariantCulture);
        var stats = SceneObject.FindOfType<ClimbStats>();
        if (Stats != null) Stats.Text = StatsLine(c, stats);
        if (Loss && c.IsSurvivalMode() && stats is { Finished: true, Won: false })
        {
            var ui = c.Interface;
            if (ui.ReasonText != null) ui.ReasonText.Text = CaughtLine(stats);
            if (ui.ReasonIcon != null) ui.ReasonIcon.Sprite = InterfaceIcons.Warning;
            ui.ReasonPanel?.SetActive(true);
        }
    }

    public static string StatsLine(TLW_GameController c, ClimbStats? stats)
    {
        if (stats == null) return "";
        stats.Finish();
        if (!stats.Finished) return "";
        if (c.IsSurvivalMode())
        {
            // A first round caught under a metre has no best to speak of.
            string best = stats.NewBestHeight ? "New best!" : stats.BestHeight >= PersonalBests.MinRecordHeight ? "Best " + Metres(stats.BestHeight) : "";
            if (!stats.Won) return best;
            return "Height " + Metres(stats.Height) + (best.Length > 0 ? "  ·  " + best : "");
        }
        if (!stats.Won) return "";
        string line = "Time " + PersonalBests.FormatTime(stats.Elapsed) + "  ·  ";
        return line + (stats.NewBestTime ? "New best!" : "Best " + PersonalBests.FormatTime(stats.BestTime ?? stats.Elapsed));
    }

    /// <summary>The loss card's reason in survival: "The mist caught you at 7 m".</summary>
    public static string CaughtLine(ClimbStats stats) => "The mist caught you at " + Metres(stats.Height);

    private static string Metres(float m) => ((int)MathF.Floor(m)).ToString(CultureInfo.InvariantCulture) + " m";
}
