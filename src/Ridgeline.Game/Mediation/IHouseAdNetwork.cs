namespace Ridgeline.Mediation;

/// <summary>
/// The in-house network as the mediation core drives it. The cross-promotion builds on mediation
/// (its settings, analytics and one-full-screen-ad rule), so the core knows the network only by this.
/// </summary>
public interface IHouseAdNetwork
{
    void InitializeTesselAds();

    /// <summary>True when a fresh icon was shown; false when the fail-over icon was tried instead.</summary>
    bool ShowTesselIcon();

    void DestroyIcon();
    bool ShowTesselInterstitial();
    bool ShowTesselNativeAd();
    void HideTesselNativeAd();
}
