/*
 * Covers what an open overlay takes from the game beneath it: keys, virtual buttons, pointer
 * clicks, time and sound. Scene builds a full-screen button on a canvas at order 10 and a reader
 * that counts the input getting through; the tests then open overlays at 1000 or 2000 above it.
 * Each test calls Scene first and then takes ownership of the current host through Host. Input
 * returns to the game only with the frame after the last overlay closes, while time and sound
 * holds end at once.
 */
using System.Numerics;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;

namespace Ridgeline.Engine.Tests;

public class OverlayTests
{
    /// <summary>What the scene saw of Enter and the "jump" button, frame by frame.</summary>
    private sealed class SceneReader : Behaviour, IUpdateStep
    {
        /// <summary>
        /// Enters is wider than its name: it counts frames with Enter, a mouse press or horizontal
        /// movement. Jumps counts frames in which the button is pressed or held, and Clicks is
        /// raised by the button's listener.
        /// </summary>
        public int Enters, Jumps, Clicks;
        void IUpdateStep.OnUpdate()
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetMouseButtonDown(0) || Input.GetAxis("Horizontal") != 0) Enters++;
            if (VirtualInput.WasPressed("jump") || VirtualInput.IsHeld("jump")) Jumps++;
        }
    }

    private static SceneReader Scene(out UIButton under)
    {
        SceneReader? reader = null;
        UIButton? button = null;
        // The returned host isn't kept here; it remains GameHost.Current, where the caller picks
        // it up through Host and disposes it.
        Hosts.WithScene(_ =>
        {
            var canvas = new SceneObject("Game UI");
            canvas.AddComponent<UIRect>().Fill();
            canvas.AddComponent(new Canvas { SortOrder = 10 });
            var b = new SceneObject("Under", canvas.Transform);
            b.AddComponent<UIRect>().Fill();
            b.AddComponent<UIImage>();
            button = b.AddComponent<UIButton>();
            reader = canvas.AddComponent<SceneReader>();
            button.OnClick.AddListener(() => reader!.Clicks++);
        });
        VirtualInput.BindKey(Key.Space, "jump");
        under = button!;
        return reader!;
    }

    private static HeadlessHost Host => (HeadlessHost)GameHost.Current!;

    [Fact]
    public void Under_an_overlay_the_scene_gets_no_key_axis_button_or_pointer_and_the_closing_frame_stays_quiet()
    {
        var reader = Scene(out _);
        using var host = Host;
        host.StepFrames(1);
        host.KeyDown(Key.Space); // held as the overlay opens
        host.StepFrames(1);
        Assert.True(VirtualInput.IsHeld("jump"));

        var overlay = Overlays.Open("Ad", 1000, fullScreen: true);
        Assert.True(Overlays.OwnsInput);
        Assert.False(VirtualInput.IsHeld("jump")); // let go of at once, nothing keeps moving
        // Taken after the overlay has released the button, so a further jump would mean that input
        // is leaking through.
        int jumps = reader.Jumps;
        host.KeyUp(Key.Space);
        host.StepFrames(1);
        foreach (var k in new[] { Key.Enter, Key.Right, Key.Space }) host.PressKey(k);
        host.ClickAt(new Vector2(640, 360));
        Assert.Equal((0, jumps, 0), (reader.Enters, reader.Jumps, reader.Clicks));

        // The overlay itself reads the keys, from the frame after it opened.
        host.KeyDown(Key.Enter);
        host.StepFrames(1);
        Assert.True(overlay.GetKeyDown(Key.Enter));
        Assert.False(Input.GetKeyDown(Key.Enter));
        overlay.Close(); // answered by that press, mid-frame as a dialogue would be
        // Closing doesn't hand input back in the same frame. Otherwise the Enter that answered the
        // overlay would also be read by the scene.
        Assert.True(Overlays.OwnsInput);
        Assert.False(Input.GetKey(Key.Enter));
        host.KeyUp(Key.Enter);
        host.StepFrames(1);
        Assert.False(Overlays.OwnsInput);

        host.PressKey(Key.Enter);
        host.PressKey(Key.Space);
        host.ClickAt(new Vector2(640, 360));
        // Enters is 2 because the reader counts the Enter press and the mouse press of the click.
        // Space gives one jump, and the click reaches the full-screen button once.
        Assert.Equal((2, jumps + 1, 1), (reader.Enters, reader.Jumps, reader.Clicks));
    }

    [Fact]
    public void Pointers_reach_only_canvases_at_or_above_the_top_overlay_and_keys_go_to_the_highest()
    {
        var reader = Scene(out _);
        using var host = Host;
        int dialogClicks = 0;
        var dialog = new SceneObject("Dialog");
        dialog.AddComponent<UIRect>().Fill();
        dialog.AddComponent(new Canvas { SortOrder = 2000 });
        // Ties an overlay to the dialogue's object, so that deactivating the object below also
        // gives up the overlay.
        var owner = dialog.AddComponent(new OverlayOwner());
        var ok = new SceneObject("Ok", dialog.Transform);
        ok.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        ok.AddComponent<UIImage>();
        ok.AddComponent<UIButton>().OnClick.AddListener(() => dialogClicks++);
        host.StepFrames(1);
        var ad = Overlays.Open("Ad", 1000, fullScreen: true); // opened later, drawn lower

        Assert.Same(owner.Overlay, Overlays.Top);
        host.ClickAt(new Vector2(100, 100)); // outside the dialogue's card: the game's button is out of reach
        host.ClickAt(new Vector2(640, 360));
        // The first click misses the card and is swallowed; the second lands on the centred Ok
        // button. The game's button covers both points and still gets neither.
        Assert.Equal((1, 0), (dialogClicks, reader.Clicks));
        host.KeyDown(Key.Enter);
        host.StepFrames(1);
        Assert.True(owner.Overlay!.GetKeyDown(Key.Enter));
        Assert.False(ad.GetKeyDown(Key.Enter));
        host.KeyUp(Key.Enter);

        dialog.SetActive(false);
        Assert.Same(ad, Overlays.Top);
        ad.Close();
        // As with keys, one frame has to pass after closing before a click reaches the game again.
        host.StepFrames(1);
        host.ClickAt(new Vector2(100, 100));
        Assert.Equal(1, reader.Clicks);
    }

    [Fact]
    public void Holds_slow_time_and_sound_without_writing_the_games_own_which_applies_once_they_go()
    {
        Scene(out _);
        using var host = Host;
        var ad = Overlays.Open("Ad", 1000, fullScreen: true, timeHold: 0f, holdsAudio: true);
        // Open accepts a second full-screen overlay; keeping to one at a time is up to callers,
        // who ask RefuseFullScreen first.
        var house = Overlays.Open("House", 1000, fullScreen: true);
        house.TimeHold = 0.00001f; // a hold may start late, as a dismiss button appears
        GameTime.TimeScale = 0.001f; // the game's state changes under the ads

        double before = GameTime.Time;
        host.StepSeconds(1f);
        // The smallest value wins: the ad's hold of 0 beats 0.00001 and 0.001, so game time
        // doesn't move at all.
        Assert.Equal(before, GameTime.Time);
        Assert.True(AudioListener.IsHeld);
        // The hold is kept apart from the game's own Pause flag, so ending it can't undo a pause
        // the game asked for.
        Assert.False(AudioListener.Pause);

        ad.Close();
        // With the ad gone the minimum of 0.00001 and 0.001 applies, which is the house ad's hold.
        // Sound resumes because only the first ad held it.
        Assert.Equal(0.00001f, GameTime.EffectiveTimeScale);
        Assert.False(AudioListener.IsHeld);
        house.Close();
        Assert.Equal(0.001f, GameTime.EffectiveTimeScale);
        Assert.Equal(0.001f, GameTime.TimeScale);

        var slow = Overlays.Open("Slow", 1000, timeHold: 5f); // a hold never speeds the game up
        Assert.Equal(0.001f, GameTime.EffectiveTimeScale);
        slow.Close();
    }

    [Fact]
    public void One_full_screen_overlay_at_a_time_and_a_burst_of_refusals_is_logged_once()
    {
        Scene(out _);
        using var host = Host;
        Assert.False(Overlays.RefuseFullScreen("Interstitial"));
        var dialog = Overlays.Open("Alert", 2000);
        Assert.False(Overlays.RefuseFullScreen("Interstitial")); // a dialogue is not a full-screen ad

        var ad = Overlays.Open("Ad One", 1000, fullScreen: true);
        int refused = 0;
        for (int i = 0; i < 50_000; i++) if (Overlays.RefuseFullScreen("Interstitial")) refused++;
        Assert.Equal(50_000, refused);
        // The 50,000 calls are all refused, but they leave one log line, so a caller that retries
        // constantly can't flood the log.
        Assert.Equal(1, Log.Count("Interstitial not shown: 'Ad One' covers the screen."));

        ad.Close();
        dialog.Close();
        // No frame is stepped here: unlike input ownership, the full-screen slot and the count are
        // free as soon as the overlays close.
        Assert.False(Overlays.RefuseFullScreen("Interstitial"));
        Assert.Equal(0, Overlays.Count);
    }
}
