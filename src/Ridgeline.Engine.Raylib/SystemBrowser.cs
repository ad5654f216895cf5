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
        Process? process;
        try { process = Process.Start(start); }
        catch (Win32Exception e)
        {
            Log.Warning($"No browser could be started for {uri.AbsoluteUri} ({start.FileName}: {e.Message}).");
            return false;
        }
        if (process == null) return false;
        Watch(process, start.FileName, uri);
        return true;
    }

    /// <summary>How long an opener may take to give up before it is taken to have found a browser.</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// An opener that finds no browser (a desktop without one set) ends with a failure a moment later:
    /// that is told to <see cref="App.LinkFailed"/> on the game thread, as a failed start is. One that is
    /// still running after <see cref="Patience"/> is left alone; it may be the browser itself.
    /// </summary>
    private static void Watch(Process process, string opener, Uri uri)
    {
        _ = Task.Run(async () =>
        {
            using (process)
            {
                try
                {
                    using var patience = new CancellationTokenSource(Patience);
                    await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) { return; }
                int code = process.ExitCode;
                if (code == 0) return;
                MainThread.Post(() =>
                {
                    Log.Warning($"No browser opened {uri.AbsoluteUri} ({opener} ended with code {code}).");
                    App.LinkFailed?.Invoke(uri.AbsoluteUri);
                });
            }
        });
    }
}
