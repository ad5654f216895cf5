using Ridgeline.Engine;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Finds the mouse clicks that the window's polled state never showed. raylib keeps only whether a
/// button is down when it polls, so a press and release between two polls leave no trace; a second
/// source that sees every press (the X server's raw button events) is counted here, and at each
/// sample the presses the polled state cannot account for become taps in the engine's snapshot.
/// </summary>
internal sealed class MouseTapQueue
{
    /// <summary>Taps kept per button at most; a burst beyond that is more than a player means.</summary>
    public const int Limit = 4;

    private readonly int[] presses = new int[3];

    /// <summary>A press of a button (0 left, 1 right, 2 middle) seen by the second source.</summary>
    public void Pressed(int button)
    {
        if ((uint)button < 3 && presses[button] < Limit + 1) presses[button]++;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the presses since the last sample that the polled state does
    /// not show. A button held now accounts for its latest press; the ones before it, and every one
    /// of a button that is up, came and went unseen. Presses while the pointer is off the window
    /// belong to other windows and are dropped.
    /// </summary>
    public void Take(InputSnapshot into, bool pointerOnWindow)
    {
        for (int i = 0; i < 3; i++)
        {
            int missed = into.MouseButtons[i] ? Math.Max(presses[i] - 1, 0) : presses[i];
            presses[i] = 0;
            if (!pointerOnWindow || missed == 0) continue;
            into.MouseTaps[i] = Math.Min(into.MouseTaps[i] + missed, Limit);
        }
    }
}
