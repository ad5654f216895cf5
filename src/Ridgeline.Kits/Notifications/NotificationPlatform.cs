using System.Diagnostics;

namespace Ridgeline.Kits.Notifications;

/// <summary>
/// What the desktop offers the notification kit: the session bus, the user's systemd manager and where
/// its unit files live, the command that starts the game, and the folder of the game's packaged
/// notification resources. The program fills it in from the process's environment; a test builds its
/// own, with a private bus and a temporary configuration folder.
/// </summary>
public sealed class NotificationPlatform
{
    /// <summary>The session bus address (DBUS_SESSION_BUS_ADDRESS); null when there is none.</summary>
    public string? SessionBusAddress { get; init; }

    /// <summary>The user's configuration folder (XDG_CONFIG_HOME, else ~/.config); units go to systemd/user below it.</summary>
    public required string ConfigHome { get; init; }

    /// <summary>True when a systemd user manager runs for this user, so timers can be enabled.</summary>
    public bool UserManagerRuns { get; init; }

    /// <summary>The systemctl program used to reload and enable the user units.</summary>
    public string Systemctl { get; init; } = "systemctl";

    /// <summary>The program and arguments that start this game; the kit adds its own options.</summary>
    public required IReadOnlyList<string> GameCommand { get; init; }

    /// <summary>Folder of the packaged sound and icon the notifications name.</summary>
    public string? ResourceFolder { get; set; }

    /// <summary>Starts a program detached from this one; answers whether it started.</summary>
    public Func<IReadOnlyList<string>, bool> Launch { get; init; } = StartDetached;

    /// <summary>How long a shown notification's process waits for a click before it lets go.</summary>
    public TimeSpan ActionWait { get; init; } = TimeSpan.FromMinutes(50);

    public string UnitFolder => Path.Combine(ConfigHome, "systemd", "user");

    /// <summary>The platform of this process, read from its environment.</summary>
    public static NotificationPlatform FromEnvironment(IReadOnlyList<string> gameCommand)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // The user manager listens on its private socket in the runtime folder while it runs.
        bool manager = !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "systemd", "private"));
        return new NotificationPlatform
        {
            SessionBusAddress = string.IsNullOrEmpty(bus) ? null : bus,
            ConfigHome = config,
            UserManagerRuns = manager,
            GameCommand = gameCommand,
        };
    }

    /// <summary>The command line that started this process's game: the host program and the entry assembly when run through dotnet.</summary>
    public static List<string> ThisGame(string entryAssemblyPath)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var command = new List<string> { process };
        var name = Path.GetFileNameWithoutExtension(process);
        if (string.Equals(name, "dotnet", StringComparison.Ordinal)) command.Add(entryAssemblyPath);
        return command;
    }

    private static bool StartDetached(IReadOnlyList<string> command)
    {
        try
        {
            var info = new ProcessStartInfo(command[0]) { UseShellExecute = false };
            for (int i = 1; i < command.Count; i++) info.ArgumentList.Add(command[i]);
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
