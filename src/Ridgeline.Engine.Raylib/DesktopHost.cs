using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The window's title; null for the host options' title, else the product name.</summary>
    public string? Title { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>4x MSAA: true on, false off, null (the default) on unless OpenGL is drawn in software,
    /// where it costs more than the rest of the frame.</summary>
    public bool? Antialias { get; set; }
    /// <summary>Frames a second the loop waits down to; null for no cap.</summary>
    public int? MaxFps { get; set; }
    /// <summary>A PNG of the last frame drawn is written here when the run ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Work that needs the host but not the window, run on a worker under the host's context
    /// while the window opens; the host's constructor waits for it and throws what it threw. Null for none.</summary>
    public Action? WhileOpening { get; set; }
}

/// <summary>
/// The game in a desktop window: a resizable window (F11 switches to full screen and back), the
/// raylib renderer and sound device, and the loop that samples the keyboard, mouse and touches and
/// runs a frame until the window is closed, the game quits or a frame limit is reached.
/// </summary>
public sealed unsafe class DesktopHost : GameHost
{
    private readonly RaylibRenderer? renderer;
    private readonly DesktopInput input = new();

    /// <summary>Whether the window was asked for 4x MSAA.</summary>
    public bool Multisampled { get; private set; }

    public DesktopHost(HostOptions options, WindowOptions? window = null)
        : base(options, new NullRenderer(), new NullAudioDevice())
    {
        window ??= new WindowOptions();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnRaylibLog);
        var flags = ConfigFlags.ResizableWindow;
        if (window.VSync) flags |= ConfigFlags.VSyncHint;
        if (!DisplayProbe.CanOpenWindow(out var reason, out var probe))
        {
            Fail(reason);
            return;
        }
        bool software = probe?.SoftwareGL ?? false;
        Multisampled = window.Antialias ?? !software;
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        if (window.Antialias == null && software) Log.Info("OpenGL is drawn in software here: the window opens without multisampling (--msaa on forces it).");
        // The sound card opens beside the window: neither needs the other, and both take a while.
        var sound = RaylibAudioDevice.OpenInBackground();
        // The fonts are read and rasterised meanwhile too; only their upload waits for the GL.
        var font = FontLibrary.Prepare(FontLibrary.Candidates);
        var monospaceFont = FontLibrary.Prepare(FontLibrary.MonospaceCandidates);
        var beside = window.WhileOpening is { } work ? Task.Run(work) : Task.CompletedTask;
        using (probe) InitWindow(Math.Max(320, window.Width), Math.Max(200, window.Height), window.Title ?? options.WindowTitle ?? options.ProductName);
        if (!IsWindowReady())
        {
            Fail("the windowing layer could not start (see raylib's warnings in the log)");
            sound.GetAwaiter().GetResult().Dispose();
            font.GetAwaiter().GetResult().Dispose();
            monospaceFont.GetAwaiter().GetResult().Dispose();
            beside.GetAwaiter().GetResult();
            return;
        }
        WindowOpen = true;
        // Escape belongs to the game (back, pause), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(640, 360);
        if (window.MaxFps is int fps) SetTargetFPS(fps);
        input.OpenRawButtons();

        renderer = new RaylibRenderer(font, monospaceFont) { ScreenshotPath = window.ScreenshotPath };
        Renderer = renderer;
        TextMetrics.Measurer = renderer.MeasureText;
        TextMetrics.MonospaceMeasurer = renderer.MeasureMonospaceText;
        App.LinkOpener = SystemBrowser.Open;
        Audio.Dispose();
        Audio = sound.GetAwaiter().GetResult();
        int screen = GetCurrentMonitor();
        App.MonitorSize = (GetMonitorWidth(screen), GetMonitorHeight(screen));
        Log.Info($"Window {GetScreenWidth()}x{GetScreenHeight()}, {GlName(Rlgl.GetVersion())}, sound: {Audio.Name}");
        try { beside.GetAwaiter().GetResult(); }
        catch
        {
            // Nobody gets the host to dispose: the window, the sound card and the context go now.
            Dispose();
            throw;
        }
    }

    /// <summary>Full screen is a borderless window over the monitor (as F11 makes it); a size is set on the
    /// window itself, which then sits centred on its monitor.</summary>
    protected override void ApplyWindow(WindowMode mode)
    {
        if (!WindowOpen) return;
        bool full = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode.FullScreen != full) ToggleBorderlessWindowed();
        if (mode.FullScreen) return;
        SetWindowSize(mode.Width, mode.Height);
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        App.MonitorSize = (mw, mh);
        if (mw > 0 && mh > 0) SetWindowPosition(Math.Max(0, (mw - mode.Width) / 2), Math.Max(0, (mh - mode.Height) / 2));
    }

    /// <summary>False when the window could not be opened; the host then runs no frames.</summary>
    public bool WindowOpen { get; }

    /// <summary>Why the window could not be opened, for the program's one line to the user; null when it opened.</summary>
    public string? WindowFailure { get; private set; }

    private void Fail(string reason)
    {
        WindowFailure = reason;
        // The program tells the user in one line of its own; the log file keeps the reason too.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Error($"The window could not be opened: {reason}.");
        Log.ToConsole = console;
    }

    private bool cursorLocked;

    public bool ScreenshotWritten => renderer?.ScreenshotWritten ?? false;

    /// <summary>When set, every frame covers exactly this many seconds whatever the clock says, so a
    /// recorded input replay plays out in the window exactly as it does headless.</summary>
    public float? FixedStep { get; set; }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="App.Quit"/> is called or
    /// <paramref name="maxFrames"/> have run; answers the number of frames run. With a screenshot
    /// path, the last frame drawn is written out before returning.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        if (!WindowOpen || renderer == null || IsDisposed) return 0;
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (WindowShouldClose()) { Log.Info("The window was closed."); break; }
            if (App.QuitRequested) break;
            if (maxFrames is int limit && frames >= limit) break;
            input.Sample(PendingInput);
            if (Input.CursorLocked != cursorLocked)
            {
                cursorLocked = Input.CursorLocked;
                if (cursorLocked) DisableCursor(); else EnableCursor();
            }
            if (IsKeyPressed(KeyboardKey.F11))
            {
                ToggleBorderlessWindowed();
                App.WindowApplied(new WindowMode(GetScreenWidth(), GetScreenHeight(), IsWindowState(ConfigFlags.BorderlessWindowMode)));
            }
            renderer.CaptureNextFrame = maxFrames is int last && frames == last - 1;
            RunFrame(FixedStep ?? GetFrameTime());
            frames++;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        // Closed by the user, or quit after the frame was drawn: draw the final state once more for the picture.
        if (renderer.ScreenshotPath != null && renderer.CapturedFrame != GameTime.FrameCount)
        {
            renderer.CaptureNextFrame = true;
            renderer.DrawFrame();
        }
        if (frames > 0) Log.Info($"Ran {frames} frames in {seconds:F1} s ({frames / Math.Max(seconds, 1e-6):F0} frames a second).");
        return frames;
    }

    private static string GlName(GlVersion v) => v switch
    {
        GlVersion.OpenGl11 => "OpenGL 1.1",
        GlVersion.OpenGl21 => "OpenGL 2.1",
        GlVersion.OpenGl33 => "OpenGL 3.3",
        GlVersion.OpenGl43 => "OpenGL 4.3",
        GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
        _ => v.ToString(),
    };

    public override void Dispose()
    {
        if (IsDisposed) return;
        renderer?.Dispose();
        input.Dispose();
        if (WindowOpen) CloseWindow();
        base.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (RaylibAudioDevice.Silences(level)) return;
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // nothing may unwind into native code
        }
    }
}
