/*
 * Drives the UI, virtual buttons, text measuring and input replay through a headless host. A
 * typical test builds a small scene or binds a button, feeds in pointer, key or button changes,
 * steps frames and reads what came of them. TwoButtons does not return its host: the tests that
 * use it fetch it from GameHost.Current and dispose it themselves. ReplayTests saves a run with
 * InputRecorder and plays the file into a second host through InputReplay, comparing frame
 * numbers.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests;

public class UiAndInputTests
{
    /// <summary>
    /// Builds two buttons over the same spot: Back sits directly on the canvas, Front in a panel
    /// that fills it and is added later, so Front lies on top. Clicks on Back are counted in
    /// clicks[0] and those on Front in clicks[1]; the array must hold two entries.
    /// </summary>
    private static (UIButton Back, UIButton Front, UIGroup FrontGroup) TwoButtons(int[] clicks)
    {
        UIButton? back = null, front = null; UIGroup? group = null;
        Hosts.WithScene(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            back = MakeButton("Back", canvas.Transform, () => clicks[0]++);
            var panel = new SceneObject("Panel", canvas.Transform);
            panel.AddComponent<UIRect>().Fill();
            group = panel.AddComponent<UIGroup>();
            front = MakeButton("Front", panel.Transform, () => clicks[1]++);
        });
        return (back!, front!, group!);
    }

    private static UIButton MakeButton(string name, Transform parent, Action onClick)
    {
        var o = new SceneObject(name, parent);
        // Centred in its parent with no offset. Since the panel fills the canvas, both buttons
        // cover the same rectangle whichever parent they have.
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        o.AddComponent<UIImage>();
        var b = o.AddComponent<UIButton>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    [Fact]
    public void A_click_goes_to_the_topmost_element_and_through_a_group_that_does_not_take_the_pointer()
    {
        var clicks = new int[2];
        var (_, front, group) = TwoButtons(clicks);
        var host = (HeadlessHost)GameHost.Current!;
        using var _h = host;
        host.StepFrames(1);

        Assert.True(host.Click("Front"));
        Assert.Equal([0, 1], clicks);

        group.BlocksPointer = false; // the front panel lets the pointer through to what is behind
        // The click is still aimed at Front's place, but with its group letting the pointer
        // through it lands on Back, so the first count rises.
        host.Click("Front");
        Assert.Equal([1, 1], clicks);

        group.BlocksPointer = true;
        // A group that blocks but is not interactable swallows the click: neither count moves, not
        // even that of Back behind it.
        group.Interactable = false; // still catches the pointer but does nothing
        host.Click("Front");
        Assert.Equal([1, 1], clicks);
        Assert.False(front.IsInteractable);
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_not_a_click()
    {
        var clicks = new int[2];
        TwoButtons(clicks);
        var host = (HeadlessHost)GameHost.Current!;
        using var _h = host;
        host.StepFrames(1);
        // (640, 360) lies on the two buttons and (10, 10) off them. The frame between press and
        // release lets the press register on the button before the pointer leaves it.
        host.MouseMove(new Vector2(640, 360)); host.MouseButton(true); host.StepFrames(1);
        host.MouseMove(new Vector2(10, 10)); host.MouseButton(false); host.StepFrames(1);
        Assert.Equal([0, 0], clicks);
    }

    [Fact]
    public void Presses_released_before_the_frame_still_click_one_after_another()
    {
        var clicks = new int[2];
        TwoButtons(clicks);
        var host = (HeadlessHost)GameHost.Current!;
        using var _h = host;
        host.StepFrames(1);
        host.MouseMove(new Vector2(640, 360));
        var seen = new List<string>();
        // Notes one word a frame, testing the edges before the held state, so a frame in which the
        // button goes down reads as "down" and not as "held".
        host.InputSampled += () => seen.Add(Input.GetMouseButtonDown(0) ? "down" : Input.GetMouseButtonUp(0) ? "up" : Input.GetMouseButton(0) ? "held" : "-");

        host.MouseTap(); host.MouseTap(); // two quick clicks inside one frame
        // Two taps make four edges, and the host spreads them over one frame each: down, up, down,
        // up, with the fifth frame idle. Merged into one frame, the second click would be lost.
        host.StepFrames(5);
        Assert.Equal([0, 2], clicks);
        Assert.Equal(["down", "up", "down", "up", "-"], seen);

        // A tap followed by a press still held: one press, held on, and no click until it is let go.
        seen.Clear();
        host.MouseTap(); host.MouseButton(true);
        host.StepFrames(2);
        host.MouseButton(false);
        host.StepFrames(1);
        Assert.Equal(["down", "held", "up"], seen);
        Assert.Equal([0, 3], clicks);
    }

    [Fact]
    public void Canvas_scales_its_reference_layout_to_the_window()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false }, 2560, 1440);
        SceneManager.Register("T", _ =>
        {
            var c = new SceneObject("Canvas"); c.AddComponent<Canvas>();
            var o = new SceneObject("Box", c.Transform);
            // Anchored to the far corner and set 20 units in from it. The window doubles the
            // layout, so the inset becomes 40 and the size 200 by 100, which puts the box at x =
            // 2560 - 40 - 200 = 2320 and y = 1440 - 40 - 100 = 1300.
            o.AddComponent<UIRect>().At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50));
        });
        host.Start("T");
        host.StepFrames(1);
        var r = SceneObject.Find("Box")!.GetComponent<UIRect>()!.ScreenRect;
        Assert.Equal(new Rect(2560 - 40 - 200, 1440 - 40 - 100, 200, 100), r);
    }

    [Fact]
    public void Virtual_buttons_report_press_and_release_once_and_hold_while_any_source_holds()
    {
        using var host = Hosts.New();
        VirtualInput.BindKey(Key.A, "leftjump");
        host.KeyDown(Key.A); host.StepFrames(1);
        Assert.True(VirtualInput.WasPressed("leftjump"));
        // The key is still down here, so the button was already held and the second source must
        // not count as a new press.
        VirtualInput.SetButtonDown("leftjump"); // a second source, the on-screen control
        host.StepFrames(1);
        Assert.False(VirtualInput.WasPressed("leftjump"));
        // Letting go of the key leaves the on-screen source holding; only when that one lets go
        // too is the release reported.
        host.KeyUp(Key.A); host.StepFrames(1);
        Assert.True(VirtualInput.IsHeld("leftjump"));
        VirtualInput.SetButtonUp("leftjump");
        host.StepFrames(1);
        Assert.True(VirtualInput.WasReleased("leftjump"));
        Assert.False(VirtualInput.IsHeld("leftjump"));
    }

    /// <summary>Wrapped lines as the window's painter lays them out (headless measure: 10 px a character at
    /// 20 px, 10 characters to a 100 px line); a word longer than a line is broken where it stops fitting.</summary>
    [Theory]
    [InlineData("ab cd", 1)]
    [InlineData("abcdefghij klmno", 2)]
    [InlineData("ab abcdefghijklmnopqrstuvwx", 4)]
    [InlineData("abcdefghijklmnopqrstuvwxy", 3)]
    [InlineData("abcdefghijklmnopqrst uv", 3)]
    [InlineData("x\ny", 2)]
    public void Lines_are_counted_as_the_painter_wraps_them(string text, int lines)
    {
        // In the four-line case "ab" stays alone, because the 24-letter word does not fit beside
        // it; the word then starts a fresh line and is cut into 10, 10 and 4 letters. The
        // 20-letter word fills two lines exactly, so "uv" goes to a third.
        using var host = Hosts.New();
        Assert.Equal(lines, TextMetrics.LineCount(text, 20f, 100f));
    }
}

public class ReplayTests
{
    [Fact]
    public void A_recorded_run_replays_on_the_same_frames()
    {
        var path = TestTemp.NewPath("replay-", ".json");
        // The first host is disposed before the second one starts, so the replay gets its presses
        // from the saved file and not from buttons left held.
        using (var host = Hosts.New())
        {
            var rec = new InputRecorder();
            host.StepFrames(2);
            VirtualInput.SetButtonDown("rightjump"); // given between frames: it belongs to frame 3
            host.StepFrames(3);
            // Five frames have run by now, so this release belongs to frame 6, just as the press
            // after two frames belonged to frame 3.
            VirtualInput.SetButtonUp("rightjump");
            rec.Save(path);
            Assert.Equal([new ReplayEvent(3, "rightjump", true), new ReplayEvent(6, "rightjump", false)], rec.Events);
            // a run without presses is an empty list, and reads back as one
            var empty = TestTemp.NewPath("replay-", ".json");
            new InputRecorder().Save(empty);
            Assert.Equal("[]\n", File.ReadAllText(empty));
            Assert.Empty(InputReplay.Load(empty, out var emptyError)!.Events);
            Assert.Null(emptyError);
        }
        using (var host = Hosts.New())
        {
            var replay = InputReplay.Load(path, out var error)!;
            Assert.Null(error);
            replay.Attach(host);
            var downFrames = new List<int>();
            host.InputSampled += () => { if (VirtualInput.WasPressed("rightjump")) downFrames.Add(GameTime.FrameCount); };
            // Six frames are just enough to reach the release recorded for frame 6, after which
            // nothing is left to play.
            host.StepFrames(6);
            Assert.Equal([3], downFrames);
            Assert.False(VirtualInput.IsHeld("rightjump"));
            Assert.True(replay.Finished);
        }
    }

    [Theory]
    [InlineData("not json", "")]
    [InlineData("[{\"frame\": 0, \"button\": \"leftjump\", \"down\": true}]", "frames start at 1")]
    [InlineData("[{\"frame\": 3, \"button\": \"\", \"down\": true}]", "has no button")]
    [InlineData("null", "empty")]
    public void A_bad_replay_file_is_refused_with_its_name_and_fault(string content, string fault)
    {
        var path = TestTemp.NewPath("bad-replay-", ".json");
        File.WriteAllText(path, content);
        // A refused file gives a null replay and a message in the out parameter; the message has
        // to carry the path as well as the fault, so that the reader knows which file to mend.
        Assert.Null(InputReplay.Load(path, out var error));
        Assert.Contains(path, error);
        Assert.Contains(fault, error);
    }
}
