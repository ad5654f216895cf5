using System.Collections;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.UI;
using Ridgeline.Mediation;

namespace Ridgeline.CrossPromo;

public sealed partial class TesselAdsHandler
{
    public const string IconTemplate = "TesselInteractive/TesselAds/CrossPromoIconAd";
    public const string InterstitialTemplate = "TesselInteractive/TesselAds/CrossPromoInterstitialAd";
    public const string NativeTemplate = "TesselInteractive/TesselAds/CrossPromoNativeAd";
    public const string IconViewName = "IconAd";
    public const string NativeViewName = "Native Ad";

    private static readonly Vector3 ViewPosition = new(1, 1, 1);

    // A view is built a few frames after its show request, once its file is decoded; a newer request,
    // a hide or a scene change in between makes the pending one void.
    private int iconToken, nativeToken;
    private SceneObject? preparedInterstitial;

    /// <summary>The interstitial view that is on screen now (shown and not yet dismissed), if any.</summary>
    public InterstitialAdFunctionality? ShownInterstitial { get; internal set; }

    public void GetTemplates()
    {
        iconAd = Templates.Exists(IconTemplate) ? IconTemplate : null;
        interstitialAd = Templates.Exists(InterstitialTemplate) ? InterstitialTemplate : null;
        nativeAd = Templates.Exists(NativeTemplate) ? NativeTemplate : null;
        if (iconAd == null || interstitialAd == null) Cindral.ShowError("Failed to load ad template from resources.");
    }

    public bool IsIconAdAvailable()
    {
        if (adIconReady) return true;
        if (!iconRoutineRunning) StartRoutine(FetchIconImage());
        return false;
    }

    public bool IsInterstitialAdAvailable()
    {
        if (adInterstitialReady && (adAnimator == null || adAnimator.IsDestroyed))
        {
            // The prepared view went (removed with a scene it was moved into, or destroyed by hand).
            adInterstitialReady = false;
            Touch();
        }
        if (adInterstitialReady) return true;
        if (!interstitialRoutineRunning) StartRoutine(FetchInterstitialImage());
        return false;
    }

    public void ShowIconAd()
    {
        if (!adsDataReady && !fetchDataRoutineRunning) StartRoutine(FetchAdsData());
        if (!hasIconAd) return;
        if (!adIconReady)
        {
            if (!iconRoutineRunning) StartRoutine(FetchIconImage());
            return;
        }
        var name = At(iconImageLink, currentIconAd);
        if (!CachedFileExists(name)) return;
        isFailOverIcon = false;
        Msg("Showing TesselAds Icon Ad.");
        StartRoutine(PlaceIcon(name, At(iconAppName, currentIconAd), ++iconToken, SceneManager.ActiveScene));
        adIconReady = false;
        hasIconAdLocal = false;
        Touch();
    }

    public void ShowFailOverIcon()
    {
        if (localAdName.Count == 0) return;
        for (int i = 0; i < localAdName.Count; i++)
            if (localAdName[i].Contains("ICON", StringComparison.Ordinal)) downloadedIconList.Add(localAdName[i]);
        if (downloadedIconList.Count == 0) return;
        Msg("Showing Fail Over TesselAds Icon Ad.");
        var name = downloadedIconList[GameRandom.Range(0, downloadedIconList.Count)];
        downloadedIconList.Clear();
        int at = iconImageLink.IndexOf(name);
        if (at < 0 || !CachedFileExists(name)) return;
        currentFailOverIconAd = at;
        isFailOverIcon = true;
        StartRoutine(PlaceIcon(name, At(iconAppName, at), ++iconToken, SceneManager.ActiveScene));
        Touch();
    }

    private IEnumerator PlaceIcon(string name, string appName, int token, Scene scene)
    {
        var decode = Images.DecodeFileInBackground(GetAdPath(name));
        yield return decode;
        if (token != iconToken || SceneManager.ActiveScene != scene) yield break;
        if (decode.Image == null) { CachedFileUnusable(name, decode.Error); yield break; }
        var view = PlaceView(iconAd, IconViewName, decode.Image, appName);
        view?.GetComponent<Animator>()?.SetTrigger(iconPosition == IconPosition.BottomRight ? "Right" : "Left");
    }

    /// <summary>The icon or native card built afresh from <paramref name="template"/> in place of the
    /// one on screen; null when the template is missing.</summary>
    private static SceneObject? PlaceView(string? template, string viewName, ImageData image, string appName)
    {
        if (template == null) return null;
        RemoveNamed(viewName);
        var view = Templates.Instantiate(template, ViewPosition, Quaternion.Identity);
        if (view == null) return null;
        view.Name = viewName;
        SetCreative(view, image);
        var label = view.GetComponentInChildren<UIText>(includeInactive: true);
        if (label != null) label.Text = appName;
        return view;
    }

    public bool ShowInterstitialAd()
    {
        if (Cindral.FullScreenRefused(InterstitialAdFunctionality.OverlayName)) return false;
        if (!adsDataReady && !fetchDataRoutineRunning) StartRoutine(FetchAdsData());
        if (!hasInterstitialAd) return false;
        if (adInterstitialReady && adsDataReady && adAnimator != null && !adAnimator.IsDestroyed)
        {
            hasInterstitialAdLocal = false;
            Msg("Showing TesselAds Interstitial Ad.");
            var view = preparedInterstitial?.GetComponentInChildren<InterstitialAdFunctionality>(includeInactive: true);
            preparedInterstitial = null; // on screen now: the next build must not remove it
            view?.TakeScreen();
            adAnimator.SetTrigger("Show");
            Touch();
            return true;
        }
        if (adsDataReady)
        {
            if (!interstitialRoutineRunning) StartRoutine(FetchInterstitialImage());
            return false;
        }
        if (!fetchDataRoutineRunning) StartRoutine(FetchAdsData());
        return false;
    }

    private void BuildInterstitialView(ImageData image)
    {
        if (interstitialAd == null) return;
        // Only one prepared view waits at a time; an older one that was never shown goes.
        if (preparedInterstitial != null && !preparedInterstitial.IsDestroyed) SceneObject.Destroy(preparedInterstitial);
        var view = Templates.Instantiate(interstitialAd, ViewPosition, Quaternion.Identity);
        if (view == null) return;
        preparedInterstitial = view;
        adAnimator = view.GetComponentInChildren<Animator>(includeInactive: true);
        SetCreative(view, image);
        Touch();
    }

    public bool ShowNativeAd()
    {
        if (!adNativeReady)
        {
            LoadNativeAds();
            return false;
        }
        if (!hasInterstitialAd) return false;
        Msg("Showing Native Ad");
        currentNativeAd = GameRandom.Range(0, interstitialImageLink.Count);
        var name = interstitialImageLink[currentNativeAd];
        if (!CachedFileExists(name)) return false;
        // The card names the game whose creative it shows; the analytics events keep the shared name.
        StartRoutine(PlaceNative(name, At(interstitialAppName, currentNativeAd), ++nativeToken, SceneManager.ActiveScene));
        Touch();
        return true;
    }

    private IEnumerator PlaceNative(string name, string appName, int token, Scene scene)
    {
        var decode = Images.DecodeFileInBackground(GetAdPath(name));
        yield return decode;
        if (token != nativeToken || SceneManager.ActiveScene != scene) yield break;
        if (decode.Image == null) { CachedFileUnusable(name, decode.Error); yield break; }
        if (PlaceView(nativeAd, NativeViewName, decode.Image, appName) != null)
            Cindral.Instance?.TesselNativeAdShownEvent(GetApplicationName(), App.PlatformName);
    }

    public void HideNativeAd()
    {
        nativeToken++;
        RemoveNamed(NativeViewName);
    }

    public void DestroyIcon()
    {
        iconToken++;
        var icon = SceneObject.FindOfType<IconAdFunctionality>();
        var parent = icon?.Transform.Parent;
        if (parent != null) SceneObject.Destroy(parent.SceneObject);
    }

    /// <summary>Puts the picture into the image element that is the first child of the root's first child.</summary>
    private static void SetCreative(SceneObject view, ImageData image)
    {
        var root = view.Transform;
        if (root.ChildCount == 0) return;
        var holder = root.GetChild(0);
        if (holder.ChildCount == 0) return;
        var element = holder.GetChild(0).SceneObject.GetComponent<UIImage>();
        if (element != null) element.Sprite = image;
    }

    /// <summary>Removes the live object of that name; one already marked for removal is skipped.</summary>
    private static void RemoveNamed(string name)
    {
        // Destruction waits for the end of the frame, so a second show in one frame finds the first view still there.
        for (int guard = 0; guard < 8; guard++)
        {
            var o = SceneObject.Find(name);
            if (o == null) return;
            o.Name = name + " (removed)";
            SceneObject.Destroy(o);
        }
    }

    private bool CachedFileExists(string name)
    {
        var path = GetAdPath(name);
        if (path.Length > 0 && File.Exists(path)) return true;
        CachedFileUnusable(name, "the file is missing");
        return false;
    }
}
