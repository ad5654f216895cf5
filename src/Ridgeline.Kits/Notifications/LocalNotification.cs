namespace Ridgeline.Kits.Notifications;

/// <summary>How often a scheduled notification repeats after its first showing.</summary>
public enum CalendarUnit
{
    None = 0,
    Minute = 1,
    Hour = 2,
    Day = 3,
    Week = 4,
    Month = 5,
    Year = 6,
}

/// <summary>What a notification may do when it arrives; registered once as a mask.</summary>
[Flags]
public enum NotificationType
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
}

/// <summary>A local notification as the game hands it to the kit.</summary>
public sealed class LocalNotification
{
    /// <summary>Local time of the first showing.</summary>
    public DateTime FireDate { get; set; }
    public CalendarUnit RepeatInterval { get; set; }
    /// <summary>The text shown.</summary>
    public string AlertBody { get; set; } = "";
    /// <summary>A sound among the game's packaged resources, by file name.</summary>
    public string SoundName { get; set; } = "";
    public Dictionary<string, string> UserInfo { get; set; } = new(StringComparer.Ordinal);
    public bool HasAction { get; set; }
    /// <summary>The label of the action that opens the game.</summary>
    public string AlertAction { get; set; } = "";
    /// <summary>The title shown above the text.</summary>
    public string ContentTitle { get; set; } = "";
    public string TickerText { get; set; } = "";
    /// <summary>An image among the game's packaged resources, by file name.</summary>
    public string LargeIcon { get; set; } = "";
}
