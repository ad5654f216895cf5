using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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

    private static JsonSerializerOptions? jsonOptions;

    /// <summary>The reflection serializer's settings for assets; the compile-time readers are made with the same.</summary>
    public static JsonSerializerOptions JsonOptions
    {
        [RequiresDynamicCode("The string-enumeration converter makes a converter per enumeration at run time.")]
        get => jsonOptions ??= new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        };
    }

    public static string FilePath(string resourcePath) => Path.Combine(Root, resourcePath.Replace('\\', '/') + ".json");

    public static bool Exists(string resourcePath) => File.Exists(FilePath(resourcePath));

    /// <summary>Largest asset read; the shipped ones are a few kilobytes.</summary>
    public const int MaxAssetBytes = 4 << 20;

    private static readonly JsonDocumentOptions ProbeOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>
    /// Reads the asset at <paramref name="resourcePath"/> as a <typeparamref name="T"/>. A file that is
    /// there but cannot be used is one line naming it, the fault and <paramref name="consequence"/>.
    /// </summary>
    [RequiresUnreferencedCode("Reads the record by reflection; the program passes a compile-time reader instead.")]
    [RequiresDynamicCode("Reads the record by reflection; the program passes a compile-time reader instead.")]
    public static T? Load<[DynamicallyAccessedMembers(Probed)] T>(string resourcePath, string consequence = "it is not used") where T : class
        => Read(resourcePath, () => (JsonTypeInfo<T>)JsonOptions.GetTypeInfo(typeof(T)), consequence);

    /// <summary>
    /// As <see cref="Load{T}(string, string)"/>, read through <paramref name="typeInfo"/> where the
    /// binder leaves the file to the serializer: a reader made at compile time with the same settings as
    /// <see cref="JsonOptions"/> costs that load no reflection or generated code. It is asked for only
    /// then, since making its metadata is itself most of what the serializer costs at first use.
    /// </summary>
    public static T? Load<[DynamicallyAccessedMembers(Probed)] T>(string resourcePath, Func<JsonTypeInfo<T>> typeInfo, string consequence = "it is not used") where T : class
        => Read(resourcePath, typeInfo, consequence);

    /// <summary>What the check for a record's members looks up on it.</summary>
    private const DynamicallyAccessedMemberTypes Probed = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties;

    /// <summary>
    /// The binder reads records by reflection where code is made at run time (the JIT); the natively
    /// compiled program, which keeps no record's members for it, reads with the compile-time readers.
    /// </summary>
    private const string BinderOnlyWithRuntimeCode = "The binder runs only where code is made at run time, never in the trimmed native program.";

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = BinderOnlyWithRuntimeCode)]
    private static T? Read<[DynamicallyAccessedMembers(Probed)] T>(string resourcePath, Func<JsonTypeInfo<T>> typeInfo, string consequence) where T : class
    {
        var file = FilePath(resourcePath);
        if (!File.Exists(file)) return null;
        if (!TryReadContentText(file, MaxAssetBytes, out var text, out var problem))
        {
            Log.Error($"Resource '{resourcePath}' ({file}) could not be read: {problem}; {consequence}.");
            return null;
        }
        try
        {
            using (var doc = TryParse(text))
            {
                if (doc != null && !HoldsAMemberOf<T>(doc.RootElement))
                    Log.Warning($"Resource '{resourcePath}' ({file}) holds none of the members of {typeof(T).Name}; every value is its default.");
                // The binder reads what it is sure of without the serializer's start-up cost; anything
                // else, a broken file included, goes to the serializer, which reports it.
                if (doc != null && RuntimeFeature.IsDynamicCodeSupported && AssetBinder.TryBind(doc.RootElement, typeof(T), out var bound) && bound is T quick) return quick;
            }
            var loaded = JsonSerializer.Deserialize(text, typeInfo());
            if (loaded == null) Log.Warning($"Resource '{resourcePath}' ({file}) holds no {typeof(T).Name}; {consequence}.");
            return loaded;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Resource '{resourcePath}' ({file}) could not be read as {typeof(T).Name}: {OneLine(e.Message)}; {consequence}.");
            return null;
        }
    }

    /// <summary>The raw text of a resource, or null.</summary>
    public static string? LoadText(string resourcePath)
    {
        var file = FilePath(resourcePath);
        if (!File.Exists(file)) return null;
        if (TryReadContentText(file, MaxAssetBytes, out var text, out var problem)) return text;
        Log.Error($"Resource '{resourcePath}' ({file}) could not be read: {problem}");
        return null;
    }

    /// <summary>
    /// Reads a file shipped with the program (an asset, a level): at most <paramref name="maxBytes"/>,
    /// UTF-8 with a leading byte-order mark dropped. False with the reason, never an exception.
    /// </summary>
    public static bool TryReadContentText(string path, int maxBytes, out string text, out string problem)
    {
        text = "";
        var target = path;
        try
        {
            // Shipped files may be links (a packager's choice); what they lead to is read.
            if (FileSystem.Current.KindOf(path) == FileKind.Link)
                target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        return AtomicFile.TryReadAllText(target, maxBytes, out text, out problem) == ReadStatus.Ok;
    }

    /// <summary>The text as a document, or null when it is not well-formed JSON (the serializer then says why).</summary>
    private static JsonDocument? TryParse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, ProbeOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True unless the root is a JSON object none of whose members is a field of <typeparamref name="T"/>.</summary>
    private static bool HoldsAMemberOf<[DynamicallyAccessedMembers(Probed)] T>(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return true; // the reader says what is wrong
        try
        {
            foreach (var member in root.EnumerateObject())
            {
                if (typeof(T).GetField(member.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance) != null) return true;
                if (typeof(T).GetProperty(member.Name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance) != null) return true;
            }
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return true;
        }
    }

    /// <summary>
    /// Works out ahead of the first load how the binder reads <paramref name="type"/> and the records it
    /// holds; safe from any thread, and only a head start.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = BinderOnlyWithRuntimeCode)]
    public static void PrepareReader(Type type)
    {
        if (RuntimeFeature.IsDynamicCodeSupported) AssetBinder.Prepare(type);
    }

    /// <summary>An asset's number within what it can mean; otherwise its shipped default, with one line naming the file and the member.</summary>
    public static T Bounded<T>(string resourcePath, string member, T value, T min, T max, T fallback) where T : struct, System.Numerics.INumber<T>
    {
        if (value >= min && value <= max) return value; // false for NaN too
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Resource '{resourcePath}' ({FilePath(resourcePath)}): member '{member}' holds {value}, which is not from {min} to {max}; the shipped default {fallback} is used."));
        return fallback;
    }

    /// <summary>An asset's enumeration value when it names a member; otherwise the shipped default, with one line.</summary>
    public static T Defined<T>(string resourcePath, string member, T value, T fallback) where T : struct, Enum
    {
        if (Enum.IsDefined(value)) return value;
        Log.Warning($"Resource '{resourcePath}' ({FilePath(resourcePath)}): member '{member}' holds {value}, which is not one of {string.Join(", ", Enum.GetNames<T>())}; the shipped default {fallback} is used.");
        return fallback;
    }

    /// <summary>An asset's list when it is not longer than <paramref name="max"/>; otherwise an empty one, with one line.</summary>
    public static List<T> Bounded<T>(string resourcePath, string member, List<T>? list, int max)
    {
        if (list == null) return new List<T>();
        if (list.Count <= max) return list;
        Log.Warning($"Resource '{resourcePath}' ({FilePath(resourcePath)}): member '{member}' holds {list.Count} entries, more than the {max} that make sense; the shipped default (none) is used.");
        return new List<T>();
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");
}
