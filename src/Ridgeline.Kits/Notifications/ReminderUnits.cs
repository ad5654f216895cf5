using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Notifications;

/// <summary>
/// A scheduled notification as a systemd user timer and the service it starts, which runs the game's
/// own --notify. The timer names wall-clock times (first showing, then each repeat) so it keeps its
/// dates across reboots and logins; Persistent= shows a reminder missed while the machine was off.
/// </summary>
internal static class ReminderUnits
{
    public const string NotifyOption = "--notify";
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Unit names start with this: the application identifier made safe for a unit name.</summary>
    public static string Prefix
    {
        get
        {
            var sb = new StringBuilder();
            foreach (char c in App.Identifier)
                sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_');
            if (sb.Length == 0) sb.Append("game");
            return sb.Append("-reminder-").ToString();
        }
    }

    public static string TimerName(string id) => Prefix + id + ".timer";
    public static string ServiceName(string id) => Prefix + id + ".service";

    /// <summary>
    /// The OnCalendar= lines for a first showing at <paramref name="first"/> repeating by <paramref name="repeat"/>:
    /// the rest of the first day, the rest of its month, the rest of its year and every later year, each
    /// with the repeat's pattern. Repeats the desktop kit does not offer give the first showing only.
    /// </summary>
    public static List<string> Calendar(DateTime first, CalendarUnit repeat)
    {
        var f = first;
        string Date(int y, int m, int d) => $"{y:D4}-{m:D2}-{d:D2}";
        string mmss = $"{f.Minute:D2}:{f.Second:D2}";
        string exact = $"{Date(f.Year, f.Month, f.Day)} {f.Hour:D2}:{mmss}";
        string time = repeat switch
        {
            CalendarUnit.Hour => "*:" + mmss,
            CalendarUnit.Day => $"{f.Hour:D2}:{mmss}",
            _ => "",
        };
        var lines = new List<string>();
        if (time == "") { lines.Add(exact); return lines; }
        lines.Add(repeat == CalendarUnit.Hour ? $"{Date(f.Year, f.Month, f.Day)} {f.Hour:D2}..23:{mmss}" : exact);
        if (f.Day < DateTime.DaysInMonth(f.Year, f.Month)) lines.Add($"{f.Year:D4}-{f.Month:D2}-{f.Day + 1:D2}/1 {time}");
        if (f.Month < 12) lines.Add($"{f.Year:D4}-{f.Month + 1:D2}/1-* {time}");
        lines.Add($"{f.Year + 1:D4}/1-*-* {time}");
        return lines;
    }

    public static string TimerText(string id, DateTime first, CalendarUnit repeat)
    {
        var sb = new StringBuilder();
        sb.Append("# Written by ").Append(Plain(App.ProductName)).Append(": its reminder to come back. The game's next start replaces it.\n");
        sb.Append("[Unit]\nDescription=").Append(Plain(App.ProductName)).Append(" reminder\n\n[Timer]\n");
        foreach (var line in Calendar(first, repeat)) sb.Append("OnCalendar=").Append(line).Append('\n');
        sb.Append("Persistent=true\nAccuracySec=1min\nUnit=").Append(ServiceName(id)).Append("\n\n[Install]\nWantedBy=timers.target\n");
        return sb.ToString();
    }

    /// <summary>The service text, or null when the command cannot be written safely as an ExecStart= line.</summary>
    public static string? ServiceText(IReadOnlyList<string> gameCommand)
    {
        var sb = new StringBuilder();
        // --notify waits a while for a click on the reminder before it lets go.
        sb.Append("[Unit]\nDescription=").Append(Plain(App.ProductName)).Append(" reminder notification\n\n[Service]\nType=oneshot\nTimeoutStartSec=55min\nExecStart=");
        if (gameCommand.Count == 0 || !Path.IsPathRooted(gameCommand[0])) return null;
        for (int i = 0; i < gameCommand.Count; i++)
        {
            if (!AppendQuoted(sb, gameCommand[i])) return null;
            sb.Append(' ');
        }
        sb.Append(NotifyOption).Append('\n');
        return sb.ToString();
    }

    /// <summary>One argument in double quotes with systemd's escapes, so spaces, quotes, '%', '$' and
    /// backslashes in a path stay part of it; control characters cannot be written and refuse.</summary>
    private static bool AppendQuoted(StringBuilder sb, string arg)
    {
        sb.Append('"');
        foreach (char c in arg)
        {
            if (char.IsControl(c)) return false;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '%': sb.Append("%%"); break;
                case '$': sb.Append("$$"); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
        return true;
    }

    private static string Plain(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) || c == '%' ? ' ' : c);
        return sb.ToString();
    }

    /// <summary>Writes both units for <paramref name="id"/>; false (logged) when they could not be written.</summary>
    public static bool Write(NotificationPlatform platform, string id, DateTime first, CalendarUnit repeat)
    {
        var service = ServiceText(platform.GameCommand);
        if (service == null)
        {
            Log.Error("The reminder timer was not written: the game's command cannot be written as a service line.");
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(Path.Combine(platform.UnitFolder, ServiceName(id)), service);
            AtomicFile.WriteAllText(Path.Combine(platform.UnitFolder, TimerName(id)), TimerText(id, first, repeat));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The reminder timer could not be written to {platform.UnitFolder}: {e.Message}");
            return false;
        }
    }

    /// <summary>The reminder timers of this game in the unit folder, by their identifiers.</summary>
    public static List<string> Existing(NotificationPlatform platform)
    {
        var ids = new List<string>();
        try
        {
            if (!Directory.Exists(platform.UnitFolder)) return ids;
            foreach (var file in Directory.EnumerateFiles(platform.UnitFolder, Prefix + "*.timer"))
            {
                var name = Path.GetFileName(file);
                ids.Add(name[Prefix.Length..^".timer".Length]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The reminder timers in {platform.UnitFolder} could not be listed: {e.Message}");
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>Stops, disables and deletes every reminder timer of this game with its service.</summary>
    public static void RemoveAll(NotificationPlatform platform)
    {
        var ids = Existing(platform);
        foreach (var id in ids)
        {
            if (platform.UserManagerRuns) Systemctl(platform, "disable", "--now", TimerName(id));
            foreach (var name in new[] { TimerName(id), ServiceName(id) })
            {
                try { File.Delete(Path.Combine(platform.UnitFolder, name)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The reminder unit {name} could not be removed: {e.Message}");
                }
            }
        }
        if (ids.Count > 0 && platform.UserManagerRuns) Systemctl(platform, "daemon-reload");
    }

    public static bool Enable(NotificationPlatform platform, string id)
        => Systemctl(platform, "daemon-reload") && Systemctl(platform, "enable", "--now", TimerName(id));

    /// <summary>Runs systemctl --user with the arguments; false (logged) when it fails or takes too long.</summary>
    private static bool Systemctl(NotificationPlatform platform, params string[] args)
    {
        var info = new ProcessStartInfo(platform.Systemctl) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--user");
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return false;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(CommandTimeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warning($"systemctl --user {string.Join(' ', args)} took longer than {CommandTimeout.TotalSeconds:0} s and was stopped.");
                return false;
            }
            if (p.ExitCode == 0) return true;
            var err = stderr.Wait(CommandTimeout) ? stderr.Result.Trim() : "";
            Log.Warning($"systemctl --user {string.Join(' ', args)} failed with exit code {p.ExitCode.ToString(CultureInfo.InvariantCulture)}{(err.Length > 0 ? ": " + (err.Length > 300 ? err[..300] : err) : "")}.");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"systemctl could not be run: {e.Message}");
            return false;
        }
    }
}
