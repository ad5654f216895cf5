using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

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
