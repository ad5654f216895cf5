/*
 * Replays the recorded climb of each entry in LevelSolutions.All and checks that it wins, shows
 * the right panel, pays the right coins and unlocks the next level. The expected pay is worked out
 * here from the level file's reward bands, apart from the game's own sum. Progress has to be set
 * before the replay is attached and stepped, since the recorded frames count from the scene's
 * start.
 */
using System.Text.Json.Nodes;
using Ridgeline.Engine;
using Ridgeline.Level;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

/// <summary>Every level is won by its recorded climb, replayed from the scene's start.</summary>
public class LevelReplayTests
{
    /// <summary>
    /// The cases come from LevelSolutions.All, so a level added there is tested here too and needs
    /// a recording.
    /// </summary>
    public static TheoryData<int, GameMode> Levels()
    {
        var data = new TheoryData<int, GameMode>();
        foreach (var (level, mode) in LevelSolutions.All) data.Add(level, mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_climb_wins_and_pays(int level, GameMode mode)
    {
        using var d = new LevelDriver(level, mode, record: false);
        // The level is the highest unlocked one, so winning opens the next.
        int unlocked = mode == GameMode.SurvivalMode ? 1 : level;
        SaveData.Instance.Level = unlocked;
        TLW_SaveLoad.SaveProgress();
        var file = mode == GameMode.SurvivalMode ? LevelLoader.LoadSurvival() : LevelLoader.LoadDesigned(level);
        Assert.NotNull(file);

        var replay = InputReplay.Load(LevelDriver.SolutionFile(level, mode), out var error);
        Assert.True(replay != null, error);
        replay!.Attach(d.Host);
        d.Step(replay.LastFrame + 30);
        Assert.True(d.StepUntil(() => d.Won || d.Lost, 5f), "the climb did not end the level");
        // These further frames let the end panel open and the pay reach the save before either is
        // read.
        d.Step(150);

        var ui = d.GC.Interface;
        Assert.False(ui.LevelFailed!.ActiveInHierarchy, "the level was lost");
        // Survival and the last playable level end on the GameComplete panel, other levels on
        // LevelComplete, and the opposite panel must stay hidden.
        bool last = mode == GameMode.SurvivalMode || level == TLWSettings.GetPlayableLevels();
        Assert.True((last ? ui.GameComplete : ui.LevelComplete)!.ActiveInHierarchy);
        Assert.False((last ? ui.LevelComplete : ui.GameComplete)!.ActiveInHierarchy);

        int coins = ExpectedCoins(file!);
        Assert.True(coins > 0);
        string panel = last ? "GameComplete" : "LevelComplete";
        Assert.Equal(file!.Name, SceneObject.Find(panel + "LevelName")!.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        Assert.Equal("+" + coins, SceneObject.Find(panel + "CoinText")!.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        // The balance equals the pay exactly, so the profile starts with no coins and the win is
        // paid once.
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(unlocked + 1, SaveData.Instance.Level);
        var saved = (JsonObject)JsonNode.Parse(File.ReadAllText(d.SavePath))!;
        Assert.Equal(unlocked + 1, (int)saved["Level"]!);
        Assert.Equal(coins, (int)saved["Coins"]!);
    }

    /// <summary>What the level pays when won with time running (or no countdown): the time percentage is 0.</summary>
    private static int ExpectedCoins(LevelFile file)
    {
        int total = 0, last = 0;
        foreach (var reward in file.Rewards)
        {
            // Bands include both ends and the last match wins. With bands 0 to 50 paying 100 and
            // 51 to 100 paying 200, a percentage of 0 gives 100. A reward with no matching band
            // keeps the amount of the reward before it, even one in another currency, because last
            // is not reset.
            foreach (var band in reward.Bands)
                if (band.Min <= 0 && 0 <= band.Max) last = band.Amount;
            if (reward.Type == CurrencyTypes.Coins) total += last;
        }
        return total;
    }
}
