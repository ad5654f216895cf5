using System.Text.Json;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Analytics;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One recorded event: a progression (status and one or two names) or a design event (an identifier).</summary>
public sealed record AnalyticsEvent(string Kind, ProgressionStatus? Status, string? Progression1, string? Progression2, string? EventId, DateTime TimeUtc);

/// <summary>The analytics kit's settings, placed in the scene from its template before the kit is initialised.</summary>
public sealed class AnalyticsKitSettings : Component
{
    public const string TemplatePath = "GameAnalytics/GameAnalytics";

    /// <summary>File in the data folder the events are appended to.</summary>
    public string FileName = AnalyticsKit.DefaultFileName;
    public bool WriteToFile = true;
}

/// <summary>
/// The simulated analytics service: initialise, then progression and design events. Each event is
/// appended as one JSON line to analytics.jsonl in the data folder, as a service kit would queue it
/// for upload, and the most recent ones are kept in memory for tests and the debugger. The file is
/// rotated at 1 MiB with one previous file kept; a torn last line (a crash mid-write) is skipped by readers.
/// </summary>
public static class AnalyticsKit
{
    public const string DefaultFileName = "analytics.jsonl";
    /// <summary>Events kept in memory; older ones are only in the file.</summary>
    public const int RecentCapacity = 256;
    /// <summary>Size at which the file is moved to NAME.1 (replacing the one before) and a new one begun.</summary>
    public const long RotateBytes = 1 << 20;

    private static readonly List<AnalyticsEvent> events = new();
    private static string fileName = DefaultFileName;
    private static bool writeToFile = true;
    private static bool fileFailed;

    public static bool IsInitialized { get; private set; }
    /// <summary>The most recent events, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events => events;
    /// <summary>Every event recorded since the kit started.</summary>
    public static long EventCount { get; private set; }
    public static string FilePath => Path.Combine(App.DataPath, fileName);

    internal static void Reset()
    {
        events.Clear();
        EventCount = 0;
        IsInitialized = false;
        fileName = DefaultFileName;
        writeToFile = true;
        fileFailed = false;
    }

    /// <summary>Registers the kit's settings template.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(AnalyticsKitSettings.TemplatePath, () =>
        {
            var o = new SceneObject("GameAnalytics");
            o.AddComponent(new AnalyticsKitSettings());
            return o;
        });
    }

    /// <summary>Starts the kit with the settings object placed in the scene (defaults without one).</summary>
    public static void Initialize()
    {
        var settings = SceneObject.FindOfType<AnalyticsKitSettings>();
        if (settings != null)
        {
            fileName = AtomicFile.IsSafeFileName(settings.FileName) ? settings.FileName : DefaultFileName;
            writeToFile = settings.WriteToFile;
        }
        IsInitialized = true;
        Append(new AnalyticsEvent("initialize", null, null, null, null, DateTime.UtcNow));
    }

    public static void AddProgressionEvent(ProgressionStatus status, string progression1)
        => Record(new AnalyticsEvent("progression", status, progression1 ?? "", null, null, DateTime.UtcNow));

    public static void AddProgressionEvent(ProgressionStatus status, string progression1, string progression2)
        => Record(new AnalyticsEvent("progression", status, progression1 ?? "", progression2 ?? "", null, DateTime.UtcNow));

    public static void AddDesignEvent(string eventId)
        => Record(new AnalyticsEvent("design", null, null, null, eventId ?? "", DateTime.UtcNow));

    private static void Record(AnalyticsEvent e)
    {
        if (!IsInitialized)
        {
            Log.Warning($"Analytics kit: {e.Kind} event dropped because the kit is not initialised.");
            return;
        }
        if (events.Count >= RecentCapacity) events.RemoveAt(0);
        events.Add(e);
        EventCount++;
        Append(e);
    }

    private static void Append(AnalyticsEvent e)
    {
        if (!writeToFile || fileFailed) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("O"));
            w.WriteString("kind", e.Kind);
            if (e.Status != null) w.WriteString("status", e.Status.Value.ToString());
            if (e.Progression1 != null)
            {
                w.WriteStartArray("progression");
                w.WriteStringValue(e.Progression1);
                if (e.Progression2 != null) w.WriteStringValue(e.Progression2);
                w.WriteEndArray();
            }
            if (e.EventId != null) w.WriteString("eventId", e.EventId);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        try
        {
            var path = FilePath;
            var files = FileSystem.Current;
            if (files.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{path} is not a regular file and is not followed");
            Stream stream = files.OpenAppend(path);
            try
            {
                if (stream.Length > 0 && stream.Length + ms.Length > RotateBytes)
                {
                    stream.Dispose();
                    files.Move(path, path + ".1", overwrite: true);
                    stream = files.OpenAppend(path);
                }
                stream.Write(ms.GetBuffer(), 0, (int)ms.Length);
            }
            finally { stream.Dispose(); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            fileFailed = true;
            Log.Error($"Analytics kit: events can no longer be written to {FilePath} ({ex.Message}); they are kept in memory only.");
        }
    }
}
