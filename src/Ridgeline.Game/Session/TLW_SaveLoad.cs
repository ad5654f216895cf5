using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ridgeline.Engine;

namespace Ridgeline.Session;

/// <summary>
/// Writes, reads, verifies and deletes "SavedGame.json". Each save stores a SHA-256 digest of the
/// progress fields; a load whose digest does not match starts a new record, so coins and levels
/// cannot be raised by editing the file. The volumes lie outside the digest.
/// </summary>
public static class TLW_SaveLoad
{
    public const string SaveFileName = "SavedGame.json";
    public const string UnreadableSuffix = ".bad";
    public const string ModificationWarning = "Save file modification detected, Resetting your progress !";

    // One writer for the file and the digest: the digest is taken over this exact text. The line
    // break is fixed so a save moved between systems still verifies.
    private static readonly JsonSerializerOptions WriterOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NewLine = "\n",
    };

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string GetSavePath() => Path.Combine(App.DataPath, SaveFileName);

    /// <summary>Stamps the digest on the live record and replaces the file with it; false (logged) when it could not be written.</summary>
    public static bool SaveProgress()
    {
        var data = SaveData.Instance;
        var path = GetSavePath();
        try
        {
            data.hashOfSaveData = HashGenerator(SaveObjectJSON());
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(data, WriterOptions));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // ArgumentException: a volume that is not a finite number cannot be written as JSON.
            Log.Error($"The game could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads and verifies the file into the live record, or creates the file when there is none.</summary>
    public static void LoadProgress()
    {
        var path = GetSavePath();
        if (!File.Exists(path))
        {
            TLWSettings.ShowMessage("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        if (!TryReadInto(path, SaveData.Instance, out var problem))
        {
            // Unreadable is handled as modified, but the file is kept for inspection rather than lost.
            Log.Warning($"Save file {path} could not be read ({problem}); it is kept as {SaveFileName}{UnreadableSuffix}.");
            SaveData.Instance = new SaveData();
            KeepUnreadable(path);
            SaveProgress();
            Log.Warning(ModificationWarning);
        }
        else if (!string.Equals(HashGenerator(SaveObjectJSON()), SaveData.Instance.hashOfSaveData, StringComparison.Ordinal))
        {
            SaveData.Instance = new SaveData();
            DeleteProgress();
            SaveProgress();
            Log.Warning(ModificationWarning);
        }
        TLWSettings.ShowMessage("Game Load Successful --> " + path);
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>The digest copy of the live record: progress fields only, volumes at 1 and no digest.</summary>
    public static SaveData SaveObjectCreator()
    {
        var d = SaveData.Instance;
        return new SaveData(d.Level, d.Coins, d.isPlayerUnlocked, d.TesselAdsCounter, d.TesselAdsConditionalCounter);
    }

    public static string SaveObjectJSON() => JsonSerializer.Serialize(SaveObjectCreator(), WriterOptions);

    /// <summary>SHA-256 of the UTF-8 text as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent)
        => Convert.ToHexStringLower(SHA256.HashData(Utf8NoBom.GetBytes(saveContent)));

    /// <summary>Overwrites the fields named in the file; fields without a member keep their values.
    /// False when the file is not a JSON object or a member has the wrong type.</summary>
    private static bool TryReadInto(string path, SaveData target, out string problem)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            // Read everything first so a wrong member leaves the record untouched.
            var read = new SaveData(target.Level, target.Coins, target.isPlayerUnlocked, target.TesselAdsCounter, target.TesselAdsConditionalCounter)
            {
                MusicVolume = target.MusicVolume,
                SFXVolume = target.SFXVolume,
                hashOfSaveData = target.hashOfSaveData,
            };
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                bool ok = member.Name switch
                {
                    nameof(SaveData.MusicVolume) => TryFloat(v, out read.MusicVolume),
                    nameof(SaveData.SFXVolume) => TryFloat(v, out read.SFXVolume),
                    nameof(SaveData.Level) => TryInt(v, out read.Level),
                    nameof(SaveData.Coins) => TryInt(v, out read.Coins),
                    nameof(SaveData.TesselAdsCounter) => TryInt(v, out read.TesselAdsCounter),
                    nameof(SaveData.TesselAdsConditionalCounter) => TryInt(v, out read.TesselAdsConditionalCounter),
                    nameof(SaveData.isPlayerUnlocked) => TryBoolList(v, out read.isPlayerUnlocked),
                    nameof(SaveData.hashOfSaveData) => TryString(v, out read.hashOfSaveData),
                    _ => true, // members of other versions are ignored
                };
                if (!ok)
                {
                    problem = $"member '{member.Name}' is not a {Expected(member.Name)}";
                    return false;
                }
            }
            target.MusicVolume = read.MusicVolume;
            target.SFXVolume = read.SFXVolume;
            target.Level = read.Level;
            target.Coins = read.Coins;
            target.TesselAdsCounter = read.TesselAdsCounter;
            target.TesselAdsConditionalCounter = read.TesselAdsConditionalCounter;
            target.isPlayerUnlocked = read.isPlayerUnlocked;
            target.hashOfSaveData = read.hashOfSaveData;
        }
        problem = "";
        return true;
    }

    private static string Expected(string member) => member switch
    {
        nameof(SaveData.MusicVolume) or nameof(SaveData.SFXVolume) => "finite number",
        nameof(SaveData.isPlayerUnlocked) => "list of true/false",
        nameof(SaveData.hashOfSaveData) => "string",
        _ => "32-bit integer",
    };

    private static bool TryFloat(JsonElement v, out float value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool TryInt(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static bool TryString(JsonElement v, out string value)
    {
        value = "";
        if (v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString() ?? "";
        return true;
    }

    private static bool TryBoolList(JsonElement v, out List<bool> value)
    {
        value = new List<bool>();
        if (v.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.True) value.Add(true);
            else if (item.ValueKind == JsonValueKind.False) value.Add(false);
            else return false;
        }
        return true;
    }

    private static void KeepUnreadable(string path)
    {
        try { File.Move(path, path + UnreadableSuffix, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The unreadable save file {path} could not be kept aside: {e.Message}");
        }
    }
}
