/*
 * Checks the text overlay that shows the mediation state, covering both its content and its cost
 * per frame. The first test makes one ad request, opens the overlay with its key, reads the text
 * and closes it again. The second calls Tick directly to show that unchanged state allocates
 * nothing, then changes the state and expects a new text.
 */
using Ridgeline.Engine;
using Ridgeline.Mediation;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Mediation;

using I = InterstitialAdSequence.AdvertType;

public class DebuggerTests
{
    private static MediationDebugger Debugger => SceneObject.FindOfType<MediationDebugger>()!;

    /// <summary>
    /// The sequence alternates, so after a single request the overlay must announce that the next
    /// one is swapped.
    /// </summary>
    private static MediationFixture Fixture() => new(MediationFixture.Settings(s =>
        s.InterstitialAdSequences.Add(new(true, 0, I.VUNGLEVIDEOINTERSTITIAL, I.ADMOBSTATICNTERSTITIAL))));

    [Fact]
    public void F9_shows_the_state_and_the_decisions_and_hides_them_again()
    {
        using var f = Fixture();
        MediationFixture.Core.ShowInterstitialAd(0);
        f.DismissFullScreenAd();

        f.Host.PressKey(MediationDebugger.ToggleKey);
        Assert.True(Debugger.IsShown);
        var text = Debugger.Text;
        Assert.Contains("Consent: 1 (given)", text);
        Assert.Contains("Test mode: off", text);
        Assert.Contains("TesselAdsCounter 1   TesselAdsConditionalCounter 1", text);
        Assert.Contains("Vungle        ", text);
        Assert.Contains("Interstitial #0: VUNGLEVIDEOINTERSTITIAL -> ADMOBSTATICNTERSTITIAL   alternating, next request swapped", text);
        Assert.Contains("] Displaying Primary network (VUNGLEVIDEOINTERSTITIAL)", text);
        // The adapter table's columns start at the same character in the headings and in every row
        // (the overlay is drawn in a fixed-width face).
        var lines = text.Split('\n');
        var heading = lines.Single(l => l.StartsWith("ADAPTERS"));
        var rows = lines.Where(l => l.StartsWith("  AdMob") || l.StartsWith("  Vungle")).ToList();
        // Guards the loop below, which would check nothing if no row matched.
        Assert.Equal(2, rows.Count);
        foreach (var column in new[] { "Banner", "Interstitial", "Rewarded", "Native" })
            foreach (var row in rows)
            {
                int at = heading.IndexOf(column, StringComparison.Ordinal);
                // A column lines up when the row has a space just before the heading's position
                // and text exactly on it. A cell shifted by one character either way fails one of
                // the two conditions.
                Assert.True(at > 0 && row[at - 1] == ' ' && row[at] != ' ', $"'{column}' at {at}: \"{heading}\" over \"{row}\"");
            }

        f.Host.PressKey(MediationDebugger.ToggleKey);
        Assert.False(Debugger.IsShown);
        Assert.Null(SceneObject.Find(MediationDebugger.OverlayName));
    }

    [Fact]
    public void The_overlay_rebuilds_its_text_only_when_the_state_changes_and_costs_nothing_hidden()
    {
        using var f = Fixture();
        var debugger = Debugger;
        Assert.Equal(0, Allocations.LeastOf(() => { for (int i = 0; i < 200; i++) debugger.Tick(); }));

        debugger.Toggle();
        // The frame lets the overlay build its text first, so that this one-time cost stays out of
        // the measurement below.
        f.Host.StepFrames(1);
        var shown = debugger.Text;
        Assert.Equal(0, Allocations.LeastOf(() => { for (int i = 0; i < 200; i++) debugger.Tick(); }));
        // Compares the reference and not the content, so a rebuild that produced equal text would
        // still fail.
        Assert.Same(shown, debugger.Text);

        MediationFixture.Core.ShowInterstitialAd(0);
        f.Host.StepFrames(1);
        Assert.NotSame(shown, debugger.Text);
        Assert.Contains("next request swapped", debugger.Text);
        f.DismissFullScreenAd();
    }
}
