using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ridgeline.Engine;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

public class SaveFileTests
{
    private static readonly string[] MemberOrder =
        ["MusicVolume", "SFXVolume", "Level", "Coins", "TesselAdsCounter", "TesselAdsConditionalCounter", "isPlayerUnlocked", "hashOfSaveData"];

    /// <summary>A save with progress; the conditional counter stays at its new-record value of 1.</summary>
    private static SessionFixture WithProgress()
    {
        var f = new SessionFixture();
        GameManager.Instance.InitializeGame();
        var d = SaveData.Instance;
        d.Level = 3; d.Coins = 50; d.TesselAdsCounter = 2;
        d.isPlayerUnlocked.AddRange([true, false, true]);
        Assert.True(TLW_SaveLoad.SaveProgress());
        return f;
    }

    private static string DigestOfLiveRecord() => TLW_SaveLoad.HashGenerator(TLW_SaveLoad.SaveObjectJSON());

    [Fact]
    public void FirstStartWritesTheNewRecordWithItsDigest()
    {
        using var f = new SessionFixture();
        GameManager.Instance.InitializeGame();

        var bytes = File.ReadAllBytes(f.SavePath);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        var json = f.ReadSave();
        Assert.Equal(MemberOrder, json.Select(m => m.Key));
        Assert.Equal(1, (int)json["Level"]!);
        Assert.Equal(0, (int)json["Coins"]!);
        Assert.Empty(json["isPlayerUnlocked"]!.AsArray());
        var digest = (string)json["hashOfSaveData"]!;
        Assert.Matches(new Regex("^[0-9a-f]{64}$"), digest);
        Assert.Equal(DigestOfLiveRecord(), digest);
        Assert.True(Log.Contains("Tallow: New Game Creation Successful --> " + f.SavePath));
    }

    [Theory]
    [InlineData("Coins", "999", true)]
    [InlineData("Level", "9", true)]
    [InlineData("TesselAdsCounter", "7", true)]
    [InlineData("TesselAdsConditionalCounter", "5", true)]
    [InlineData("isPlayerUnlocked", "[true,true,true]", true)]
    [InlineData("hashOfSaveData", null, true)]
    [InlineData("Coins", null, true)]                         // a removed member falls back to 0, not the saved 50
    [InlineData("TesselAdsConditionalCounter", null, false)]  // one whose saved value was the default still matches
    [InlineData("MusicVolume", "0.25", false)]
    [InlineData("SFXVolume", "0", false)]
    public void HandEditsResetProgressUnlessOnlyVolumesChanged(string member, string? newValue, bool resets)
    {
        using var f = WithProgress();
        var json = f.ReadSave();
        if (newValue == null) json.Remove(member);
        else json[member] = JsonNode.Parse(newValue);
        f.WriteSave(json);

        using var next = f.Restart();
        GameManager.Instance.InitializeGame();

        var d = SaveData.Instance;
        Assert.Equal(resets ? 1 : 0, Log.Count(TLW_SaveLoad.ModificationWarning));
        Assert.Equal(resets ? 0 : 50, d.Coins);
        Assert.Equal(resets ? 1 : 3, d.Level);
        Assert.Equal(resets ? [] : [true, false, true], d.isPlayerUnlocked);
        if (member == "MusicVolume" && !resets) Assert.Equal(0.25f, d.MusicVolume);
        if (member == "SFXVolume" && !resets) Assert.Equal(0f, d.SFXVolume);
        Assert.True(Log.Contains("Game Load Successful --> " + next.SavePath));
        // whatever happened, the file on disk verifies now
        Assert.Equal(DigestOfLiveRecord(), (string)next.ReadSave()["hashOfSaveData"]!);
    }

    [Theory]
    [InlineData("{ \"Coins\": 12, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"SavedGame\"")]
    [InlineData("")]
    [InlineData("{ \"Coins\": \"many\" }")]
    [InlineData("{ \"Level\": 2.5 }")]
    [InlineData("{ \"isPlayerUnlocked\": [true, 1] }")]
    [InlineData("{ \"MusicVolume\": null }")]
    public void AnUnreadableFileStartsANewRecordAndIsKeptAside(string content)
    {
        using var f = new SessionFixture();
        File.WriteAllText(f.SavePath, content);

        GameManager.Instance.InitializeGame();

        Assert.Equal(content, File.ReadAllText(f.SavePath + ".bad"));
        Assert.Equal(1, Log.Count(TLW_SaveLoad.ModificationWarning));
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(1, SaveData.Instance.Level);
        Assert.Equal(DigestOfLiveRecord(), (string)f.ReadSave()["hashOfSaveData"]!);
    }

    [Fact]
    public void SavingTwiceWritesTheSameBytesAndLeavesNoTemporaryFile()
    {
        using var f = WithProgress();
        var first = File.ReadAllBytes(f.SavePath);
        TLW_SaveLoad.SaveProgress();
        Assert.Equal(first, File.ReadAllBytes(f.SavePath));
        Assert.Equal([TLW_SaveLoad.SaveFileName], Directory.GetFiles(f.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void TheDigestCoversTheLiveUnlockList()
    {
        using var f = WithProgress();
        var before = DigestOfLiveRecord();
        SaveData.Instance.isPlayerUnlocked[1] = true;
        Assert.NotEqual(before, DigestOfLiveRecord());
        Assert.Same(SaveData.Instance.isPlayerUnlocked, TLW_SaveLoad.SaveObjectCreator().isPlayerUnlocked);
    }

    [Fact]
    public void AFailedWriteIsReportedAndNothingThrows()
    {
        using var f = new SessionFixture();
        Directory.CreateDirectory(f.SavePath); // a folder where the file should be

        GameManager.Instance.InitializeGame();

        Assert.False(TLW_SaveLoad.SaveProgress());
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.StartsWith("The game could not be saved to", StringComparison.Ordinal));
    }
}
