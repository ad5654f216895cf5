/*
 * Runs the cross-promotion client end to end against a seeded promotion server, once with the
 * registered signature and once with a wrong one. xUnit creates a new instance for each test and
 * awaits InitializeAsync before it, so each test has a server and port of its own.
 */
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Tests.Mediation;

namespace Ridgeline.Game.Tests.CrossPromo;

/// <summary>The client against the promotion server the program embeds, seeded as on a first start.</summary>
public sealed class RealServerTests : IAsyncLifetime
{
    private const string ShippedSignature = SeededPromoServer.ShippedSignature;

    private SeededPromoServer? server;

    public async Task InitializeAsync() => server = await SeededPromoServer.StartAsync(rateLimited: false);

    public async Task DisposeAsync()
    {
        // The field is still null if starting the server threw.
        if (server != null) await server.DisposeAsync();
    }

    [Fact]
    public void The_seeded_catalogue_is_taken_in_cached_under_its_links_and_its_icon_shown()
    {
        using var f = new CrossPromoFixture(s => s.UserSignature = ShippedSignature, baseUrl: server!.BaseUrl);
        Assert.True(f.Until(CrossPromoFixture.AllReady, 20), "every creative became ready");
        var h = CrossPromoFixture.Handler;

        Assert.NotEmpty(h.TesselAdIDs);
        Assert.DoesNotContain(App.Identifier, h.TesselAdIDs); // the asking app comes first and is skipped
        Assert.NotEmpty(h.interstitialImageLink);
        Assert.NotEmpty(h.iconImageLink);
        // The label check below indexes iconAppName with currentIconAd, so each icon link needs
        // its app name.
        Assert.Equal(h.iconImageLink.Count, h.iconAppName.Count);
        Assert.All(h.iconImageLink, n => Assert.Contains("ICON", n));
        Assert.All(h.interstitialImageLink, n => Assert.DoesNotContain("ICON", n));
        Assert.All(h.iconStoreLink.Concat(h.interstitialStoreLink), l => Assert.StartsWith("https://", l));
        Assert.Equal(0, MediationFixture.Lines("is not a plain file name"));

        // Directory order is not defined, so both sides are sorted. Equality then means the folder
        // holds exactly the files the handler lists, with no leftovers.
        var cached = Directory.GetFiles(f.Cache).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(h.localAdName.Order(StringComparer.Ordinal), cached);
        foreach (var n in h.interstitialImageLink) Assert.Contains(n, h.localAdName);
        // Decoding shows that each cached file is an image and not, say, an error text saved under
        // an image's name.
        foreach (var n in h.localAdName) Assert.NotNull(Images.Decode(File.ReadAllBytes(Path.Combine(f.Cache, n))));

        Assert.True(CrossPromoFixture.Facade.ShowTesselIcon());
        // A true result does not put the view in the scene at once, so the test keeps the game
        // running until it can be found.
        Assert.True(f.Until(() => SceneObject.Find(TesselAdsHandler.IconViewName) != null));
        var label = SceneObject.Find(TesselAdsHandler.IconViewName)!.GetComponentInChildren<UIText>()!;
        Assert.Equal(h.iconAppName[h.currentIconAd], label.Text);
        Assert.True(CrossPromoFixture.Facade.ShowTesselInterstitial());
    }

    [Fact]
    public void A_wrong_signature_is_refused_by_text_and_no_catalogue_is_taken()
    {
        using var f = new CrossPromoFixture(s => s.UserSignature = "not-the-signature", baseUrl: server!.BaseUrl);
        Assert.True(f.Until(() => MediationFixture.Lines("Cindral: Invalid Signature: ") > 0), "the refusal is logged");
        // The condition is never true, so this only keeps the game running for a moment, giving a
        // catalogue that should not come the time to show up before the checks below.
        f.Until(() => false, 0.3);
        Assert.False(CrossPromoFixture.Handler.adsDataReady);
        Assert.Empty(CrossPromoFixture.Handler.TesselAdIDs);
        Assert.Empty(Directory.GetFiles(f.Cache));
    }
}
