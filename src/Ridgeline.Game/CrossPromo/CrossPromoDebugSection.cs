/*
 * Reports the state of the house-ad handler as plain text, and mixes a short key for that state
 * into a caller's hash. Both methods fetch TesselAdsHandler.Instance on each call and accept null,
 * so they work before the network is set up. They only read the handler, apart from having it fill
 * a list of exchanges kept here.
 */
using System.Text;

namespace Ridgeline.CrossPromo;

/// <summary>The cross-promotion part of the F9 debugger: catalogue, cache, readiness, routines and the latest exchanges.</summary>
public static class CrossPromoDebugSection
{
    /// <summary>
    /// Kept between calls and handed to GetExchanges in Describe, so Describe needs no new list
    /// each time.
    /// </summary>
    private static readonly List<PromoExchange> exchanges = new(TesselAdsHandler.ExchangeCapacity);

    public static void AddToStamp(ref HashCode h)
    {
        var handler = TesselAdsHandler.Instance;
        // With no handler -1 goes in, so the key can change when a handler appears.
        h.Add(handler?.Version ?? -1);
        h.Add(PromotionServer.BaseUrl);
    }

    public static void Describe(StringBuilder sb)
    {
        var h = TesselAdsHandler.Instance;
        sb.Append("\nCROSS-PROMOTION (TesselAds)   server: ").Append(PromotionServer.BaseUrl ?? "none").Append('\n');
        if (h == null) { sb.Append("  not set up (no consent yet, or no signature)\n"); return; }
        // Ready is tested first: a fetch running while data is already held still reads "ready",
        // and shows up in the Running line instead.
        sb.Append("  Catalogue: ").Append(h.adsDataReady ? "ready" : h.fetchDataRoutineRunning ? "requested" : "missing")
          .Append(", ").Append(h.TesselAdIDs.Count).Append(" apps, ").Append(h.interstitialImageLink.Count).Append(" interstitial, ")
          .Append(h.iconImageLink.Count).Append(" icon records\n");
        sb.Append("  Ready: icon ").Append(Flag(h.adIconReady)).Append("  interstitial ").Append(Flag(h.adInterstitialReady))
          .Append("  native ").Append(Flag(h.adNativeReady)).Append("  fail-over icon on screen ").Append(Flag(h.isFailOverIcon)).Append('\n');
        sb.Append("  Running: catalogue ").Append(Flag(h.fetchDataRoutineRunning)).Append("  icon ").Append(Flag(h.iconRoutineRunning))
          .Append("  interstitial ").Append(Flag(h.interstitialRoutineRunning)).Append("  native ").Append(Flag(h.nativeAdRoutineRunning)).Append('\n');
        sb.Append("  Cached (").Append(h.localAdName.Count).Append("): ");
        for (int i = 0; i < h.localAdName.Count; i++) sb.Append(i == 0 ? "" : ", ").Append(h.localAdName[i]);
        sb.Append('\n');
        h.GetExchanges(exchanges);
        // Walks from the last entry to the first.
        for (int i = exchanges.Count - 1; i >= 0; i--)
            sb.Append("  [frame ").Append(exchanges[i].Frame).Append("] ").Append(exchanges[i].What).Append(": ").Append(exchanges[i].Outcome).Append('\n');
    }

    private static string Flag(bool b) => b ? "yes" : "no";
}
