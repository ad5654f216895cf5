using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Ads;

/// <summary>What the kits know of an ad object's life, for their answers and for debugging views.</summary>
public enum KitAdState { None, Loading, Ready, Showing }

/// <summary>Edge of the screen a test banner sits at.</summary>
public enum TestBannerEdge { Top, Bottom }

/// <summary>Builds the labelled test-ad views of the kits; all of them live in the persistent scene.</summary>
internal static class KitUi
{
    public static readonly Color AdYellow = new(1f, 0.84f, 0.2f);
    public static readonly Color Ink = new(0.08f, 0.08f, 0.1f);

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>().Fill();
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.KeepAcrossLoads();
        return o;
    }

    public static UIImage Image(string name, Transform parent, Color color, Func<UIRect, UIRect> place, bool catches = true)
    {
        var o = new SceneObject(name, parent);
        place(o.AddComponent<UIRect>());
        return o.AddComponent(new UIImage { Color = color, TakesPointer = catches, Shape = ImageShape.Rectangle });
    }

    public static UIText Text(string name, Transform parent, string text, float size, Color color, Func<UIRect, UIRect> place, TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name, parent);
        place(o.AddComponent<UIRect>());
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, Alignment = align, Shadow = false });
    }

    public static UIButton Button(string name, Transform parent, string label, Color color, Func<UIRect, UIRect> place, Action onClick)
    {
        var img = Image(name, parent, color, place);
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = 8;
        var button = img.SceneObject.AddComponent(new UIButton { TargetGraphic = img });
        button.OnClick.AddListener(onClick);
        Text(name + " Label", img.Transform, label, 24, Ink, r => r.Fill());
        return button;
    }
}

/// <summary>A banner strip at one edge; drawn only while its ad is loaded and the kit shows it.</summary>
public sealed class TestBannerStrip : Behaviour, IUpdateStep
{
    private Func<bool> isLoaded = () => true;
    private UIGroup? group;
    private bool drawn = true;

    internal static TestBannerStrip Create(string network, string unit, TestBannerEdge edge, float width, Func<bool> isLoaded, Action? clicked)
    {
        var root = KitUi.Canvas($"{network} Test Banner", UiLayers.Banner);
        var group = root.AddComponent(new UIGroup());
        var anchor = edge == TestBannerEdge.Top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        var strip = KitUi.Image("Test Banner Strip", root.Transform, KitUi.AdYellow,
            r => width <= 0
                ? r.At(anchor, Vector2.Zero, new Vector2(0, 50), anchor).StretchWidth()
                : r.At(anchor, Vector2.Zero, new Vector2(width, 50), anchor));
        KitUi.Text("Test Banner Label", strip.Transform, $"TEST AD  |  {network} banner  |  {unit}", 18, KitUi.Ink, r => r.Fill(4));
        if (clicked != null)
        {
            var button = strip.SceneObject.AddComponent(new UIButton { TargetGraphic = strip });
            button.OnClick.AddListener(clicked);
        }
        var view = root.AddComponent(new TestBannerStrip { isLoaded = isLoaded, group = group });
        view.Apply();
        return view;
    }

    void IUpdateStep.OnUpdate() => Apply();

    private void Apply()
    {
        bool show = isLoaded();
        if (show == drawn || group == null) return;
        drawn = show;
        group.Alpha = show ? 1f : 0f;
        group.BlocksPointer = show;
    }

    public void Remove() => SceneObject.Destroy(SceneObject);
}

internal static class UIRectExtensions
{
    /// <summary>Spans the parent's width, keeping the vertical anchor.</summary>
    public static UIRect StretchWidth(this UIRect r)
    {
        r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
        r.AnchorMax = new Vector2(1, r.AnchorMax.Y);
        return r;
    }
}

/// <summary>
/// A full-screen test ad: an interstitial that offers its close control after a short delay, or a
/// rewarded video that counts down, can be skipped, and completes when the countdown ends.
/// While it is up it is a full-screen overlay: it owns the input and holds sound and game time, as a
/// phone kit's ad covers the app.
/// </summary>
public sealed class TestAdScreen : Behaviour, IUpdateStep
{
    public const string CloseName = "Test Ad Close";
    public const string SkipName = "Test Ad Skip";
    public const string BodyName = "Test Ad Body";

    private bool rewarded;
    private float closeDelay;
    private float videoSeconds;
    private float elapsed;
    private int shownSecond = -1;
    private bool closeShown;
    private bool closed;
    private UIText? status;
    private SceneObject? closeButton;
    private SceneObject? skipButton;
    private Overlay? overlay;

    public bool IsCompleted { get; private set; }
    public bool WasClicked { get; private set; }

    /// <summary>Raised once, when a video's countdown ends.</summary>
    public Action? Completed;
    /// <summary>Raised once when the ad goes: whether the video was completed and whether the ad was clicked.</summary>
    public Action<bool, bool>? Closed;
    public Action? Clicked;

    internal static TestAdScreen Create(string network, string kind, string unit, bool rewarded)
    {
        var root = KitUi.Canvas($"{network} Test {kind}", UiLayers.FullScreenAd);
        KitUi.Image("Test Ad Backdrop", root.Transform, new Color(0.05f, 0.06f, 0.09f, 0.96f), r => r.Fill());
        var body = KitUi.Image(BodyName, root.Transform, new Color(0.16f, 0.2f, 0.28f), r => r.Fill(90));
        body.Shape = ImageShape.Rounded;
        var screen = root.AddComponent(new TestAdScreen
        {
            rewarded = rewarded,
            closeDelay = AdSimulation.CloseDelay,
            videoSeconds = AdSimulation.VideoSeconds,
        });
        var bodyButton = body.SceneObject.AddComponent(new UIButton { TargetGraphic = body });
        bodyButton.OnClick.AddListener(screen.OnBodyClicked);
        KitUi.Text("Test Ad Title", body.Transform, "TEST AD", 72, KitUi.AdYellow, r => r.At(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(800, 90)));
        KitUi.Text("Test Ad Kind", body.Transform, $"{network}  |  {kind}", 34, Color.White, r => r.At(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(900, 50)));
        KitUi.Text("Test Ad Unit", body.Transform, unit, 20, new Color(0.7f, 0.75f, 0.85f), r => r.At(new Vector2(0.5f, 0.53f), Vector2.Zero, new Vector2(900, 30)));
        screen.status = KitUi.Text("Test Ad Status", body.Transform, "", 30, Color.White, r => r.At(new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(900, 44)));
        screen.closeButton = KitUi.Button(CloseName, root.Transform, "Close", Color.White,
            r => r.At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(140, 56)), screen.Close).SceneObject;
        screen.closeButton.SetActive(false);
        if (rewarded)
            screen.skipButton = KitUi.Button(SkipName, root.Transform, "Skip", new Color(0.85f, 0.85f, 0.85f),
                r => r.At(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(140, 56)), screen.Close).SceneObject;
        screen.overlay = Overlays.Open(root.Name, UiLayers.FullScreenAd, fullScreen: true, timeHold: 0f, holdsAudio: true);
        // The countdown and the close control advance from the first frame on, once the kit has wired its callbacks.
        if (rewarded) screen.status.Text = "Reward in " + (int)MathF.Ceiling(screen.videoSeconds) + " s";
        return screen;
    }

    private void OnBodyClicked()
    {
        WasClicked = true;
        Clicked?.Invoke();
    }

    void IUpdateStep.OnUpdate()
    {
        if (closed) return;
        elapsed += GameTime.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (rewarded && !IsCompleted && elapsed >= videoSeconds)
        {
            IsCompleted = true;
            skipButton?.SetActive(false);
            ShowClose();
            if (status != null) status.Text = "Video complete: reward earned";
            Completed?.Invoke();
            return;
        }
        if (rewarded && !IsCompleted)
        {
            int left = (int)MathF.Ceiling(videoSeconds - elapsed);
            if (left != shownSecond && status != null)
            {
                shownSecond = left;
                status.Text = $"Reward in {left} s";
            }
        }
        if (!rewarded && !closeShown && elapsed >= closeDelay) ShowClose();
    }

    private void ShowClose()
    {
        if (closeShown) return;
        closeShown = true;
        closeButton?.SetActive(true);
    }

    /// <summary>Closes the ad (the close or skip control); a video closed before its end is skipped.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        overlay?.Close();
        SceneObject.Destroy(SceneObject);
        Closed?.Invoke(IsCompleted, WasClicked);
    }

    protected override void OnDestroy()
    {
        if (closed) return;
        closed = true;
        overlay?.Close();
    }
}
