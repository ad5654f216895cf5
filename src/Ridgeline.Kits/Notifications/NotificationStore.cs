/*
 * Carries the notification kit's state from one run of the game to the next as JSON in a folder
 * the caller names. Load builds a store from the file, callers change its lists in memory, and
 * nothing reaches the disk until Save serializes the whole object. ToEntry flattens a
 * LocalNotification into plain values, and TryFireDate turns the stored date text back into a
 * moment. Load checks entries with that same parse, so a date it lets through can be read again
 * later.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Notifications;

/// <summary>
/// The kit's own record in the data folder (notifications.json): what is scheduled, the registered
/// types, and the identifiers the desktop gave the notifications shown, so a later start can take them
/// down. Replaced atomically; read with bounds, and a file that does not read counts as empty.
/// </summary>
internal sealed class NotificationStore
{
    public const string FileName = "notifications.json";
    public const int MaxBytes = 64 * 1024;
    public const int MaxScheduled = 16;
    public const int MaxShown = 32;
    private const int MaxText = 1024;

    public sealed class Entry
    {
        public string Id { get; set; } = "";
        /// <summary>The first showing, local time with its offset (ISO 8601).</summary>
        public string FireDate { get; set; } = "";
        public CalendarUnit RepeatInterval { get; set; }
        public string AlertBody { get; set; } = "";
        public string ContentTitle { get; set; } = "";
        public string TickerText { get; set; } = "";
        public string SoundName { get; set; } = "";
        public string LargeIcon { get; set; } = "";
        public bool HasAction { get; set; }
        public string AlertAction { get; set; } = "";
        public Dictionary<string, string> UserInfo { get; set; } = new(StringComparer.Ordinal);
    }

    public List<Entry> Scheduled { get; set; } = new();
    public List<uint> Shown { get; set; } = new();
    public int RegisteredTypes { get; set; }

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>
    /// SpecifyKind relabels the clock time as local without converting it, so 18:30 stays 18:30
    /// whatever kind it came with, and gets the machine's offset for that day, such as +02:00.
    /// UserInfo is copied, so later changes to the notification's dictionary don't reach the entry.
    /// </summary>
    public static Entry ToEntry(string id, LocalNotification n) => new()
    {
        Id = id,
        FireDate = new DateTimeOffset(DateTime.SpecifyKind(n.FireDate, DateTimeKind.Local)).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
        RepeatInterval = n.RepeatInterval,
        AlertBody = n.AlertBody,
        ContentTitle = n.ContentTitle,
        TickerText = n.TickerText,
        SoundName = n.SoundName,
        LargeIcon = n.LargeIcon,
        HasAction = n.HasAction,
        AlertAction = n.AlertAction,
        UserInfo = new Dictionary<string, string>(n.UserInfo, StringComparer.Ordinal),
    };

    /// <summary>The record in <paramref name="folder"/>; empty when there is none or it does not read (said once in the log).</summary>
    public static NotificationStore Load(string folder)
    {
        var path = PathIn(folder);
        var status = AtomicFile.TryReadAllText(path, MaxBytes, out var text, out var problem);
        // A missing file is the normal first start, so it gives an empty store without a warning.
        if (status == ReadStatus.Missing) return new NotificationStore();
        if (status != ReadStatus.Ok)
        {
            Log.Warning($"The notification record {path} could not be read ({problem}); it starts empty.");
            return new NotificationStore();
        }
        try
        {
            // The JSON text null deserializes to null, and an explicit null for a list overwrites
            // its initializer; both become empty here so the steps below can use them.
            var store = JsonSerializer.Deserialize(text, NotificationJson.Default.NotificationStore) ?? new NotificationStore();
            store.Scheduled ??= new();
            store.Shown ??= new();
            // Invalid entries go before the count is cut, so they take no places: 18 entries with
            // 3 invalid leave 15, and nothing more is dropped.
            store.Scheduled.RemoveAll(static e => e == null || !Valid(e));
            // Cuts from the front, keeping the last entries in file order: 18 valid ones lose the
            // first 2.
            if (store.Scheduled.Count > MaxScheduled) store.Scheduled.RemoveRange(0, store.Scheduled.Count - MaxScheduled);
            if (store.Shown.Count > MaxShown) store.Shown.RemoveRange(0, store.Shown.Count - MaxShown);
            return store;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"The notification record {path} could not be read ({e.Message}); it starts empty.");
            return new NotificationStore();
        }
    }

    /// <summary>
    /// Also repairs the entry, giving a null UserInfo an empty dictionary before its count is read.
    /// </summary>
    private static bool Valid(Entry e)
    {
        e.UserInfo ??= new(StringComparer.Ordinal);
        return e.Id is { Length: > 0 and <= 64 } && TryFireDate(e, out _)
            && Short(e.AlertBody) && Short(e.ContentTitle) && Short(e.TickerText) && Short(e.SoundName) && Short(e.LargeIcon) && Short(e.AlertAction)
            && e.UserInfo.Count <= 16;
    }

    private static bool Short(string? s) => s != null && s.Length <= MaxText;

    /// <summary>
    /// The offset in the text fixes the moment even if the machine's time zone has changed since;
    /// text without an offset is taken as local time.
    /// </summary>
    public static bool TryFireDate(Entry e, out DateTimeOffset date)
        => DateTimeOffset.TryParse(e.FireDate, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Writes the record; false (logged) when it could not be written.</summary>
    public bool Save(string folder)
    {
        var path = PathIn(folder);
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, NotificationJson.Default.NotificationStore));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The notification record {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// New identifiers go at the end, so the front is the oldest. Load leaves at most 32, so
    /// dropping one per addition keeps the limit: a 33rd pushes out the first.
    /// </summary>
    public void AddShown(uint id)
    {
        Shown.Add(id);
        if (Shown.Count > MaxShown) Shown.RemoveAt(0);
    }
}
