/*
 * Builds the object trees of the house ads in code and registers their builders under the
 * handler's template names. Each root fills the screen and has its own canvas order from UiLayers,
 * with buttons below it that call the behaviours of the ad views. The icon starts off screen and
 * the interstitial transparent, each until an animator trigger starts its clip; the native card
 * has no animator. The interstitial's clips and its behaviour drive each other: "Show" fades in
 * and ends in ShowAd, while DismissAd sets the trigger whose clip fades out and ends in DestroyAd.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.UI;

namespace Ridgeline.CrossPromo;

/// <summary>The three house-ad views: a rounded app icon that slides in from its corner, a full-screen
/// interstitial over a dimmed game with a dismiss control that appears late, and a native card.</summary>
public static class CrossPromoTemplates
{
    public const string IconButton = "Icon Frame";
    public const string InterstitialCreative = "Interstitial Creative";
    public const string DismissButton = "Dismiss Button";
    public const string NativeCard = "Native Card";

    /// <summary>
    /// Gap in reference units from the screen's foot and, once the slide has ended, from its side.
    /// </summary>
    public const float IconMargin = 16f;
    /// <summary>The icon's card; the menus keep this corner free for it.</summary>
    public static readonly Vector2 IconCardSize = new(124, 150);
    /// <summary>
    /// Whole slide, including the overshoot, which peaks at 80% of it.
    /// </summary>
    public const float IconSlideSeconds = 0.45f;
    /// <summary>
    /// Length of both interstitial fades, and also the moment in each clip when ShowAd or DestroyAd
    /// is called, so changing it moves those calls too.
    /// </summary>
    public const float FadeSeconds = 0.3f;
    /// <summary>
    /// Counted from ShowAd, which runs when the fade-in ends, so the dismiss control appears about
    /// 0.3 + 3 = 3.3 real seconds after the fade starts.
    /// </summary>
    public const float DismissDelay = 3f;

    /// <summary>
    /// A light card with dark text; these are not the dark Card and pale Text of Theme, though Card
    /// and Ink share names with it.
    /// </summary>
    private static readonly Color Card = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Muted = new(0.45f, 0.5f, 0.58f);

    /// <summary>
    /// Passes the builders themselves, so no view is built here.
    /// </summary>
    public static void Register()
    {
        Templates.Register(TesselAdsHandler.IconTemplate, BuildIcon);
        Templates.Register(TesselAdsHandler.InterstitialTemplate, BuildInterstitial);
        Templates.Register(TesselAdsHandler.NativeTemplate, BuildNative);
    }

    private static SceneObject BuildIcon()
    {
        var root = new SceneObject("CrossPromoIconAd");
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = UiLayers.HouseIconAd });
        var frameObj = new SceneObject(IconButton, root.Transform);
        var size = IconCardSize;
        // Starts at the bottom left with x = -124 - 60 = -184, which puts the right edge of the
        // card 60 units off screen. The Hidden state has no clip, so this offset alone keeps the
        // card out of sight until a trigger.
        var frame = frameObj.AddComponent<UIRect>().At(new Vector2(0, 1), new Vector2(-size.X - 60, -IconMargin), size, new Vector2(0, 1));
        var card = frameObj.AddComponent(new UIImage { Color = Card, Shape = ImageShape.Rounded, CornerRadius = 22, Outline = 2 });
        var click = frameObj.AddComponent(new IconAdFunctionality());
        var button = frameObj.AddComponent(new UIButton { TargetGraphic = card });
        button.OnClick.AddListener(click.OpenStoreLink);
        var icon = new SceneObject("Icon Image", frameObj.Transform);
        // 104 units wide in a card of 124 leaves 10 on each side, matching the 10 above. It ends
        // at 114, and the name below starts at 150 - 6 - 26 = 118.
        icon.AddComponent<UIRect>().At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(104, 104), new Vector2(0.5f, 0));
        // Takes no pointer, so a click on the picture reaches the button on the card.
        icon.AddComponent(new UIImage { Color = Color.White, Shape = ImageShape.Rounded, CornerRadius = 20, TakesPointer = false });
        var name = new SceneObject("Icon App Name", frameObj.Transform);
        name.AddComponent<UIRect>().At(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(118, 26), new Vector2(0.5f, 1));
        name.AddComponent(new UIText { FontSize = 15, Color = Ink, Shadow = false, Wrap = false });

        var animator = root.AddComponent(new Animator { UnscaledTime = true });
        var hidden = animator.AddState("Hidden");
        animator.DefaultState = hidden;
        var left = animator.AddState("Left", Slide("SlideInLeft", frame, size, fromRight: false));
        var right = animator.AddState("Right", Slide("SlideInRight", frame, size, fromRight: true));
        animator.AddAnyStateTransition(left).WhenTriggered("Left");
        animator.AddAnyStateTransition(right).WhenTriggered("Right");
        return root;
    }

    /// <summary>
    /// Makes the slide for one side. Offsets are measured from the corner that the clip picks at
    /// time 0, so a single builder serves both sides with mirrored numbers.
    /// </summary>
    private static AnimationClip Slide(string name, UIRect frame, Vector2 size, bool fromRight)
    {
        float side = fromRight ? 1 : 0;
        // From the left x runs -184, 24, 16: in from off screen, 8 past its place at 0.36 s, and
        // back by 0.45 s. From the right it runs 184, -24, -16.
        float hiddenX = fromRight ? size.X + 60 : -size.X - 60;
        float shownX = fromRight ? -IconMargin : IconMargin;
        // Anchors and pivot move to the same bottom corner together; with the pivot left on the
        // other side, the offsets would place the wrong edge of the card.
        return new AnimationClip(name)
            .Event(0, () => { frame.AnchorMin = frame.AnchorMax = frame.Pivot = new Vector2(side, 1); })
            .Float(x => frame.Offset = new Vector2(x, -IconMargin), (0, hiddenX), (IconSlideSeconds * 0.8f, shownX + (fromRight ? -8 : 8)), (IconSlideSeconds, shownX));
    }

    private static SceneObject BuildInterstitial()
    {
        var root = new SceneObject("CrossPromoInterstitialAd");
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = UiLayers.FullScreenAd });
        // A prepared interstitial can wait a long time, so until the Show clip it is transparent
        // and lets the pointer through to what lies below.
        var group = root.AddComponent(new UIGroup { Alpha = 0, BlocksPointer = false, Interactable = false });

        var panel = new SceneObject("Interstitial Panel", root.Transform);
        panel.AddComponent<UIRect>().Fill();
        var dim = panel.AddComponent(new UIImage { Color = new Color(0, 0, 0, 0.72f), Shape = ImageShape.Rectangle });
        // Shares the object with the dim, because the view takes its background from its own
        // UIImage. Its parent must be the canvas root: the view reads the sort order there, and
        // DestroyAd destroys that object.
        var view = panel.AddComponent(new InterstitialAdFunctionality { dismissButtonDelay = DismissDelay });

        // Added to the panel before the dismiss button, since DestroyAd looks for the creative at
        // child 0 when it clears the sprite.
        var creativeObj = new SceneObject(InterstitialCreative, panel.Transform);
        // Stretched with the screen and letterboxed, so it fits any window shape.
        var creativeRect = creativeObj.AddComponent<UIRect>().Fill();
        // Set after Fill, which would reset them. Fill leaves a size of zero, so the anchors alone
        // give the area: on a 1280 x 720 canvas, 0.86 x 1280 = 1100.8 by 0.84 x 720 = 604.8 units.
        creativeRect.AnchorMin = new Vector2(0.07f, 0.08f);
        creativeRect.AnchorMax = new Vector2(0.93f, 0.92f);
        var creative = creativeObj.AddComponent(new UIImage { Color = Color.White, Shape = ImageShape.Rounded, CornerRadius = 14, PreserveAspect = true });
        creativeObj.AddComponent(new UIButton { TargetGraphic = creative }).OnClick.AddListener(view.OpenStoreLink);

        var dismissObj = new SceneObject(DismissButton, panel.Transform);
        // Covers 14 to 70 units from the right edge, inside the 89.6 that the creative leaves free
        // on a canvas 1280 wide.
        dismissObj.AddComponent<UIRect>().At(new Vector2(1, 0), new Vector2(-14, 14), new Vector2(56, 56), new Vector2(1, 0));
        var dismissImage = dismissObj.AddComponent(new UIImage { Color = new Color(0.1f, 0.1f, 0.12f, 0.92f), Shape = ImageShape.Circle, Outline = 2, OutlineColor = new Color(1, 1, 1, 0.85f) });
        dismissObj.AddComponent(new UIButton { TargetGraphic = dismissImage }).OnClick.AddListener(view.DismissAd);
        var cross = new SceneObject("Dismiss Cross", dismissObj.Transform);
        cross.AddComponent<UIRect>().Fill();
        cross.AddComponent(new UIText { Text = "X", FontSize = 28, Color = Color.White, Shadow = false });
        // Stays inactive until the view's delay has passed; ShowDismissButton turns it on.
        dismissObj.SetActive(false);

        // Runs on unscaled time because the overlay holds game time at almost zero once the
        // dismiss control appears; on game time the fade-out would hardly advance and DestroyAd
        // would not be reached.
        var animator = root.AddComponent(new Animator { UnscaledTime = true });
        // The view skips a null animator or button silently, so without these two the dismiss
        // control would not appear and a dismissal would not start the fade-out.
        view.adAnim = animator;
        view.dismissButton = dismissObj;
        var hidden = animator.AddState("Hidden");
        animator.DefaultState = hidden;
        // The dim and the pointer block come on at the first moment, so the game below gets no
        // clicks during the fade. ShowAd waits for full opacity.
        var shown = animator.AddState("Shown", new AnimationClip("ShowInterstitial")
            .Event(0, () => { view.ShowAdBackground(); group.BlocksPointer = true; group.Interactable = true; })
            .Float(a => group.Alpha = a, (0, 0), (FadeSeconds, 1))
            .Event(FadeSeconds, view.ShowAd));
        // Only Interactable is turned off: the buttons stop at once, while the group goes on
        // blocking the pointer until the root is destroyed.
        var gone = animator.AddState("Dismissed", new AnimationClip("DismissInterstitial")
            .Event(0, () => group.Interactable = false)
            .Float(a => group.Alpha = a, (0, 1), (FadeSeconds, 0))
            .Event(FadeSeconds, view.DestroyAd));
        animator.AddAnyStateTransition(shown).WhenTriggered("Show");
        animator.AddAnyStateTransition(gone).WhenTriggered("DismissAd");
        // The dim stays off until the Show clip calls ShowAdBackground.
        dim.Enabled = false;
        return root;
    }

    /// <summary>
    /// Builds the card in its final place with no hidden state, so nothing has to be triggered for
    /// it to be seen.
    /// </summary>
    private static SceneObject BuildNative()
    {
        var root = new SceneObject("CrossPromoNativeAd");
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = UiLayers.HouseNativeAd });
        var cardObj = new SceneObject(NativeCard, root.Transform);
        // Right of the loading screen's title card, which takes the left half.
        cardObj.AddComponent<UIRect>().At(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(480, 330), new Vector2(1, 0.5f));
        var card = cardObj.AddComponent(new UIImage { Color = Card, Shape = ImageShape.Rounded, CornerRadius = 22, Outline = 2 });
        var click = cardObj.AddComponent(new NativeAdFunctionality());
        cardObj.AddComponent(new UIButton { TargetGraphic = card }).OnClick.AddListener(click.OpenStoreLink);
        var creative = new SceneObject("Native Creative", cardObj.Transform);
        // Leaves 12 units at the top and sides of the 480-wide card and ends at 268; the text row
        // below starts at 330 - 12 - 36 = 282.
        creative.AddComponent<UIRect>().At(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(456, 256), new Vector2(0.5f, 0));
        creative.AddComponent(new UIImage { Color = Color.White, Shape = ImageShape.Rounded, CornerRadius = 14, TakesPointer = false, PreserveAspect = true });
        var name = new SceneObject("Native App Name", cardObj.Transform);
        name.AddComponent<UIRect>().At(new Vector2(0, 1), new Vector2(18, -12), new Vector2(320, 36), new Vector2(0, 1));
        name.AddComponent(new UIText { FontSize = 24, Color = Ink, Shadow = false, Wrap = false, Alignment = TextAlign.Left });
        var tag = new SceneObject("Native Sponsored", cardObj.Transform);
        tag.AddComponent<UIRect>().At(new Vector2(1, 1), new Vector2(-18, -12), new Vector2(130, 36), new Vector2(1, 1));
        tag.AddComponent(new UIText { Text = "Our games", FontSize = 18, Color = Muted, Shadow = false, Wrap = false, Alignment = TextAlign.Right });
        return root;
    }
}
