/*
 * Checks what the player sees and touches once promotions are loaded: the icon, the interstitial,
 * the native card and the debug page. Most tests start from Ready, ask the facade to show an ad,
 * step frames until its view exists, click it, then compare the opened links and the log counts.
 * Showing can finish some frames after the request, so tests wait for the view instead of
 * expecting it at once. The interstitial test also follows the input, sound and time scale that
 * the view takes over and must hand back.
 */
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Tests.Mediation;
using Ridgeline.Mediation;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.CrossPromo;

public class DisplayTests
{
    /// <summary>
    /// Waits until the handler is ready and idle, so a test never races the downloads. The settings
    /// callback picks the side of the icon before the host starts.
    /// </summary>
    private static CrossPromoFixture Ready(IconPosition position = IconPosition.BottomLeft)
    {
        var f = new CrossPromoFixture(s => s.IconAdPosition = position);
        Assert.True(f.Until(CrossPromoFixture.AllReady), "every creative became ready");
        return f;
    }

    [Theory]
    [InlineData(IconPosition.BottomLeft, "Left")]
    [InlineData(IconPosition.BottomRight, "Right")]
    public void A_fresh_icon_slides_in_from_its_side_with_its_name_and_opens_its_own_link_then_the_fail_over_icon_opens_its_own(IconPosition position, string trigger)
    {
        using var f = Ready(position);
        var h = CrossPromoFixture.Handler;
        Assert.True(CrossPromoFixture.Facade.ShowTesselIcon());
        // A true result means that a fresh icon was accepted; its view may come some frames later.
        Assert.True(f.Until(() => SceneObject.Find(TesselAdsHandler.IconViewName) != null));
        var view = SceneObject.Find(TesselAdsHandler.IconViewName)!;
        Assert.Equal(trigger, view.GetComponent<Animator>()!.CurrentStateName);
        // The index is remembered because the choice is not fixed in advance. It links name and
        // address: 0 is "Cliffhanger" with the link ending in x, 1 is "Ledge Rush" with the one
        // ending in y.
        int fresh = h.currentIconAd;
        Assert.Equal(CrossPromoFixture.AppNames[fresh], view.GetComponentInChildren<UIText>()!.Text);
        Assert.NotNull(view.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<UIImage>()!.Sprite);
        Assert.False(h.adIconReady);
        Assert.Equal(1, MediationFixture.Lines("Cindral: Showing TesselAds Icon Ad."));

        // Gives the slide-in a second to bring the button into place before the click.
        f.Mediation.Host.StepSeconds(1f);
        Assert.True(f.Mediation.Host.Click(CrossPromoTemplates.IconButton));
        f.Mediation.Host.StepFrames(2);
        Assert.Equal(["https://store.example/" + (fresh == 0 ? "x" : "y")], App.OpenedLinks);
        Assert.Equal(1, MediationFixture.Lines("Game Analytics: TesselAds Icon Clicked -> Application Name : "));

        // Not ready again until a new choice: the next request shows a fail-over icon from the cache.
        App.OpenedLinks.Clear();
        // False although an icon does appear: the result reports a fresh icon, and a fail-over
        // from the cache does not count as one.
        Assert.False(CrossPromoFixture.Facade.ShowTesselIcon());
        Assert.Equal(1, MediationFixture.Lines("Cindral: Showing Fail Over TesselAds Icon Ad."));
        Assert.True(h.isFailOverIcon);
        // The pattern matches only a list of exactly one, so the old view has to be gone and the
        // new one present at the same time.
        Assert.True(f.Until(() => AllNamed(TesselAdsHandler.IconViewName) is [var only] && only != view), "the fail-over icon replaced the fresh one");
        f.Mediation.Host.StepSeconds(1f);
        Assert.True(f.Mediation.Host.Click(CrossPromoTemplates.IconButton));
        f.Mediation.Host.StepFrames(2);
        // The fail-over keeps an index of its own; using currentIconAd here could point at the
        // link of the earlier icon.
        Assert.Equal([h.iconStoreLink[h.currentFailOverIconAd]], App.OpenedLinks);

        CrossPromoFixture.Facade.DestroyIcon();
        f.Mediation.Host.StepFrames(1);
        Assert.Null(SceneObject.Find(TesselAdsHandler.IconViewName));
    }

    /// <summary>
    /// Collects the live views with a given name through their UIRect components. SceneObject.Find
    /// returns a single object and so could not reveal a duplicate; objects already marked as
    /// destroyed are left out.
    /// </summary>
    private static List<SceneObject> AllNamed(string name)
    {
        var all = new List<SceneObject>();
        var found = new List<UIRect>();
        SceneObject.FindAllOfType(found);
        foreach (var r in found) if (r.SceneObject.Name == name && !r.SceneObject.IsDestroyed) all.Add(r.SceneObject);
        return all;
    }

    /// <summary>
    /// Runs once at normal speed and once with the game almost stopped. The second case would hang
    /// if the dismiss control waited on scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.001f)] // behind a level's result panel
    public void The_interstitial_owns_the_input_holds_sound_at_once_and_time_only_once_its_dismiss_control_shows(float gameScale)
    {
        using var f = Ready();
        var h = CrossPromoFixture.Handler;
        var view = SceneObject.FindOfType<InterstitialAdFunctionality>()!;
        Assert.False(view.IsShowing);
        GameTime.TimeScale = gameScale;

        Assert.True(CrossPromoFixture.Facade.ShowTesselInterstitial());
        Assert.Equal(1, MediationFixture.Lines("Cindral: Showing TesselAds Interstitial Ad."));
        // Input is owned straight after the call, before any frame is stepped, so no press can
        // slip through to the game.
        Assert.True(Overlays.OwnsInput);
        f.Mediation.Host.StepSeconds(0.5f);
        Assert.True(view.IsShowing);
        Assert.True(AudioListener.IsHeld);
        // Half a second in, sound is held but time still runs at the game's own scale; freezing
        // comes later, together with the dismiss control.
        Assert.Equal(gameScale, GameTime.EffectiveTimeScale);
        Assert.Equal(1, MediationFixture.Lines("Game Analytics: TesselAds Interstitial Shown -> Application Name : "));
        var dismiss = view.dismissButton!;
        Assert.False(dismiss.ActiveSelf);
        Assert.False(CrossPromoFixture.Facade.ShowTesselInterstitial()); // one full-screen ad at a time
        // The key goes down on the host, yet the game's Input must not report it while the overlay
        // owns the input.
        f.Mediation.Host.KeyDown(Key.A);
        f.Mediation.Host.StepFrames(1);
        Assert.False(Input.GetKeyDown(Key.A));
        f.Mediation.Host.KeyUp(Key.A);

        // The control comes 3 s of real time after the show, which ends the 0.3 s fade-in.
        f.Mediation.Host.StepSeconds(2.6f);
        Assert.False(dismiss.ActiveSelf);
        Assert.Equal(gameScale, GameTime.EffectiveTimeScale);
        f.Mediation.Host.StepSeconds(0.4f);
        Assert.True(dismiss.ActiveSelf);
        Assert.Equal(InterstitialAdFunctionality.FrozenTimeScale, GameTime.EffectiveTimeScale);
        Assert.True(AudioListener.IsHeld);

        Assert.True(f.Mediation.Host.Click(CrossPromoTemplates.InterstitialCreative));
        f.Mediation.Host.StepFrames(2);
        // Any of the three interstitials may have been chosen, and one of them has a javascript
        // link. The expected list is therefore worked out from the link: one entry for https, none
        // otherwise.
        var link = h.InterstitialStoreLink();
        Assert.Equal(link.StartsWith("https", StringComparison.Ordinal) ? [link] : [], App.OpenedLinks); // the javascript: link is refused
        Assert.Equal(1, MediationFixture.Lines("Game Analytics: TesselAds Interstitial Clicked -> Application Name : "));

        Assert.True(f.Mediation.Host.Click(CrossPromoTemplates.DismissButton));
        f.Mediation.Host.StepFrames(2);
        Assert.Equal(gameScale, GameTime.TimeScale); // the game's own state decides again
        Assert.Equal(gameScale, GameTime.EffectiveTimeScale);
        Assert.False(AudioListener.IsHeld);
        Assert.False(Overlays.OwnsInput);
        Assert.False(view.IsShowing);
        // Closing is not immediate: the old view must be destroyed and another creative made ready
        // before a new view object is looked up.
        Assert.True(f.Until(() => view.IsDestroyed && h.adInterstitialReady), "the view went and the next one is prepared");
        var next = SceneObject.FindOfType<InterstitialAdFunctionality>();
        Assert.NotNull(next);
        Assert.NotSame(view, next);
    }

    [Fact]
    public void Two_native_shows_leave_one_view_with_the_app_name_and_its_click_opens_the_native_link()
    {
        using var f = Ready();
        var h = CrossPromoFixture.Handler;
        Assert.True(CrossPromoFixture.Facade.ShowTesselNativeAd());
        // Asked again before the first view has had a frame to appear; the two requests must end
        // in one view and one "Shown" line.
        Assert.True(CrossPromoFixture.Facade.ShowTesselNativeAd());
        Assert.True(f.Until(() => MediationFixture.Lines("Game Analytics: TesselAds NativeAd Shown -> Application Name : ") > 0));
        f.Mediation.Host.StepFrames(3);
        var view = Assert.Single(AllNamed(TesselAdsHandler.NativeViewName));
        // Native ads draw on the interstitial records, so their index reads from
        // interstitialAppName.
        Assert.Equal(h.interstitialAppName[h.currentNativeAd], view.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal(1, MediationFixture.Lines("Game Analytics: TesselAds NativeAd Shown -> Application Name : "));
        Assert.True(f.Mediation.Host.Click(CrossPromoTemplates.NativeCard));
        f.Mediation.Host.StepFrames(2);
        var link = h.NativeAdStoreLink();
        Assert.Equal(link.StartsWith("https", StringComparison.Ordinal) ? [link] : [], App.OpenedLinks);
        Assert.Equal(1, MediationFixture.Lines("Game Analytics: TesselAds NativeAd Clicked -> Application Name : "));

        CrossPromoFixture.Facade.HideTesselNativeAd();
        f.Mediation.Host.StepFrames(1);
        Assert.Empty(AllNamed(TesselAdsHandler.NativeViewName));
    }

    [Fact]
    public void A_cached_file_that_has_gone_shows_nothing_counts_as_not_ready_and_says_so_once()
    {
        using var f = Ready();
        var h = CrossPromoFixture.Handler;
        // The files vanish after the handler has marked them ready, so its flags are out of date
        // and only the attempt to show can find out.
        foreach (var file in Directory.GetFiles(f.Cache, "*.png")) File.Delete(file);
        Assert.False(CrossPromoFixture.Facade.ShowTesselNativeAd());
        // The icon may be refused at once or accepted before its file turns out to be missing;
        // either is fine as long as no view exists.
        Assert.True(CrossPromoFixture.Facade.ShowTesselIcon() == false || SceneObject.Find(TesselAdsHandler.IconViewName) == null);
        // Runs frames for 0.3 seconds, so that a view arriving late would be caught by the checks
        // below.
        f.Until(() => false, 0.3);
        Assert.Null(SceneObject.Find(TesselAdsHandler.NativeViewName));
        Assert.Null(SceneObject.Find(TesselAdsHandler.IconViewName));
        Assert.False(h.adIconReady);
        // Two requests were made, one native and one icon, and each reports its missing file once.
        Assert.Equal(2, MediationFixture.Lines("it counts as not ready"));
    }

    [Fact]
    public void F9_shows_the_catalogue_the_cache_the_readiness_and_the_latest_exchanges()
    {
        using var f = Ready();
        // The page is read as plain text after the key press, so these checks depend on its exact
        // wording and spacing. The counts come from the default catalogue: two apps, because the
        // game's own identifier is not kept, and no skipped records among the icons.
        f.Mediation.Host.PressKey(MediationDebugger.ToggleKey);
        var text = SceneObject.FindOfType<MediationDebugger>()!.Text;
        Assert.Contains("CROSS-PROMOTION (TesselAds)   server: " + f.Server.BaseUrl, text);
        Assert.Contains("Catalogue: ready, 2 apps, 3 interstitial, 2 icon records", text);
        Assert.Contains("Ready: icon yes  interstitial yes  native yes", text);
        Assert.Contains("Running: catalogue no  icon no  interstitial no  native no", text);
        Assert.Contains("Summit_Full_A.png", text);
        Assert.Contains("] catalogue: 3 interstitial, 2 icon records", text);
        Assert.Contains("] identifiers: 3 records, 2 identifiers kept", text);
    }

    [Fact]
    public void Lookups_outside_their_lists_answer_empty()
    {
        // Without a server the lists stay empty, so even index 0 would be out of range. The values
        // below lie past the end and below zero, and each lookup has to answer with an empty
        // string instead of throwing.
        using var f = new CrossPromoFixture(server: false);
        var h = CrossPromoFixture.Handler;
        h.currentInterstitialAd = 5;
        h.currentIconAd = -1;
        h.currentNativeAd = 99;
        Assert.Equal("", h.GetApplicationName());
        Assert.Equal("", h.IconStoreLink());
        Assert.Equal("", h.InterstitialStoreLink());
        Assert.Equal("", h.NativeAdStoreLink());
    }
}
