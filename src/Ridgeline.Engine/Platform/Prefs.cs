using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgeline.Engine;

/// <summary>
/// Persistent key-value preferences: one JSON object in prefs.json in the data folder, read on first
/// use and replaced atomically on every change. A file that cannot be read is kept aside as
/// prefs.json.bad and the game starts from empty preferences.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    internal sealed class State
    {
        public Dictionary<string, JsonNode?>? Values;
    }

    private static string PathOf => Path.Combine(App.DataPath, FileName);

    private static Dictionary<string, JsonNode?> Values => EngineContext.Current.prefs.Values ??= Read();

    private static Dictionary<string, JsonNode?> Read()
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        var path = PathOf;
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (k, v) in obj) result[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {path} is unreadable ({e.Message}); it is kept as {FileName}.bad and preferences start empty.");
            try { File.Move(path, path + ".bad", overwrite: true); } catch (IOException) { }
        }
        return result;
    }

    private static void Write()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        try { AtomicFile.WriteAllText(PathOf, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
