namespace Ridgeline.Engine;

/// <summary>
/// One overlay on the screen (a full-screen ad, a modal dialogue). While any is up it owns the input:
/// the scene's keys, mouse buttons, axes and virtual buttons answer nothing, and pointers reach only
/// canvases at or above the topmost overlay's order. It may hold game time and sound while it is up;
/// it never writes the game's time scale or pause, so what the game asked for meanwhile is what
/// applies once it goes.
/// </summary>
public sealed class Overlay
{
    private float? timeHold;
    private bool holdsAudio;

    internal Overlay(string name, int order, bool fullScreen, float? timeHold, bool holdsAudio, int openedFrame)
    {
        Name = name;
        Order = order;
        FullScreen = fullScreen;
        this.timeHold = Clean(timeHold);
        this.holdsAudio = holdsAudio;
        OpenedFrame = openedFrame;
    }

    public string Name { get; }

    /// <summary>The canvas order it is drawn at; the highest open overlay is the one on top.</summary>
    public int Order { get; }

    /// <summary>A full-screen ad: only one is up at a time.</summary>
    public bool FullScreen { get; }

    public int OpenedFrame { get; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>Whether a request was already refused and logged while this one was up.</summary>
    internal bool RefusalLogged;

    /// <summary>The fastest game time may run while this is up (0 stops it); null leaves time alone.</summary>
    public float? TimeHold
    {
        get => timeHold;
        set => timeHold = Clean(value);
    }

    /// <summary>Whether the game's sound stands still while this is up.</summary>
    public bool HoldsAudio
    {
        get => holdsAudio;
        set => holdsAudio = value;
    }

    /// <summary>True when this overlay takes the keys this frame: it is on top, the press that opened it
    /// is over, and no overlay above it went this frame (the press that closed that one is not for this one).</summary>
    public bool HasInput => IsOpen && Overlays.Top == this && OpenedFrame != GameTime.FrameCount && Overlays.LastCloseFrame != GameTime.FrameCount;

    public bool GetKeyDown(Key key) => HasInput && Input.RawKeyDown(key);
    public bool GetKey(Key key) => HasInput && Input.RawKey(key);

    public void Close() => Overlays.Close(this);

    private static float? Clean(float? v) => v is { } f ? (f < 0 || float.IsNaN(f) ? 0 : f) : null;
}

/// <summary>
/// The overlays that are up, in the order they opened. Full-screen ads, dialogues and the house
/// interstitial all open one here, so input ownership, the time and sound holds and the rule of one
/// full-screen ad at a time live in one place.
/// </summary>
public static class Overlays
{
    internal sealed class State
    {
        public readonly List<Overlay> Up = new();
        public int LastCloseFrame = -1;
    }

    /// <summary>The frame in which an overlay last went.</summary>
    internal static int LastCloseFrame => S.LastCloseFrame;

    private static State S => EngineContext.Current.overlays;

    public static int Count => S.Up.Count;

    /// <summary>True while an overlay is up, and for the rest of the frame in which the last one went,
    /// so the press that closed it does not also act on the scene.</summary>
    public static bool OwnsInput => S.Up.Count > 0 || S.LastCloseFrame == GameTime.FrameCount;

    /// <summary>The overlay on top: the highest order, the latest opened among equals.</summary>
    public static Overlay? Top
    {
        get
        {
            Overlay? top = null;
            for (int i = 0; i < S.Up.Count; i++)
                if (top == null || S.Up[i].Order >= top.Order) top = S.Up[i];
            return top;
        }
    }

    /// <summary>The full-screen ad that is up, or null.</summary>
    public static Overlay? FullScreenAd
    {
        get
        {
            for (int i = 0; i < S.Up.Count; i++)
                if (S.Up[i].FullScreen) return S.Up[i];
            return null;
        }
    }

    /// <summary>The lowest canvas order pointers reach (int.MinValue when nothing is up).</summary>
    public static int PointerFloor => Top?.Order ?? int.MinValue;

    /// <summary>Game time's scale for a frame: what the game asks for, slowed to the strictest hold that is up.</summary>
    public static float Scale(float requested)
    {
        float s = requested;
        for (int i = 0; i < S.Up.Count; i++)
            if (S.Up[i].TimeHold is { } hold && hold < s) s = hold;
        return s;
    }

    public static bool HoldsAudio
    {
        get
        {
            for (int i = 0; i < S.Up.Count; i++)
                if (S.Up[i].HoldsAudio) return true;
            return false;
        }
    }

    /// <summary>
    /// Asked before a full-screen ad is shown: true (refused) while one is up. The first refusal while
    /// a given ad is up is logged; a burst of requests does not flood the log.
    /// </summary>
    public static bool RefuseFullScreen(string what)
    {
        var up = FullScreenAd;
        if (up == null) return false;
        if (!up.RefusalLogged)
        {
            up.RefusalLogged = true;
            Log.Info($"{what} not shown: '{up.Name}' covers the screen.");
        }
        return true;
    }

    /// <summary>Opens an overlay. Buttons the scene was holding are let go, so nothing keeps moving under it.</summary>
    public static Overlay Open(string name, int order, bool fullScreen = false, float? timeHold = null, bool holdsAudio = false)
    {
        var o = new Overlay(name ?? "", order, fullScreen, timeHold, holdsAudio, GameTime.FrameCount);
        S.Up.Add(o);
        VirtualInput.ReleaseAll();
        return o;
    }

    internal static void Close(Overlay o)
    {
        var s = S;
        if (!o.IsOpen) return;
        o.IsOpen = false;
        s.Up.Remove(o);
        s.LastCloseFrame = GameTime.FrameCount;
    }
}
