using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;

namespace Ridgeline.Game.Tests.Desktop;

/// <summary>The desktop's link opener: an opener that starts but finds no browser is reported on the game
/// thread; one that opens the page is not. A stand-in opener goes first on the search path.</summary>
public class SystemBrowserTests
{
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void An_opener_that_ends_in_failure_is_reported_on_the_game_thread(int exitCode, bool reported)
    {
        if (!OperatingSystem.IsLinux()) return;
        var bin = Directory.CreateTempSubdirectory("ridgeline-opener-").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nexit {exitCode}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);

            using var host = new HeadlessHost(TestOptions.For(Path.Combine(bin, "data")));
            var failed = new List<string>();
            App.LinkFailed = failed.Add;
            App.LinkOpener = SystemBrowser.Open;
            Assert.True(App.OpenUrl("https://example.org/more"));
            // the opener is gone within a moment; its verdict arrives on a later frame
            var until = DateTime.UtcNow.AddSeconds(10);
            while (failed.Count == 0 && DateTime.UtcNow < until && reported) { host.StepFrames(1); Thread.Sleep(10); }
            if (!reported) { Thread.Sleep(300); host.StepFrames(2); }
            Assert.Equal(reported ? ["https://example.org/more"] : [], failed);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            try { Directory.Delete(bin, recursive: true); } catch (IOException) { }
        }
    }
}
