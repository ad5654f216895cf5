using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.UI;
using Ridgeline.Mediation;

namespace Ridgeline.CrossPromo;

/// <summary>The click of a house icon.</summary>
public sealed class IconAdFunctionality : Behaviour
{
    public void OpenStoreLink()
    {
        var h = TesselAdsHandler.Instance;
        if (h == null) return;
        Cindral.Instance?.TesselIconClickedEvent(h.GetApplicationName(), App.PlatformName);
        App.OpenUrl(h.IconStoreLink());
    }
}

/// <summary>The click of a house native creative.</summary>
public sealed class NativeAdFunctionality : Behaviour
{
    public void OpenStoreLink()
    {
        var h = TesselAdsHandler.Instance;
        if (h == null) return;
        Cindral.Instance?.TesselNativeAdClickeEvent(h.GetApplicationName(), App.PlatformName);
        App.OpenUrl(h.NativeAdStoreLink());
    }
}

/// <summary>
/// The house interstitial: prepared hidden, shown over the game as a full-screen overlay that owns the
/// input. The game runs on under it until the dismiss control appears and is then almost frozen; sound
/// is held from the show until the dismissal. It never writes the game's time scale, so what the game's
/// state asks for applies again when it goes.
/// </summary>
public sealed class InterstitialAdFunctionality : Behaviour
{
    public const float FrozenTimeScale = 0.00001f;
    public const string OverlayName = "House Interstitial";

    public Animator? adAnim;
    public SceneObject? dismissButton;
    public float dismissButtonDelay = 3f;

    private UIImage? background;
    private Overlay? overlay;
    private bool dismissed;

    /// <summary>True from the show until the dismissal.</summary>
    public bool IsShowing { get; private set; }

    protected override void OnCreate()
    {
        background = GetComponent<UIImage>();
        // A prepared interstitial waits across scene changes.
        Transform.Parent?.SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroy()
    {
        var h = TesselAdsHandler.Instance;
        if (h != null && h.ShownInterstitial == this) h.ShownInterstitial = null;
        overlay?.Close();
    }

    /// <summary>Takes the screen and the input the moment the show is asked for, before the fade-in.</summary>
    internal void TakeScreen()
    {
        if (overlay is { IsOpen: true } || dismissed) return;
        int order = Transform.Parent?.SceneObject.GetComponent<Canvas>()?.SortOrder ?? UiLayers.FullScreenAd;
        overlay = Overlays.Open(OverlayName, order, fullScreen: true);
    }

    public void ShowAd()
    {
        if (IsShowing || dismissed) return;
        IsShowing = true;
        TakeScreen();
        var h = TesselAdsHandler.Instance;
        if (h != null) h.ShownInterstitial = this;
        overlay!.HoldsAudio = true;
        Cindral.Instance?.TesselInterstitialShownEvent(h?.GetApplicationName() ?? "", App.PlatformName);
        StartRoutine(ShowDismissButton());
    }

    private IEnumerator ShowDismissButton()
    {
        // Real seconds: behind a level's result panel game time runs a thousand times slower.
        yield return new WaitRealSeconds(dismissButtonDelay);
        if (!IsShowing) yield break;
        if (overlay != null) overlay.TimeHold = FrozenTimeScale;
        dismissButton?.SetActive(true);
    }

    public void DismissAd()
    {
        if (!IsShowing) return;
        IsShowing = false;
        dismissed = true;
        overlay?.Close();
        overlay = null;
        adAnim?.SetTrigger("DismissAd");
        var h = TesselAdsHandler.Instance;
        if (h == null) return;
        if (h.ShownInterstitial == this) h.ShownInterstitial = null;
        h.adInterstitialReady = false;
        h.Touch();
        h.LoadInterstitial();
    }

    public void DestroyAd()
    {
        if (background != null) background.Sprite = null;
        var creative = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UIImage>() : null;
        if (creative != null) creative.Sprite = null;
        var root = Transform.Parent?.SceneObject ?? SceneObject;
        SceneObject.Destroy(root);
    }

    public void ShowAdBackground()
    {
        if (background != null) background.Enabled = true;
    }

    public void OpenStoreLink()
    {
        var h = TesselAdsHandler.Instance;
        if (h == null) return;
        Cindral.Instance?.TesselInterstitialClickeEvent(h.GetApplicationName(), App.PlatformName);
        App.OpenUrl(h.InterstitialStoreLink());
    }
}
