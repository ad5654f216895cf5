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
    public const string ModificationWarning = "Save file modification detected, Resetting your progress !";

    // One writer for the file and the digest (SaveJson): the digest is taken over this exact text. The
    // line break is fixed so a save moved between systems still verifies.

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string GetSavePath() => Path.Combine(App.DataPath, SaveFileName);

    /// <summary>Largest save file read; the game's own is well under a kilobyte.</summary>
    public const int MaxSaveBytes = 1 << 20;
    private const int MaxUnlockEntries = 10_000;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16 };

    /// <summary>
    /// The file on disk could not be read and may still hold good progress, so this run plays on a
    /// record in memory and never replaces it.
    /// </summary>
    public static bool IsMemoryOnly { get; private set; }

    internal static void Reset() => IsMemoryOnly = false;

    /// <summary>Stamps the digest on the live record and replaces the file with it; false (logged) when it could not be written.</summary>
    public static bool SaveProgress()
    {
        var data = SaveData.Instance;
        var path = GetSavePath();
        try
        {
            data.hashOfSaveData = HashGenerator(SaveObjectJSON());
            if (IsMemoryOnly) return false; // said once, when the file could not be read
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(data, SaveJson.Default.SaveData));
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
        IsMemoryOnly = false;
        var status = AtomicFile.TryReadAllText(path, MaxSaveBytes, out var text, out var problem);
        // A read error may pass (a busy disk, a network folder); one more try before giving up on the file.
        if (status == ReadStatus.Failed) status = AtomicFile.TryReadAllText(path, MaxSaveBytes, out text, out problem);

        if (status == ReadStatus.Missing)
        {
            TLWSettings.ShowMessage("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }
        if (status == ReadStatus.Failed)
        {
            // Not a modification: the progress may be intact, so the file is neither moved nor replaced.
            IsMemoryOnly = true;
            SaveData.Instance = new SaveData();
            Log.Warning($"Save file {path} could not be read ({problem}); it is left as it is and this run plays a new game that is not saved.");
            return;
        }

        if (status == ReadStatus.Unusable || !TryReadInto(text, SaveData.Instance, out problem))
        {
            SaveData.Instance = new SaveData();
            var kept = AtomicFile.KeepAside(path, out var moveProblem);
            if (kept == null)
            {
                IsMemoryOnly = true;
                Log.Warning($"Save file {path} is unreadable ({problem}) and could not be kept aside ({moveProblem}); it is left as it is and this run plays a new game that is not saved.");
                return;
            }
            Log.Warning($"Save file {path} is unreadable ({problem}); it is kept as {Path.GetFileName(kept)}.");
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

    public static string SaveObjectJSON() => JsonSerializer.Serialize(SaveObjectCreator(), SaveJson.Default.SaveData);

    /// <summary>Writes and digests a throwaway record (any thread), readying the writer for the first save or load.</summary>
    internal static void WarmUp() => HashGenerator(JsonSerializer.Serialize(new SaveData(), SaveJson.Default.SaveData));

    /// <summary>SHA-256 of the UTF-8 text as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent)
        => Convert.ToHexStringLower(SHA256.HashData(Utf8NoBom.GetBytes(saveContent)));

    /// <summary>Overwrites the fields named in the file; fields without a member keep their values.
    /// False when the text is not a JSON object or a progress member has the wrong type. A volume
    /// the game cannot use is not a reason to lose the progress: it takes the default and is logged.</summary>
    private static bool TryReadInto(string text, SaveData target, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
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
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var name = member.Name;
                if (!seen.Add(name))
                {
                    problem = $"member '{name}' is there twice";
                    return false;
                }
                var v = member.Value;
                bool ok = name switch
                {
                    nameof(SaveData.MusicVolume) => Volume(name, v, out read.MusicVolume),
                    nameof(SaveData.SFXVolume) => Volume(name, v, out read.SFXVolume),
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
                    problem = $"member '{name}' is not a {Expected(name)}";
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
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // InvalidOperationException: a member name that is not valid UTF-16 (a lone surrogate escape).
            problem = e.Message;
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>A volume from 0 to 1; anything else is replaced by the new-record volume, with a line naming the member.</summary>
    private static bool Volume(string member, JsonElement v, out float value)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value) && value is >= 0f and <= 1f) return true;
        value = 1f;
        var shown = v.GetRawText();
        if (shown.Length > 40) shown = shown[..40] + "...";
        Log.Warning($"Save file member '{member}' holds {shown}, which is not a volume from 0 to 1; the volume 1 is used and the progress is kept.");
        return true;
    }

    private static string Expected(string member) => member switch
    {
        nameof(SaveData.MusicVolume) or nameof(SaveData.SFXVolume) => "finite number",
        nameof(SaveData.isPlayerUnlocked) => $"list of at most {MaxUnlockEntries} true/false",
        nameof(SaveData.hashOfSaveData) => "string",
        _ => "32-bit integer",
    };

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
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > MaxUnlockEntries) return false;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.True) value.Add(true);
            else if (item.ValueKind == JsonValueKind.False) value.Add(false);
            else return false;
        }
        return true;
    }
}
