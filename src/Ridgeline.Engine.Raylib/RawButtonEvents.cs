using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// The X server's raw mouse-button presses, read on a connection of our own: every press arrives as
/// an event of its own, however soon it is released, while the window's polled state keeps only
/// whether a button is down when it is polled. Raw events are selected on the root window, so they
/// come whatever window the pointer is over; <see cref="MouseTapQueue"/> drops those off ours.
/// Where there is no X server or no input extension 2.2, there is no source and nothing is read.
/// </summary>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // Xlib's XEvent is a union of 24 longs; the generic-event cookie and the raw event are read at
    // their fixed offsets on 64-bit systems.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public byte* Data;
    }

    private const int RawDetailOffset = 56;

    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, XEvent*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, XEvent*, int> getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, XEvent*, void> freeEventData;
    private readonly int opcode;
    private nint display;

    private RawButtonEvents(nint x11, nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, XEvent*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, XEvent*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, XEvent*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
    }

    /// <summary>Connects and asks for raw button events; null (said in the log) where that cannot be done.</summary>
    public static RawButtonEvents? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            Log.Info("Quick clicks are read from the window only: the X input library (libXi.so.6) is not installed.");
            return null;
        }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var version = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged[Cdecl]<nint, nint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(null);
            if (display == 0) return null;
            int opcode, firstEvent, firstError;
            int found;
            fixed (byte* name = "XInputExtension\0"u8) found = query(display, name, &opcode, &firstEvent, &firstError);
            int major = 2, minor = 2;
            // Raw events of the master devices, which carry every physical and test device, need 2.2.
            if (found == 0 || version(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                close(display);
                Log.Info("Quick clicks are read from the window only: the X server lacks input extension 2.2.");
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = 0; bits[1] = 0; bits[2] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            select(display, root(display), &mask, 1);
            flush(display);
            return new RawButtonEvents(x11, display, opcode);
        }
        catch (EntryPointNotFoundException)
        {
            Log.Info("Quick clicks are read from the window only: the X libraries lack a call they need.");
            return null;
        }
    }

    /// <summary>Reads every event that has arrived and hands each button press to <paramref name="into"/>.</summary>
    public void Drain(MouseTapQueue into)
    {
        if (display == 0) return;
        XEvent e;
        while (pending(display) > 0)
        {
            nextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode) continue;
            if (getEventData(display, &e) == 0) continue;
            if (e.EvType == XI_RawButtonPress)
            {
                int detail = *(int*)(e.Data + RawDetailOffset);
                // X numbers the buttons left 1, middle 2, right 3 (4 and up are the wheel).
                int button = detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button >= 0) into.Pressed(button);
            }
            freeEventData(display, &e);
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        closeDisplay(display);
        display = 0;
    }
}
