using System.Numerics;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine;

/// <summary>
/// The same frame as the window's with a fixed 1/60 s step, no drawing and no sound; tests and
/// headless runs drive it by frames or seconds, inject input and read any object.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float Step = 1f / 60f;

    public HeadlessHost(HostOptions? options = null, int width = 1280, int height = 720)
        : base(options ?? new HostOptions { LogToConsole = false, LogToFile = false }, new NullRenderer(width, height), new NullAudioDevice())
    {
    }

    /// <summary>A size asked for becomes the screen the next frames lay out; full screen keeps the size.</summary>
    protected override void ApplyWindow(WindowMode mode)
    {
        if (Renderer is NullRenderer screen && !mode.FullScreen) { screen.Width = mode.Width; screen.Height = mode.Height; }
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame(Step);
    }

    public void StepSeconds(float seconds) => StepFrames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int limit = (int)MathF.Ceiling(maxSeconds / Step);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            RunFrame(Step);
        }
        return condition();
    }

    public void KeyDown(Key k) => PendingInput.KeysHeld.Add(k);
    public void KeyUp(Key k) => PendingInput.KeysHeld.Remove(k);

    /// <summary>Holds <paramref name="k"/> for one frame, then lets go on the next.</summary>
    public void PressKey(Key k) { KeyDown(k); StepFrames(1); KeyUp(k); StepFrames(1); }

    public void MouseMove(Vector2 p) => PendingInput.MousePosition = p;
    public void MouseButton(bool down) => PendingInput.MouseButtons[0] = down;

    /// <summary>A press and release of mouse <paramref name="button"/> that both come before the next frame.</summary>
    public void MouseTap(int button = 0) => PendingInput.MouseTaps[button]++;

    /// <summary>Clicks at a window position: press for one frame, release on the next.</summary>
    public void ClickAt(Vector2 p)
    {
        MouseMove(p); MouseButton(true); StepFrames(1);
        MouseButton(false); StepFrames(1);
    }

    /// <summary>Clicks the centre of the active object called <paramref name="name"/>, through the real
    /// pointer path: whatever is on top there gets the click. False when no such object is shown.</summary>
    public bool Click(string name)
    {
        var o = SceneObject.Find(name);
        var rect = o?.GetComponent<UIRect>();
        if (rect == null) return false;
        ClickAt(rect.ScreenRect.Center);
        return true;
    }

    public static IReadOnlyList<LogEntry> LogLines => Log.Snapshot();
}
