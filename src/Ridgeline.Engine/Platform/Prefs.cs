using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgeline.Engine;

/// <summary>
/// Persistent key-value preferences: one JSON object in prefs.json in the data folder, read on first
/// use and replaced atomically on every change. A file that does not hold the game's preferences
/// (not JSON, a key twice, too large) is kept aside as prefs.json.bad (never over an earlier copy) and
/// the game starts from fresh preferences; a file the system cannot read is left alone, and the run
/// keeps its preferences in memory only.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    public const int MaxFileBytes = 1 << 20;
    private const int MaxKeys = 10_000;
    internal sealed class State
    {
        public Dictionary<string, JsonNode?>? Values;
        /// <summary>The file on disk could not be read and may still be good: it is not replaced this run.</summary>
        public bool MemoryOnly;
    }

    private static State S => EngineContext.Current.prefs;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 32 };

    private static string PathOf => Path.Combine(App.DataPath, FileName);

    private static Dictionary<string, JsonNode?> Values => S.Values ??= Read();

    /// <summary>True when this run could not read prefs.json and keeps its preferences in memory only.</summary>
    public static bool IsMemoryOnly { get { _ = Values; return S.MemoryOnly; } }

    private static Dictionary<string, JsonNode?> Read()
    {
        var path = PathOf;
        var status = AtomicFile.TryReadAllText(path, MaxFileBytes, out var text, out var problem);
        if (status == ReadStatus.Failed) status = AtomicFile.TryReadAllText(path, MaxFileBytes, out text, out problem);
        switch (status)
        {
            case ReadStatus.Missing:
                return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            case ReadStatus.Failed:
                S.MemoryOnly = true;
                Log.Warning($"Preferences file {FileName} could not be read ({problem}); it is left as it is and this run keeps fresh preferences in memory only.");
                return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            case ReadStatus.Ok:
                var parsed = Parse(text, out problem);
                if (parsed != null) return parsed;
                break;
        }
        var kept = AtomicFile.KeepAside(path, out var moveProblem);
        if (kept != null)
            Log.Warning($"Preferences file {FileName} is unreadable ({problem}); it is kept as {Path.GetFileName(kept)} and preferences start fresh.");
        else
        {
            S.MemoryOnly = true;
            Log.Warning($"Preferences file {FileName} is unreadable ({problem}) and could not be kept aside ({moveProblem}); it is left as it is and this run keeps fresh preferences in memory only.");
        }
        return new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
    }

    /// <summary>The preferences in <paramref name="text"/>, or null with the reason it holds none.</summary>
    internal static Dictionary<string, JsonNode?>? Parse(string text, out string problem)
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var name = member.Name;
                if (result.ContainsKey(name)) { problem = $"the key '{name}' is there twice"; return null; }
                if (result.Count >= MaxKeys) { problem = $"more than {MaxKeys} keys"; return null; }
                var node = JsonNode.Parse(member.Value.GetRawText());
                // Writing it out is what reads every string in it: a lone surrogate throws here, not at the next save.
                _ = node?.ToJsonString();
                result[name] = node;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a key that is not valid UTF-16 (a lone surrogate escape).
            problem = e.Message;
            return null;
        }
        problem = "";
        return result;
    }

    private static void Write()
    {
        if (S.MemoryOnly) return;
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
            AtomicFile.WriteAllText(PathOf, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // ArgumentException: a float that is not a finite number has no JSON form; InvalidOperationException: a string that is not UTF-16.
            Log.Error($"Preferences could not be written to {PathOf}: {e.Message}");
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0)
        => Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue(out int i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0)
        => Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue(out float f) ? f : fallback;

    public static string GetString(string key, string fallback = "")
        => Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue(out string? s) ? s : fallback;

    public static void SetInt(string key, int value) { Values[key] = JsonValue.Create(value); Write(); }
    public static void SetFloat(string key, float value) { Values[key] = JsonValue.Create(value); Write(); }
    public static void SetString(string key, string value) { Values[key] = JsonValue.Create(value); Write(); }

    public static void DeleteKey(string key) { if (Values.Remove(key)) Write(); }
    public static void DeleteAll() { Values.Clear(); Write(); }
}
