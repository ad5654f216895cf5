/*
 * Checks the save file from end to end: its exact text, the digest stored in it, and what loading
 * does with edited, damaged, unreadable or half-written files. Most tests write a known record
 * through WithProgress, change the file or the file system beneath it, then call Restart and
 * InitializeGame so that the record is read again from the same folder. They compare
 * SaveData.Instance, the bytes on disk, the copies kept aside and the log. DigestOfLiveRecord ties
 * memory and disk together, since a file holding that digest agrees with the record in use.
 */
using System.Text;
using CsCheck;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ridgeline.Engine;
using Ridgeline.Engine.Tests;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

public class SaveFileTests
{
    /// <summary>
    /// The order in which the members must appear in the file. The test with random bytes also
    /// draws its member names from here.
    /// </summary>
    private static readonly string[] MemberOrder =
        ["MusicVolume", "SFXVolume", "Level", "Coins", "TesselAdsCounter", "TesselAdsConditionalCounter", "isPlayerUnlocked", "hashOfSaveData"];

    /// <summary>A save with progress; the conditional counter stays at its new-record value of 1.</summary>
    private static SessionFixture WithProgress()
    {
        // InitializeGame has to run before the record is changed, because it puts the loaded or
        // new record into SaveData.Instance. The fixture is returned open, so the caller's using
        // must dispose it.
        var f = new SessionFixture();
        GameManager.Instance.InitializeGame();
        var d = SaveData.Instance;
        // Later tests rely on these numbers. Level 3 and 50 coins differ from a new record's 1 and
        // 0, so kept progress and a reset can be told apart.
        d.Level = 3; d.Coins = 50; d.TesselAdsCounter = 2;
        d.isPlayerUnlocked.AddRange([true, false, true]);
        Assert.True(TLW_SaveLoad.SaveProgress());
        return f;
    }

    /// <summary>
    /// Hashes the JSON made from the record in memory, not the file's text. Comparing it with the
    /// stored hashOfSaveData therefore shows that the file was written for the record now in use.
    /// </summary>
    private static string DigestOfLiveRecord() => TLW_SaveLoad.HashGenerator(TLW_SaveLoad.SaveObjectJSON());

    /// <summary>The program warms the save's writer up on a pool thread while the game loads: the load
    /// beside it and the saves after it are what they would have been, and no file appears.</summary>
    [Fact]
    public void The_starts_warm_up_leaves_the_record_the_folder_and_the_file_as_they_are()
    {
        using var f = WithProgress();
        var folder = Path.GetDirectoryName(f.SavePath)!;
        var saved = File.ReadAllBytes(f.SavePath);
        // GetFiles promises no order, so both listings are sorted before they are compared.
        var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();

        // The first warm-up overlaps with the load to expose shared state between them, and Wait
        // also rethrows an exception from the task. The second one runs alone, after the record
        // has been loaded.
        var warm = Task.Run(RidgelineGame.WarmUp);
        TLW_SaveLoad.LoadProgress();
        warm.Wait();
        RidgelineGame.WarmUp();

        Assert.False(Log.Contains(TLW_SaveLoad.ModificationWarning));
        Assert.Equal((3, 50, 2), (SaveData.Instance.Level, SaveData.Instance.Coins, SaveData.Instance.TesselAdsCounter));
        Assert.Equal(files, Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(saved, File.ReadAllBytes(f.SavePath));
        // Saving again must give the same bytes, which would fail if the warm-up had left anything
        // behind in the record or the writer.
        Assert.True(TLW_SaveLoad.SaveProgress());
        Assert.Equal(saved, File.ReadAllBytes(f.SavePath));
    }

    /// <summary>Saves written before the writer was made at compile time must still verify: its text is
    /// held to the reflection writer's with the options the file was always written with.</summary>
    [Theory]
    [InlineData(1f, 1f, 1, 0, 1, 1, "", "")]
    [InlineData(0.1f, 0.33333334f, 10, int.MaxValue, -5, 1_000_000, "101", "0123456789abcdef")]
    [InlineData(1e-7f, 0f, int.MinValue, -1, 0, 0, "1", "<tag> \"quoted\" \u00e9\u4e2d\\")]
    public void The_save_writer_writes_what_the_reflection_writer_wrote(float music, float sfx, int level, int coins, int ads, int conditional, string unlocked, string hash)
    {
        // Each character of the unlocked text becomes one flag: "101" gives true, false, true, and
        // an empty text gives an empty list.
        var record = new SaveData(level, coins, unlocked.Select(c => c == '1').ToList(), ads, conditional)
        {
            MusicVolume = music, SFXVolume = sfx, hashOfSaveData = hash,
        };
        // IncludeFields lets the reflection writer see public fields, and the fixed NewLine keeps
        // the expected text the same on each platform.
        var reflection = new System.Text.Json.JsonSerializerOptions { IncludeFields = true, WriteIndented = true, NewLine = "\n" };
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(record, reflection), System.Text.Json.JsonSerializer.Serialize(record, SaveJson.Default.SaveData));
        // Only the first row has an empty hash, so the literal applies to that row alone. It pins
        // the format itself, which comparing the two writers could not do if both changed in the
        // same way.
        if (hash == "")
            Assert.Equal("{\n  \"MusicVolume\": 1,\n  \"SFXVolume\": 1,\n  \"Level\": 1,\n  \"Coins\": 0,\n  \"TesselAdsCounter\": 1,\n  \"TesselAdsConditionalCounter\": 1,\n  \"isPlayerUnlocked\": [],\n  \"hashOfSaveData\": \"\"\n}",
                System.Text.Json.JsonSerializer.Serialize(record, SaveJson.Default.SaveData));
        // SaveProgress reports a volume that JSON cannot hold by this exception.
        record.SFXVolume = float.NaN;
        Assert.Throws<ArgumentException>(() => System.Text.Json.JsonSerializer.Serialize(record, SaveJson.Default.SaveData));
    }

    [Fact]
    public void First_start_writes_the_new_record_with_its_digest()
    {
        using var f = new SessionFixture();
        GameManager.Instance.InitializeGame();

        // Read as raw bytes because reading the file as text would drop a byte-order mark before
        // it could be noticed.
        var bytes = File.ReadAllBytes(f.SavePath);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        var json = f.ReadSave();
        // A JsonObject lists its members in file order, so this checks the order as well as the
        // names.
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
    public void Hand_edits_reset_progress_unless_only_volumes_changed(string member, string? newValue, bool resets)
    {
        using var f = WithProgress();
        // A null newValue removes the member, and other values are parsed as JSON and put in its
        // place. The stored digest is left as it was, except in the row that removes it, so an
        // edit to a covered member no longer matches.
        var json = f.ReadSave();
        if (newValue == null) json.Remove(member);
        else json[member] = JsonNode.Parse(newValue);
        f.WriteSave(json);

        // A new session on the same file, so InitializeGame has to read the edited text and cannot
        // reuse the record already loaded.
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

    /// <summary>
    /// The rows cover JSON that is cut short or empty, a root that is not an object, values of the
    /// wrong type, a member given twice, and a number above int.MaxValue (2147483647). In each case
    /// the original text must survive under ".bad" while a new record takes its place.
    /// </summary>
    [Theory]
    [InlineData("{ \"Coins\": 12, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"SavedGame\"")]
    [InlineData("")]
    [InlineData("{ \"Coins\": \"many\" }")]
    [InlineData("{ \"Level\": 2.5 }")]
    [InlineData("{ \"isPlayerUnlocked\": [true, 1] }")]
    [InlineData("{ \"\\uDFAA\": 0 }")]                 // a member name that is no UTF-16 string
    [InlineData("{ \"Coins\": 1, \"Coins\": 2 }")]
    [InlineData("{ \"Coins\": 99999999999 }")]
    public void An_unreadable_file_starts_a_new_record_and_is_kept_aside(string content)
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
    public void Saving_twice_writes_the_same_bytes_and_leaves_no_temporary_file()
    {
        using var f = WithProgress();
        var first = File.ReadAllBytes(f.SavePath);
        TLW_SaveLoad.SaveProgress();
        Assert.Equal(first, File.ReadAllBytes(f.SavePath));
        // Lists the whole folder, so a leftover temporary file or a copy kept aside would fail
        // here as well.
        Assert.Equal([TLW_SaveLoad.SaveFileName], Directory.GetFiles(f.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void The_digest_covers_the_live_unlock_list()
    {
        using var f = WithProgress();
        var before = DigestOfLiveRecord();
        // Changes one element in place, from false to true, without assigning a new list. The
        // digest can follow this only because SaveObjectCreator hands over the same list instance,
        // as the last assertion shows.
        SaveData.Instance.isPlayerUnlocked[1] = true;
        Assert.NotEqual(before, DigestOfLiveRecord());
        Assert.Same(SaveData.Instance.isPlayerUnlocked, TLW_SaveLoad.SaveObjectCreator().isPlayerUnlocked);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_and_files_that_are_not_regular_are_kept_aside_too()
    {
        using var f = new SessionFixture();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so these four
        // bytes cannot be decoded.
        byte[] broken = [(byte)'{', 0xC3, 0x28, (byte)'}'];
        File.WriteAllBytes(f.SavePath, broken);
        GameManager.Instance.InitializeGame();
        Assert.Equal(broken, File.ReadAllBytes(f.SavePath + ".bad"));

        using var next = f.Restart();
        File.Delete(next.SavePath);
        var target = Path.Combine(next.DataPath, "elsewhere.json");
        File.WriteAllText(target, "{}");
        // The link points at readable JSON, so it is the kind of file that gets it set aside and
        // not its content. The target must still hold "{}" afterwards, which shows that the new
        // save was not written through the link.
        File.CreateSymbolicLink(next.SavePath, target);
        GameManager.Instance.InitializeGame();
        // The first half of the test already used ".bad" in this folder, so the link gets the next
        // free name.
        Assert.NotNull(new FileInfo(next.SavePath + ".bad.1").LinkTarget); // the link itself was moved aside
        Assert.Equal("{}", File.ReadAllText(target));
        Assert.Null(new FileInfo(next.SavePath).LinkTarget);
        Assert.Equal(DigestOfLiveRecord(), (string)next.ReadSave()["hashOfSaveData"]!);
    }

    [Fact]
    public void Kept_aside_copies_are_never_overwritten()
    {
        using var f = new SessionFixture();
        var current = f;
        for (int i = 0; i < 3; i++)
        {
            // The first pass uses f itself, and later passes start a new session in the same
            // folder. The names therefore run ".bad", ".bad.1", ".bad.2", with the oldest copy
            // keeping the plain one.
            if (i > 0) current = current.Restart();
            File.WriteAllText(current.SavePath, "broken " + i);
            GameManager.Instance.InitializeGame();
        }
        Assert.Equal("broken 0", File.ReadAllText(f.SavePath + ".bad"));
        Assert.Equal("broken 1", File.ReadAllText(f.SavePath + ".bad.1"));
        Assert.Equal("broken 2", File.ReadAllText(f.SavePath + ".bad.2"));
        // The fixtures made by Restart are not held by a using, so the last host is disposed by
        // hand.
        current.Host.Dispose();
    }

    /// <summary>
    /// Unusable volumes include one too large for a float (1e39, where the limit is about 3.4e38)
    /// and one below zero. Only that volume falls back to 1, with one log entry naming the member.
    /// Coins and level stay, and no copy is set aside.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", "\"text\"")]
    [InlineData("MusicVolume", "null")]
    [InlineData("SFXVolume", "1e39")]
    [InlineData("SFXVolume", "-0.5")]
    [InlineData("MusicVolume", "[1]")]
    public void A_volume_the_game_cannot_use_keeps_the_progress(string member, string value)
    {
        using var f = WithProgress();
        var json = f.ReadSave();
        json[member] = JsonNode.Parse(value);
        f.WriteSave(json);

        using var next = f.Restart();
        GameManager.Instance.InitializeGame();

        Assert.Equal(50, SaveData.Instance.Coins);
        Assert.Equal(3, SaveData.Instance.Level);
        Assert.Equal(1f, member == "MusicVolume" ? SaveData.Instance.MusicVolume : SaveData.Instance.SFXVolume);
        Assert.Equal(0, Log.Count(TLW_SaveLoad.ModificationWarning));
        Assert.Equal(1, Log.Count($"Save file member '{member}'"));
        Assert.False(File.Exists(next.SavePath + ".bad"));
    }

    [Fact]
    public void A_read_error_is_not_a_modification()
    {
        using var f = WithProgress();
        var good = File.ReadAllBytes(f.SavePath);

        // Twice in a row, as at two starts on a failing disk: the good file is never moved or replaced.
        var current = f;
        for (int start = 0; start < 2; start++)
        {
            current = current.Restart();
            // Installed after Restart and before InitializeGame, so the load is what meets the
            // failing disk. With -1 both read attempts fail.
            var disk = new FaultyFileSystem { FileName = TLW_SaveLoad.SaveFileName, ReadFailures = -1 };
            FileSystem.Current = disk;
            GameManager.Instance.InitializeGame();

            Assert.Equal(2, disk.ReadAttempts); // tried once more before giving up
            Assert.True(TLW_SaveLoad.IsMemoryOnly);
            Assert.Equal(0, SaveData.Instance.Coins);
            // The session starts from a new record with 0 coins, so writing it out would replace
            // the 50 on disk. While IsMemoryOnly is set, SaveProgress must return false and leave
            // the file's bytes alone.
            SaveData.Instance.AddCoins(7);
            Assert.False(TLW_SaveLoad.SaveProgress());
            Assert.Equal(good, File.ReadAllBytes(f.SavePath));
            Assert.False(File.Exists(f.SavePath + ".bad"));
            Assert.Equal(0, Log.Count(TLW_SaveLoad.ModificationWarning));
            Assert.Single(Log.Snapshot(), e => e.Level == LogLevel.Warning);
            Assert.True(Log.Contains($"Save file {f.SavePath} could not be read"));
        }

        // One failed read is retried, and the progress is back once the disk reads again.
        current = current.Restart();
        // The single failure is used up by the first attempt and the retry succeeds, so nothing
        // above Info may be logged.
        FileSystem.Current = new FaultyFileSystem { FileName = TLW_SaveLoad.SaveFileName, ReadFailures = 1 };
        GameManager.Instance.InitializeGame();
        Assert.False(TLW_SaveLoad.IsMemoryOnly);
        Assert.Equal(50, SaveData.Instance.Coins);
        Assert.DoesNotContain(Log.Snapshot(), e => e.Level != LogLevel.Info);
        current.Host.Dispose();
    }

    [Fact]
    public void A_failed_flush_keeps_the_old_file_and_is_reported()
    {
        using var f = WithProgress();
        var good = File.ReadAllBytes(f.SavePath);
        // The fault comes in only after WithProgress has saved normally, so there is a good file
        // that the failed save must leave untouched.
        FileSystem.Current = new FaultyFileSystem { FileName = TLW_SaveLoad.SaveFileName, FailSync = true };

        SaveData.Instance.AddCoins(10);
        Assert.False(TLW_SaveLoad.SaveProgress());

        Assert.Equal(good, File.ReadAllBytes(f.SavePath));
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.StartsWith("The game could not be saved to", StringComparison.Ordinal));
        // The failed save must also have removed its own temporary file.
        Assert.Equal([TLW_SaveLoad.SaveFileName], Directory.GetFiles(f.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_removed_at_start()
    {
        using var f = WithProgress();
        // 4194305 is above the largest process number Linux hands out, so its writer is gone.
        var gone = Path.Combine(f.DataPath, "." + TLW_SaveLoad.SaveFileName + ".4194305.tmp");
        var alive = Path.Combine(f.DataPath, "." + TLW_SaveLoad.SaveFileName + ".1.tmp");
        var old = Path.Combine(f.DataPath, ".prefs.json.1.tmp");
        var probe = Path.Combine(f.DataPath, ".probe.4194305.tmp"); // the data folder's write check, cut short
        // The number in each name is the writer's process. A file goes when that process is gone,
        // as with 4194305, or when the file is old; only a recent one from a running process
        // stays.
        foreach (var p in new[] { gone, alive, old, probe }) File.WriteAllText(p, "half a sa");
        // Process 1 is running, so age alone must be what removes this one.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        // The cleaning happens during Restart, before a load is asked for.
        using var next = f.Restart();

        Assert.False(File.Exists(gone));
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(probe));
        Assert.True(File.Exists(alive)); // process 1 is running and wrote it a moment ago
        Assert.True(File.Exists(next.SavePath));
    }

    /// <summary>
    /// In the first row the sum would be 2147483740, which is past int.MaxValue, so the balance
    /// stops at 2147483647 and does not wrap to a negative number. A negative balance is added to
    /// normally: -5 and 3 give -2.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_640, 100, int.MaxValue)]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-5, 3, -2)]
    public void Coins_stop_at_the_largest_balance(int coins, int added, int expected)
    {
        var d = new SaveData { Coins = coins };
        d.AddCoins(added);
        Assert.Equal(expected, d.Coins);
    }

    [Fact]
    public void Any_bytes_in_the_save_file_end_in_a_verified_save_and_nothing_is_lost()
    {
        using var f = WithProgress();
        var valid = File.ReadAllText(f.SavePath);
        // Removes 1 to 30 characters. Min keeps the cut inside the text: at the last position, a
        // length of 30 is reduced to 1.
        var cut = Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Int[1, 30], (at, n) => valid.Remove(at, Math.Min(n, valid.Length - at)));
        // The position may equal the length, which appends. The characters can include lone
        // surrogates, which GetBytes turns into replacement characters.
        var noise = Gen.Select(Gen.Int[0, valid.Length], Gen.String[Gen.Char[char.MinValue, char.MaxValue], 1, 6], (at, t) => valid.Insert(at, t));
        var value = Gen.OneOf(Gen.Const("1e39"), Gen.Const("null"), Gen.Const("\"\\uDFAA\""), Gen.Const("-1"), Gen.Const("2147483648"), Gen.Const("[true,null]"));
        // The record has a single brace that opens an object, so the chosen member lands at the
        // front and appears again later in the text with its saved value.
        var member = Gen.Select(Gen.OneOf(MemberOrder.Select(Gen.Const).ToArray()), value, (m, v) => valid.Replace("{", $"{{ \"{m}\": {v},"));
        var text = Gen.OneOf(cut, noise, member).Select(t => Encoding.UTF8.GetBytes(t));
        var bytes = Gen.OneOf(text, Gen.Byte.Array[0, 200]);
        // Runs on one thread because the samples share one save file and the static
        // SaveData.Instance.
        bytes.Sample(content =>
        {
            // Clears the copies of earlier samples, so that a copy found below can only come from
            // this one.
            foreach (var kept in Directory.GetFiles(f.DataPath, TLW_SaveLoad.SaveFileName + ".bad*")) File.Delete(kept);
            File.WriteAllBytes(f.SavePath, content);
            // Starts each sample from a new record, so values loaded by the previous sample cannot
            // hide a failure.
            SaveData.Instance = new SaveData();

            TLW_SaveLoad.LoadProgress();

            Assert.False(TLW_SaveLoad.IsMemoryOnly);
            Assert.Equal(DigestOfLiveRecord(), (string)f.ReadSave()["hashOfSaveData"]!);
            var copies = Directory.GetFiles(f.DataPath, TLW_SaveLoad.SaveFileName + ".bad*");
            // A copy is not required, since some changed texts still load. If there is one, it
            // must be the only one and hold the sample byte for byte.
            if (copies.Length > 0) Assert.Equal(content, File.ReadAllBytes(Assert.Single(copies)));
        }, iter: 1500, threads: 1);
    }
}
