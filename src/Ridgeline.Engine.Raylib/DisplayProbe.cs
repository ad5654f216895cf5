using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib 5.5 carries on into OpenGL calls
/// after its windowing layer fails to start, and the process dies on the first of them.
/// </summary>
/// <remarks>
/// The probe's connection to the X server is held until the window exists. A fresh X server resets
/// when its last client leaves; closing the probe's connection at once would let the server reset
/// just as the windowing layer connects, and that connection then fails.
/// </remarks>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;
    private nint display;

    private DisplayProbe(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        this.display = display;
        this.close = close;
    }

    /// <summary>
    /// Whether OpenGL on this display will be drawn by a software rasteriser: Mesa is told so, or the X
    /// server offers no direct rendering at all (no DRI2, DRI3 or NVIDIA GLX), as a virtual X server does.
    /// </summary>
    public bool SoftwareGL { get; private init; }

    private static bool DrawsInSoftware(nint display, delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int> query)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0") return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        if (driver is "llvmpipe" or "softpipe" or "swr") return true;
        int opcode, firstEvent, firstError;
        fixed (byte* dri3 = "DRI3\0"u8)
        fixed (byte* dri2 = "DRI2\0"u8)
        fixed (byte* nvidia = "NV-GLX\0"u8)
        {
            return query(display, dri3, &opcode, &firstEvent, &firstError) == 0
                && query(display, dri2, &opcode, &firstEvent, &firstError) == 0
                && query(display, nvidia, &opcode, &firstEvent, &firstError) == 0;
        }
    }

    /// <summary>Closes the probe's connection; call once the window is open (or has failed to).</summary>
    public void Dispose()
    {
        if (display == 0) return;
        close(display);
        display = 0;
    }

    /// <summary>
    /// True when a window can be tried; otherwise <paramref name="reason"/> says what is missing.
    /// <paramref name="probe"/> holds the display open until it is disposed (null where there is nothing to hold).
    /// </summary>
    public static bool CanOpenWindow(out string reason, out DisplayProbe? probe)
    {
        reason = "";
        probe = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        // raylib's windowing layer talks to X11 (Xwayland on a Wayland desktop) and draws through GLX.
        // Both libraries stay loaded: the windowing layer loads them next anyway, and unloading X11
        // or GL libraries (with thread-exit handlers of their own) is a known way to crash at exit.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            reason = "the OpenGL library (libGL.so.1) is not installed";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            nint display = open(null);
            if (display == 0)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                reason = string.IsNullOrEmpty(name) ? "there is no display (DISPLAY is not set)" : $"the display '{name}' could not be opened";
                return false;
            }
            int opcode, firstEvent, firstError;
            bool glx;
            fixed (byte* name = "GLX\0"u8) glx = query(display, name, &opcode, &firstEvent, &firstError) != 0;
            if (!glx)
            {
                close(display);
                reason = "the display has no OpenGL support (its X server lacks the GLX extension)";
                return false;
            }
            probe = new DisplayProbe(display, close) { SoftwareGL = DrawsInSoftware(display, query) };
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true; // an unusual X library: let raylib try
        }
    }
}
