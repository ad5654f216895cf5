using Ridgeline.Engine;
using Ridgeline.Mediation;

namespace Ridgeline.CrossPromo;

/// <summary>The mediation core's facade for the in-house network; it owns the handler's set-up.</summary>
public sealed class CN_TesselAds : Behaviour, IHouseAdNetwork
{
    public const string NoSignatureError = "Cindral: Failed to Initialize TesselAds. No signature provided in CNSettings.";

    public bool ShowLogs;
    public string UserSignature = "";
    public BrandNames Brand;
    public IconPosition Position;

    private static TesselAdsHandler? Handler => TesselAdsHandler.Instance is { IsDestroyed: false } h ? h : null;

    /// <summary>What the core's placer hands it, so the core adds this adapter where it adds the others.</summary>
    public static IHouseAdNetwork AddTo(SceneObject core) => core.AddComponent(new CN_TesselAds());

    public void InitializeTesselAds()
    {
        if (CNSettings.GetUserSignature().Length == 0)
        {
            Log.Error(NoSignatureError);
            return;
        }
        var handler = SceneObject.AddComponent(new TesselAdsHandler());
        // A handler that lost to a live one has already removed itself.
        if (handler.IsDestroyed || (Handler != null && Handler != handler)) return;
        UserSignature = CNSettings.GetUserSignature();
        ShowLogs = CNSettings.IsShowLogsEnabled();
        Position = CNSettings.GetTesselIconPosition();
        Brand = CNSettings.GetProjectBrand();
        handler.Initialize(ShowLogs, UserSignature, Brand, Position);
    }

    public bool ShowTesselIcon()
    {
        var h = Handler;
        if (h == null) return false;
        if (h.IsIconAdAvailable())
        {
            h.ShowIconAd();
            return true;
        }
        h.ShowFailOverIcon();
        return false;
    }

    public void DestroyIcon() => Handler?.DestroyIcon();

    public bool ShowTesselInterstitial()
    {
        var h = Handler;
        if (h == null || !h.IsInterstitialAdAvailable()) return false;
        return h.ShowInterstitialAd();
    }

    public bool ShowTesselNativeAd() => Handler?.ShowNativeAd() ?? false;

    public void HideTesselNativeAd() => Handler?.HideNativeAd();
}
