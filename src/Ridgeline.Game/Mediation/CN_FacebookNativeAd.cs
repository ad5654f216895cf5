using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Ads;

namespace Ridgeline.Mediation;

/// <summary>The elements of a native-ad view, set in its template.</summary>
public sealed class NativeElements
{
    public UIText? advertiserName;
    public UIText? socialContext;
    public UIText? body;
    public UIText? sponsored;
    public SceneObject? mediaView;
    public SceneObject? iconImage;
    public UIButton? callToActionButton;
}

/// <summary>The component of a native-ad view: its elements, its visibility, and a new request when it goes with its scene.</summary>
public sealed class CN_FacebookNativeAd : Behaviour
{
    public NativeElements NativeUI = new();
    public FacebookAdChoices? adChoices;
    public CN_FacebookAds? CN_Native;
    public UIGroup? NativeCanvas;

    /// <summary>Set by the adapter when it destroys the view itself, so the view does not hide again.</summary>
    internal bool hiddenByAdapter;

    public bool IsShown => NativeCanvas != null && NativeCanvas.Alpha > 0.5f && !IsDestroyed;

    protected override void OnCreate()
    {
        adChoices = GetComponent<FacebookAdChoices>();
        NativeCanvas = GetComponent<UIGroup>();
    }

    internal void SetVisible(bool visible)
    {
        if (NativeCanvas == null) return;
        NativeCanvas.Interactable = visible;
        NativeCanvas.Alpha = visible ? 1f : 0f;
        NativeCanvas.BlocksPointer = visible;
    }

    protected override void OnDestroy()
    {
        // Chiefly a scene unload: the adapter outlives the scene and asks again for the next one.
        if (hiddenByAdapter || CN_Native == null || CN_Native.IsDestroyed) return;
        CN_Native.HideNativeAd();
    }
}
