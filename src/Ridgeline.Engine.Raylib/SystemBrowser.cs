using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Raylib;

/// <summary>Opens links in the desktop's browser for <see cref="App.LinkOpener"/>.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// Starts the platform's opener with the link as its single argument (never through a shell, so
    /// nothing in the link can become a command). <see cref="App.OpenUrl"/> has already refused
    /// anything but http and https.
    /// </summary>
    public static bool Open(Uri uri)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"No browser could be started for {uri.AbsoluteUri} ({start.FileName}: {e.Message}).");
            return false;
        }
    }
}
