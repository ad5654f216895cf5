namespace Ridgeline.Engine;

/// <summary>
/// Named buttons ("leftjump", "rightjump", ...) fed by on-screen controls, key bindings and input
/// replays alike. Each answers held, pressed this frame and released this frame. Several sources may
/// hold one button; it is released when the last of them lets go.
/// </summary>
public static class VirtualInput
{
    internal sealed class ButtonState
    {
        public int Holders;
        public int DownFrame = -1;
        public int UpFrame = -1;
    }

    internal sealed class State
    {
        public readonly Dictionary<string, ButtonState> Buttons = new(StringComparer.Ordinal);
        public readonly List<(Key Key, string Button)> Bindings = new();
        public Action<string, bool>? Changed;
    }

    private static State S => EngineContext.Current.virtualInput;

    /// <summary>Raised when a button goes down (true) or up (false) as a whole; input recorders listen here.</summary>
    public static event Action<string, bool>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    private static ButtonState ButtonOf(string name)
    {
        var buttons = S.Buttons;
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new ButtonState();
        return b;
    }

    /// <summary>Presses the button for one more source; the first press counts as pressed this frame.</summary>
    public static void SetButtonDown(string name)
    {
        var s = ButtonOf(name);
        if (s.Holders++ == 0) { s.DownFrame = Frame.InputFrame; S.Changed?.Invoke(name, true); }
    }

    /// <summary>Releases one source's hold; the last release counts as released this frame.</summary>
    public static void SetButtonUp(string name)
    {
        var s = ButtonOf(name);
        if (s.Holders == 0) return;
        if (--s.Holders == 0) { s.UpFrame = Frame.InputFrame; S.Changed?.Invoke(name, false); }
    }

    // Nothing reaches the scene while an overlay owns the input.
    public static bool IsHeld(string name) => !Overlays.OwnsInput && S.Buttons.TryGetValue(name, out var s) && s.Holders > 0;
    public static bool WasPressed(string name) => !Overlays.OwnsInput && S.Buttons.TryGetValue(name, out var s) && s.DownFrame == GameTime.FrameCount;
    public static bool WasReleased(string name) => !Overlays.OwnsInput && S.Buttons.TryGetValue(name, out var s) && s.UpFrame == GameTime.FrameCount;

    /// <summary>Lets a key hold a button as one more source.</summary>
    public static void BindKey(Key key, string button) => S.Bindings.Add((key, button));

    public static void ClearBindings() => S.Bindings.Clear();

    /// <summary>Releases every button at once (a scene change lets go of everything).</summary>
    public static void ReleaseAll()
    {
        foreach (var s in S.Buttons.Values)
            if (s.Holders > 0) { s.Holders = 0; s.UpFrame = Frame.InputFrame; }
    }

    internal static void SampleBindings()
    {
        // A key pressed under an overlay presses nothing; its release later finds no holder.
        if (Overlays.OwnsInput) return;
        var s = S;
        for (int i = 0; i < s.Bindings.Count; i++)
        {
            var (key, button) = s.Bindings[i];
            if (Input.GetKeyDown(key)) SetButtonDown(button);
            else if (Input.GetKeyUp(key)) SetButtonUp(button);
        }
    }
}
