using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Ads;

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
