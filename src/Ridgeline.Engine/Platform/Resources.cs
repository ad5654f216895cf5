using System.Text.Json;

namespace Ridgeline.Engine;

/// <summary>
/// Authored assets by resource path: a path "A/B/Name" is the JSON file Content/Resources/A/B/Name.json
/// beside the program. Loading answers null (and logs why) when the file is missing or does not read
/// as the asked type.
/// </summary>
public static class Resources
{
    internal sealed class State
    {
        public string? Root;
    }

    /// <summary>Folder holding the Resources tree; defaults to Content/Resources beside the program.</summary>
    public static string Root
    {
        get => EngineContext.Current.resources.Root ??= Path.Combine(AppContext.BaseDirectory, "Content", "Resources");
        set => EngineContext.Current.resources.Root = value;
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    public static string FilePath(string resourcePath) => Path.Combine(Root, resourcePath.Replace('\\', '/') + ".json");

    public static bool Exists(string resourcePath) => File.Exists(FilePath(resourcePath));

    /// <summary>Reads the asset at <paramref name="resourcePath"/> as a <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string resourcePath) where T : class
    {
        var file = FilePath(resourcePath);
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions); }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Resource '{resourcePath}' could not be read as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The raw text of a resource, or null.</summary>
    public static string? LoadText(string resourcePath)
    {
        var file = FilePath(resourcePath);
        try { return File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (IOException e) { Log.Error($"Resource '{resourcePath}' could not be read: {e.Message}"); return null; }
    }
}
