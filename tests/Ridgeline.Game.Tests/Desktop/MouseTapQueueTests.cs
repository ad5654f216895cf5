using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;

namespace Ridgeline.Game.Tests.Desktop;

/// <summary>Which presses seen by the X server become taps, given what the window's polled state shows.</summary>
public class MouseTapQueueTests
{
    [Theory]
    [InlineData(1, false, true, 1)]   // pressed and released between polls: the window never saw it
    [InlineData(1, true, true, 0)]    // the window shows it held: that is the press
    [InlineData(3, true, true, 2)]    // two quick clicks, then a press still held
    [InlineData(2, false, true, 2)]
    [InlineData(2, false, false, 0)]  // the pointer is off the window: someone else's clicks
    [InlineData(0, true, true, 0)]    // held with no press seen (no raw source for it): nothing made up
    [InlineData(9, false, true, MouseTapQueue.Limit)]
    public void Counts_the_presses_the_polled_state_cannot_show(int presses, bool heldNow, bool onWindow, int taps)
    {
        var queue = new MouseTapQueue();
        var snapshot = new InputSnapshot();
        for (int i = 0; i < presses; i++) queue.Pressed(0);
        snapshot.MouseButtons[0] = heldNow;

        queue.Take(snapshot, onWindow);

        Assert.Equal(taps, snapshot.MouseTaps[0]);
        Assert.Equal([0, 0], snapshot.MouseTaps[1..]);
        // Every press is accounted for at once; the next sample starts afresh.
        snapshot.MouseTaps[0] = 0;
        queue.Take(snapshot, onWindow);
        Assert.Equal(0, snapshot.MouseTaps[0]);
    }

    [Fact]
    public void Taps_not_yet_taken_by_a_frame_add_up_to_the_limit()
    {
        var queue = new MouseTapQueue();
        var snapshot = new InputSnapshot();
        queue.Pressed(1); queue.Pressed(1); queue.Pressed(5);
        queue.Take(snapshot, pointerOnWindow: true);
        for (int i = 0; i < 3; i++) queue.Pressed(1);
        queue.Take(snapshot, pointerOnWindow: true);

        Assert.Equal([0, MouseTapQueue.Limit, 0], snapshot.MouseTaps);
    }
}
