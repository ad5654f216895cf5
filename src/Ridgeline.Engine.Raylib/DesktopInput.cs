using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>Reads the window's keyboard, mouse and touch points into the engine's input snapshot.</summary>
internal sealed class DesktopInput : IDisposable
{
    private readonly MouseTapQueue taps = new();
    private RawButtonEvents? rawButtons;

    /// <summary>Starts reading the X server's own button presses; call once the window exists.</summary>
    public void OpenRawButtons() => rawButtons ??= RawButtonEvents.Open();

    public void Dispose()
    {
        rawButtons?.Dispose();
        rawButtons = null;
    }

    private static readonly (Key Key, KeyboardKey Native)[] keyMap = BuildKeyMap();
    private static readonly Key[] fromNative = BuildReverseMap();

    // Touch ids seen last frame, to tell a touch that began from one that moved or ended.
    private readonly Dictionary<int, Vector2> previousTouches = new();
    private readonly Dictionary<int, Vector2> currentTouches = new();

    public void Sample(InputSnapshot into)
    {
        into.KeysHeld.Clear();
        for (int i = 0; i < keyMap.Length; i++)
            if (IsKeyDown(keyMap[i].Native)) into.KeysHeld.Add(keyMap[i].Key);
        // A tap shorter than a frame is down and up again before it is polled; raylib still queues
        // the press, so it counts as held for this one frame and is seen as pressed, then released.
        for (int native = GetKeyPressed(); native != 0; native = GetKeyPressed())
            if ((uint)native < fromNative.Length && fromNative[native] != Key.None) into.KeysHeld.Add(fromNative[native]);

        into.MousePosition = GetMousePosition();
        into.MouseOver = IsCursorOnScreen();
        into.MouseButtons[0] = IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = IsMouseButtonDown(MouseButton.Middle);
        if (rawButtons != null)
        {
            rawButtons.Drain(taps);
            taps.Take(into, into.MouseOver && IsWindowFocused());
        }
        into.Wheel = GetMouseWheelMove();
        SampleTouches(into);
    }

    private void SampleTouches(InputSnapshot into)
    {
        into.Touches.Clear();
        currentTouches.Clear();
        int count = GetTouchPointCount();
        // On the desktop the windowing layer reports the held mouse as touch point 0; that press
        // already arrives as the mouse, and feeding it twice would make every click a tap as well.
        bool mouseEcho = count == 1 && IsMouseButtonDown(MouseButton.Left) && GetTouchPosition(0) == GetMousePosition();
        if (!mouseEcho)
        {
            for (int i = 0; i < count; i++)
            {
                int id = GetTouchPointId(i);
                var p = GetTouchPosition(i);
                currentTouches[id] = p;
                var phase = !previousTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                    : before == p ? TouchPhase.Stationary : TouchPhase.Moved;
                into.Touches.Add(new Touch(id, p, phase));
            }
        }
        foreach (var (id, p) in previousTouches)
            if (!currentTouches.ContainsKey(id)) into.Touches.Add(new Touch(id, p, TouchPhase.Ended));
        previousTouches.Clear();
        foreach (var (id, p) in currentTouches) previousTouches[id] = p;
    }

    private static Key[] BuildReverseMap()
    {
        int max = 0;
        foreach (var (_, native) in keyMap) max = Math.Max(max, (int)native);
        var map = new Key[max + 1];
        foreach (var (key, native) in keyMap) map[(int)native] = key;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((Key.RightAlt, KeyboardKey.RightAlt));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.PageUp, KeyboardKey.PageUp));
        map.Add((Key.PageDown, KeyboardKey.PageDown));
        map.Add((Key.Home, KeyboardKey.Home));
        map.Add((Key.End, KeyboardKey.End));
        map.Add((Key.Minus, KeyboardKey.Minus));
        map.Add((Key.Equal, KeyboardKey.Equal));
        map.Add((Key.KeypadAdd, KeyboardKey.KpAdd));
        map.Add((Key.KeypadSubtract, KeyboardKey.KpSubtract));
        return map.ToArray();
    }
}
