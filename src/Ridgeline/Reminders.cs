using Ridgeline.Engine;
using Ridgeline.Kits.Notifications;
using Ridgeline.Notifications;

namespace Ridgeline.Desktop;

/// <summary>The reminder on this desktop: the notification kit gets the machine's session bus and user manager.</summary>
internal static class Reminders
{
    /// <summary>Hands the kit this machine's desktop; <paramref name="dataDir"/> is the data folder the command line gave, if any.</summary>
    public static void UseDesktop(string? dataDir)
    {
        NotificationKit.Platform = Platform(dataDir);
        var data = App.DataPath;
        _ = Task.Run(() => NotificationAssets.Write(data));
    }

    /// <summary>Lets the reminder's scheduling finish before the game ends, so a short run still leaves its reminder behind.</summary>
    public static void Finish()
    {
        if (!NotificationKit.WaitIdle(TimeSpan.FromSeconds(15)))
            Log.Warning("The reminder was still being scheduled when the game ended.");
    }

    /// <summary>--notify: shows the scheduled reminder and exits; 0 when it was shown, 1 otherwise.</summary>
    public static int Notify(string? dataDir)
    {
        // No log file: Player.log keeps the last game run.
        var options = RidgelineGame.Options(dataDir);
        options.LogToFile = false;
        using var host = new HeadlessHost(options);
        NotificationKit.Platform = Platform(dataDir);
        NotificationAssets.Write(App.DataPath);
        return NotificationKit.PresentScheduled() ? Program.ExitOk : Program.ExitFailed;
    }

    private static NotificationPlatform Platform(string? dataDir)
    {
        // The assembly to hand the runtime when this is the framework-dependent build (the native one is its own program).
        var command = NotificationPlatform.ThisGame(Path.Combine(AppContext.BaseDirectory, "Ridgeline.dll"));
        if (dataDir != null)
        {
            // The timer's --notify and a click's start must use the data folder of this run.
            command.Add("--data-dir");
            command.Add(dataDir);
        }
        var platform = NotificationPlatform.FromEnvironment(command);
        platform.ResourceFolder = NotificationAssets.FolderIn(App.DataPath);
        return platform;
    }
}
