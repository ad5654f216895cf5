using System.Text.Json;
using Ridgeline.Engine;

namespace Ridgeline.RemoteConfig;

/// <summary>The project status reply: one object, not wrapped. Integer flags mean true when not 0.</summary>
public sealed class AdStatus
{
    public int showAds;
    public int showCrossPromoAds;
    public int testAds;
}

/// <summary>One scene's ad setting from the server; <see cref="adType"/> is an <c>AdTypes</c> number.</summary>
public sealed class SelectiveAdSequenceClass
{
    public int useIt;
    public string sceneName = "";
    public int adType;
}

/// <summary>One network sequence from the server; <see cref="AdType"/> names a <c>NetworkAdType</c>.</summary>
public sealed class NetworkAdData
{
    public string AdType = "";
    public int AdIndex;
    public int PrimaryValue;
    public int SecondaryValue;
    public int Alt;
}

/// <summary>
/// Reads the three replies of the remote configuration. Members are matched by name, letter case
/// counting; a missing member leaves 0 or empty, as the records' defaults say. Anything else that does
/// not fit (not JSON, a member of the wrong kind, a number outside 32 bits, too deep, too many records)
/// makes the whole reply unreadable, so a caller applies all of a reply or none of it.
/// </summary>
public static class RemoteReplies
{
    /// <summary>The longest reply taken in; the real ones are a few kilobytes at most.</summary>
    public const int MaxReplyChars = 256 * 1024;
    /// <summary>At most this many records in one array reply.</summary>
    public const int MaxRecords = 512;
    private const int MaxDepth = 8;

    /// <summary>The array wrapper's one member.</summary>
    public const string ArrayMember = "AdsData";

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };

    public static bool TryReadStatus(string text, out AdStatus status, out string error)
    {
        status = new AdStatus();
        if (!TryParse(text, out var doc, out error)) return false;
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the reply is not a JSON object"; return false; }
            return Int(root, "showAds", ref status.showAds, out error)
                && Int(root, "showCrossPromoAds", ref status.showCrossPromoAds, out error)
                && Int(root, "testAds", ref status.testAds, out error);
        }
    }

    public static bool TryReadSceneSettings(string text, List<SelectiveAdSequenceClass> records, out string error)
        => TryReadRecords(text, records, SceneFields, out error);

    public static bool TryReadNetworkSequences(string text, List<NetworkAdData> records, out string error)
        => TryReadRecords(text, records, SequenceFields, out error);

    private delegate bool Fields<T>(JsonElement item, T record, out string error);

    private static bool SceneFields(JsonElement item, SelectiveAdSequenceClass r, out string error)
        => Int(item, "useIt", ref r.useIt, out error) && Str(item, "sceneName", ref r.sceneName, out error)
            && Int(item, "adType", ref r.adType, out error);

    private static bool SequenceFields(JsonElement item, NetworkAdData r, out string error)
        => Str(item, "AdType", ref r.AdType, out error) && Int(item, "AdIndex", ref r.AdIndex, out error)
            && Int(item, "PrimaryValue", ref r.PrimaryValue, out error) && Int(item, "SecondaryValue", ref r.SecondaryValue, out error)
            && Int(item, "Alt", ref r.Alt, out error);

    private static bool TryReadRecords<T>(string text, List<T> records, Fields<T> fields, out string error) where T : new()
    {
        records.Clear();
        if (!TryArray(text, out var doc, out var array, out error)) return false;
        using (doc)
        {
            foreach (var item in array.EnumerateArray())
            {
                var r = new T();
                if (item.ValueKind != JsonValueKind.Object) { error = $"{ArrayMember}[{records.Count}] is not an object"; return false; }
                if (!fields(item, r, out error))
                {
                    error = $"{ArrayMember}[{records.Count}]: {error}";
                    return false;
                }
                records.Add(r);
            }
        }
        return true;
    }

    private static bool TryParse(string text, out JsonDocument? doc, out string error)
    {
        doc = null;
        text = AtomicFile.WithoutBom(text);
        if (text.Length > MaxReplyChars) { error = $"the reply is longer than {MaxReplyChars} characters"; return false; }
        try
        {
            doc = JsonDocument.Parse(text, Options);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "the reply is not JSON: " + e.Message;
            return false;
        }
    }

    private static bool TryArray(string text, out JsonDocument? doc, out JsonElement array, out string error)
    {
        array = default;
        if (!TryParse(text, out doc, out error)) return false;
        var root = doc!.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ArrayMember, out array) || array.ValueKind != JsonValueKind.Array)
        {
            error = $"the reply has no \"{ArrayMember}\" array";
            doc.Dispose();
            return false;
        }
        if (array.GetArrayLength() > MaxRecords)
        {
            error = $"\"{ArrayMember}\" holds more than {MaxRecords} records";
            doc.Dispose();
            return false;
        }
        return true;
    }

    private static bool Int(JsonElement obj, string name, ref int value, out string error)
    {
        error = "";
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        error = $"\"{name}\" is not a whole number within 32 bits";
        return false;
    }

    private static bool Str(JsonElement obj, string name, ref string value, out string error)
    {
        error = "";
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind == JsonValueKind.String) { value = e.GetString() ?? ""; return true; }
        error = $"\"{name}\" is not a string";
        return false;
    }
}
