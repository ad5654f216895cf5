using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Ridgeline.Engine;

namespace Ridgeline.CrossPromo;

/// <summary>
/// Arrays of plain records wrapped in one object whose single member "AdsData" holds the array, the
/// shape of every array reply of the promotion server. Members are matched by name, case-sensitively;
/// a missing member leaves the record's field as it was made.
/// </summary>
public static class JsonHelper
{
    public const int MaxDepth = 16;

    internal sealed class Wrapper<T>
    {
        [JsonPropertyName("AdsData")]
        [JsonInclude]
        public T[]? AdsData;
    }

    private static readonly JsonSerializerOptions Reading = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = MaxDepth,
        TypeInfoResolver = CrossPromoJson.Default,
    };

    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true, TypeInfoResolver = CrossPromoJson.Default };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true, TypeInfoResolver = CrossPromoJson.Default };

    /// <summary>The reader of the wrapped array of <typeparamref name="T"/> (one of the reply records) under <paramref name="options"/>.</summary>
    private static JsonTypeInfo<Wrapper<T>> Of<T>(JsonSerializerOptions options) => (JsonTypeInfo<Wrapper<T>>)options.GetTypeInfo(typeof(Wrapper<T>));

    /// <summary>The "AdsData" array of <paramref name="json"/>; null (with the reason) when the text
    /// does not read as such an object. A leading byte-order mark is ignored.</summary>
    public static T[]? FromJson<T>(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(json)) { error = "empty reply"; return null; }
        json = AtomicFile.WithoutBom(json);
        try
        {
            var w = JsonSerializer.Deserialize(json, Of<T>(Reading));
            if (w == null) { error = "the reply is null"; return null; }
            return w.AdsData ?? [];
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    public static T[]? FromJson<T>(string? json) => FromJson<T>(json, out _);

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint)
        => JsonSerializer.Serialize(new Wrapper<T> { AdsData = array }, Of<T>(prettyPrint ? Pretty : Compact));
}

/// <summary>The reply records' readers and writers, made at compile time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonHelper.Wrapper<TesselAdId>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<AdLink>))]
internal sealed partial class CrossPromoJson : JsonSerializerContext;

/// <summary>The identifier of one advertised app.</summary>
public sealed class TesselAdId
{
    public string adId = "";
}

/// <summary>One creative of the catalogue.</summary>
public sealed class AdLink
{
    public string link = "";
    public string storeLink = "";
    public string adType = "";
    public string advertisedAppName = "";
}

/// <summary>The platforms the cross-promotion handler reports.</summary>
public enum GamePlatform { Android = 0, iOS = 1 }
