using System.Diagnostics;
using System.Runtime.InteropServices;
using Ridgeline.Desktop;
using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Tests.Desktop;

/// <summary>
/// The real window: the Showcase drawn by the raylib backend and read back as a screenshot. Runs
/// under the display it finds, or under an Xvfb it starts itself.
/// </summary>
public sealed partial class WindowTests : IDisposable
{
    private readonly string folder = TestTemp.NewPath("ridgeline-window-");
    private readonly Process? xvfb;
    private readonly string? previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public WindowTests()
    {
        Directory.CreateDirectory(folder);
        if (!string.IsNullOrEmpty(previousDisplay)) return;
        xvfb = StartXvfb(out var display);
        SetDisplay(display);
    }

    public void Dispose()
    {
        GameHost.Current?.Dispose();
        if (ownConnection != 0) XCloseDisplay(ownConnection);
        if (xvfb != null)
        {
            // The last client leaving ends the server (-terminate); it is killed only if it lingers.
            if (keepAlive != 0) XCloseDisplay(keepAlive);
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
            xvfb.Dispose();
            SetDisplay(previousDisplay);
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_showcase_is_drawn_lit_the_right_way_round_and_written_out()
    {
        var shot = Path.Combine(folder, "shots", "showcase.png");
        using var host = new DesktopHost(TestOptions.For(folder, logToFile: true), new WindowOptions { ScreenshotPath = shot });
        Assert.True(host.WindowOpen, "no window: " + string.Join(" | ", HeadlessHost.LogLines.Select(l => l.Message)));
        SceneManager.Register(Showcase.SceneName, Showcase.Build);
        host.Start(Showcase.SceneName);
        GameTime.TimeScale = 0; // the shapes keep the pose they were built in, whatever the frame rate

        Assert.Equal(20, host.Run(20));

        Assert.True(host.ScreenshotWritten);
        Assert.True(TextMetrics.Measure("Ridgeline", 40).X > 100, "the window's font measures text");
        var image = Images.Decode(File.ReadAllBytes(shot), out var error);
        Assert.True(image != null, error);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The sky's top colour at the top of the frame, away from the panel.
        var sky = Pixel(image, 900, 4);
        Assert.InRange(sky.B, 170, 255);
        Assert.True(sky.B > sky.R + 60, $"sky pixel {sky}");

        // Below the panel: the lava orb stands at +X, so it shows on the right; the red cube at -X on the left.
        Assert.True(Count(image, 800, 1280, 400, 560, IsLava) > 200, "lava orb on the right");
        Assert.True(Count(image, 0, 480, 400, 560, IsLava) < 20, "nothing lava-coloured on the left");
        Assert.True(Count(image, 0, 480, 400, 470, IsRed) > 200, "red cube on the left");

        // The title is white text on the dark panel.
        Assert.True(Count(image, 40, 300, 40, 90, IsWhite) > 150, "title text drawn");
    }

    /// <summary>Under a virtual X server OpenGL is drawn in software, where 4x MSAA costs more than the
    /// frame itself: it is off unless asked for.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(true)]
    public void A_software_rendered_window_opens_without_multisampling_unless_it_is_forced(bool? msaa)
    {
        if (xvfb == null) return; // a real display may have a GPU
        using var host = new DesktopHost(TestOptions.For(folder), new WindowOptions { VSync = false, Antialias = msaa });
        Assert.True(host.WindowOpen);
        Assert.Equal(msaa ?? false, host.Multisampled);
        host.Run(2);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_reaches_the_button_under_it()
    {
        using var host = new DesktopHost(TestOptions.For(folder, logToFile: true), new WindowOptions { VSync = false, Antialias = false });
        Assert.True(host.WindowOpen);
        int clicks = 0;
        SceneManager.Register("Click", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Target", canvas.Transform);
            o.AddComponent<UIRect>().At(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 200));
            o.AddComponent<UIImage>();
            o.AddComponent<UIButton>().OnClick.AddListener(() => clicks++);
        });
        host.Start("Click");
        host.Run(3);
        var test = TestConnection();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        XTestFakeMotionEvent(test, -1, (int)at.X + 640, (int)at.Y + 360, 0);
        XSync(test, 0);
        host.Run(3);

        // Down and up again between two polls of the window: its own state never shows the press.
        for (int i = 0; i < 2; i++)
        {
            XTestFakeButtonEvent(test, 1, 1, 0);
            XTestFakeButtonEvent(test, 1, 0, 0);
            XSync(test, 0);
            host.Run(4);
        }

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_is_taken_of_the_first_frame_and_ends_the_run()
    {
        var shot = Path.Combine(folder, "first.png");
        Assert.Equal(Program.ExitOk, Program.Main(["--scene", "Showcase", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data")]));

        Assert.Equal(1, GameTime.FrameCount);
        Assert.NotNull(Images.Decode(File.ReadAllBytes(shot), out _));
    }

    [Fact]
    public void A_display_that_cannot_be_reached_ends_the_program_with_exit_1_and_one_line()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var error = new StringWriter();
        var stderr = Console.Error;
        SetDisplay(":65001");
        Console.SetError(error);
        try
        {
            Assert.Equal(Program.ExitFailed, Program.Main(["--frames", "3", "--data-dir", Path.Combine(folder, "data")]));
        }
        finally
        {
            Console.SetError(stderr);
            SetDisplay(display);
        }
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Ridgeline: the window could not be opened: the display ':65001' could not be opened; --headless runs without one.", Assert.Single(lines));
    }

    private static (int R, int G, int B) Pixel(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    private static int Count(ImageData image, int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Pixel(image, x, y))) n++;
        return n;
    }

    private static bool IsLava((int R, int G, int B) p) => p.R > 220 && p.G is > 100 and < 190 && p.B < 90;
    private static bool IsRed((int R, int G, int B) p) => p.R > 180 && p.R - p.G > 90 && p.R - p.B > 90;
    private static bool IsWhite((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;

    // The windowing library reads the process's own environment, which Environment.SetEnvironmentVariable leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", display, 1);
    }

    /// <summary>
    /// Starts an Xvfb that picks a free display itself and says which once it is ready. With
    /// -terminate it ends when its last client goes, so a test process that dies takes it along;
    /// the test holds one connection of its own so the display probe's brief one does not end it.
    /// </summary>
    private Process StartXvfb(out string display)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2560x1440x24", "-nolisten", "tcp", "-terminate" }) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("There is no display and Xvfb could not be started (apt-get install xvfb): " + e.Message, e);
        }
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        display = ":" + number;
        // Held for the whole test: without it the server would reset (and lose the window's
        // connection) whenever the display probe's connection were its only client. -noreset would
        // do the same, but it cancels -terminate, and a test process that died would leave the server behind.
        keepAlive = XOpenDisplay(display);
        if (keepAlive == 0)
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            throw new InvalidOperationException($"Xvfb reported display {display} but it could not be opened");
        }
        return process;
    }

    private nint keepAlive;
    private nint ownConnection;

    /// <summary>A connection of the test's own for fake input: the one that holds the test's Xvfb, or one to the display found.</summary>
    private nint TestConnection()
    {
        if (keepAlive != 0) return keepAlive;
        if (ownConnection == 0) ownConnection = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
        Assert.True(ownConnection != 0, "the display could not be opened for fake input");
        return ownConnection;
    }

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
