namespace Ridgeline.Engine;

/// <summary>
/// Named buttons ("leftjump", "rightjump", ...) fed by on-screen controls, key bindings and input
/// replays alike. Each answers held, pressed this frame and released this frame. Several sources may
/// hold one button; it is released when the last of them lets go.
/// </summary>
public static class VirtualInput
{
    private sealed class ButtonState
    {
        public int Holders;
        public int DownFrame = -1;
        public int UpFrame = -1;
    }

    private static readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    private static readonly List<(Key Key, string Button)> bindings = new();

    [HostReset]
    internal static void Reset() { buttons.Clear(); bindings.Clear(); Changed = null; }

    /// <summary>Raised when a button goes down (true) or up (false) as a whole; input recorders listen here.</summary>
    public static event Action<string, bool>? Changed;

    private static ButtonState State(string name)
    {
        if (!buttons.TryGetValue(name, out var s)) buttons[name] = s = new ButtonState();
        return s;
    }

    /// <summary>Presses the button for one more source; the first press counts as pressed this frame.</summary>
    public static void SetButtonDown(string name)
    {
        var s = State(name);
        if (s.Holders++ == 0) { s.DownFrame = Frame.InputFrame; Changed?.Invoke(name, true); }
    }

    /// <summary>Releases one source's hold; the last release counts as released this frame.</summary>
    public static void SetButtonUp(string name)
    {
        var s = State(name);
        if (s.Holders == 0) return;
        if (--s.Holders == 0) { s.UpFrame = Frame.InputFrame; Changed?.Invoke(name, false); }
    }

    // Nothing reaches the scene while an overlay owns the input.
    public static bool IsHeld(string name) => !Overlays.OwnsInput && buttons.TryGetValue(name, out var s) && s.Holders > 0;
    public static bool WasPressed(string name) => !Overlays.OwnsInput && buttons.TryGetValue(name, out var s) && s.DownFrame == GameTime.FrameCount;
    public static bool WasReleased(string name) => !Overlays.OwnsInput && buttons.TryGetValue(name, out var s) && s.UpFrame == GameTime.FrameCount;

    /// <summary>Lets a key hold a button as one more source.</summary>
    public static void BindKey(Key key, string button) => bindings.Add((key, button));

    public static void ClearBindings() => bindings.Clear();

    /// <summary>Releases every button at once (a scene change lets go of everything).</summary>
    public static void ReleaseAll()
    {
        foreach (var s in buttons.Values)
            if (s.Holders > 0) { s.Holders = 0; s.UpFrame = Frame.InputFrame; }
    }

    internal static void SampleBindings()
    {
        // A key pressed under an overlay presses nothing; its release later finds no holder.
        if (Overlays.OwnsInput) return;
        for (int i = 0; i < bindings.Count; i++)
        {
            var (key, button) = bindings[i];
            if (Input.GetKeyDown(key)) SetButtonDown(button);
            else if (Input.GetKeyUp(key)) SetButtonUp(button);
        }
    }
}
