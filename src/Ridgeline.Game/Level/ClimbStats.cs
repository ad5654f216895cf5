using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Session;

namespace Ridgeline.Level;

/// <summary>
/// The player's own records, kept in the preferences (never in the save file, whose progress and coins
/// they do not touch): the fastest win of each level and the greatest height reached in survival.
/// </summary>
public static class PersonalBests
{
    public const string HeightKey = "BestHeight.Survival";

    public static string TimeKey(int level) => "BestTime.Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fastest recorded win of <paramref name="level"/> in seconds, or null for none.</summary>
    public static float? BestTime(int level)
    {
        float t = Prefs.GetFloat(TimeKey(level), -1f);
        return t > 0 && float.IsFinite(t) ? t : null;
    }

    public static float BestHeight
    {
        get { float h = Prefs.GetFloat(HeightKey, 0f); return h > 0 && float.IsFinite(h) ? h : 0f; }
    }

    /// <summary>Records a win; answers whether it beat the best (the first win always does).</summary>
    public static bool RecordTime(int level, float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return false;
        if (BestTime(level) is float best && best <= seconds) return false;
        Prefs.SetFloat(TimeKey(level), seconds);
        return true;
    }

    /// <summary>The least height that counts as a best: under a metre the card would read "0 m".</summary>
    public const float MinRecordHeight = 1f;

    /// <summary>Records a survival round's height; answers whether it beat the best.</summary>
    public static bool RecordHeight(float metres)
    {
        if (!(metres >= MinRecordHeight) || !float.IsFinite(metres) || metres <= BestHeight) return false;
        Prefs.SetFloat(HeightKey, metres);
        return true;
    }

    /// <summary>"1:07.4": minutes, seconds and tenths.</summary>
    public static string FormatTime(float seconds)
    {
        int tenths = (int)MathF.Round(Math.Max(0f, seconds) * 10f);
        return (tenths / 600).ToString(CultureInfo.InvariantCulture) + ":" + (tenths / 10 % 60).ToString("00", CultureInfo.InvariantCulture)
            + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Watches one round: the game time the climb took (the held time under the brief, the pause and the
/// tutorial's cards counts for nothing) and the greatest height the climber reached above where it
/// started. When the level ends it records the player's bests: a level won in level mode its time, a
/// survival round, won or lost, its height.
/// </summary>
public sealed class ClimbStats : Behaviour, IUpdateStep
{
    public TLW_GameController? Controller;

    public float Elapsed { get; private set; }
    public float Height { get; private set; }
    public bool Finished { get; private set; }
    public bool Won { get; private set; }
    public bool NewBestTime { get; private set; }
    public bool NewBestHeight { get; private set; }
    public float? BestTime { get; private set; }
    public float BestHeight { get; private set; }

    private float startY = float.NaN;

    void IUpdateStep.OnUpdate()
    {
        var c = Controller;
        if (Finished || c == null) return;
        if (Ended(c, out _)) { Finish(); return; }
        Elapsed += GameTime.DeltaTime;
        if (c.MainPlayer is { IsDestroyed: false, ActiveInHierarchy: true } player)
        {
            float y = player.Transform.Position.Y;
            if (float.IsNaN(startY)) startY = y;
            Height = MathF.Max(Height, y - startY);
        }
    }

    private static bool Ended(TLW_GameController c, out bool won)
    {
        bool lost = GameManager.Instance.CurrentGameState == GameState.GameLoose;
        won = !lost && c.TotalObjectives > 0 && c.CompletedObjectives >= c.TotalObjectives;
        return lost || won;
    }

    /// <summary>Closes the round and records the bests (once; later calls change nothing).</summary>
    public void Finish()
    {
        var c = Controller;
        if (Finished || c == null || !Ended(c, out bool won)) return;
        Finished = true;
        Won = won;
        if (c.IsSurvivalMode())
        {
            NewBestHeight = PersonalBests.RecordHeight(Height);
            BestHeight = PersonalBests.BestHeight;
        }
        else
        {
            if (won) NewBestTime = PersonalBests.RecordTime(c.currentLevel, Elapsed);
            BestTime = PersonalBests.BestTime(c.currentLevel);
        }
    }
}
