using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Ads;

public enum FacebookBannerSize { Height50 }
public enum FacebookBannerPosition { Top, Bottom }

/// <summary>Shared plumbing of the simulated Audience Network ads: loads, disposal, the scene object an ad is registered with.</summary>
public abstract class FacebookAd
{
    public const string Network = "FacebookAds";

    private volatile KitAdState state = KitAdState.None;
    private int loadId;

    protected FacebookAd(string placementId) { PlacementId = placementId ?? ""; }

    public string PlacementId { get; }
    public KitAdState State => state;
    private volatile bool disposed;

    public bool IsDisposed => disposed;
    public SceneObject? RegisteredObject { get; private set; }

    public void Register(SceneObject owner) => RegisteredObject = owner;

    protected abstract string Format { get; }

    /// <summary>Starts a load; the loaded or failed callback follows on the kit thread.</summary>
    public void Load()
    {
        if (IsDisposed || state == KitAdState.Showing) return;
        state = KitAdState.Loading;
        int id = Interlocked.Increment(ref loadId);
        var (filled, latency) = AdSimulation.Draw(Network, Format);
        string? error = PlacementId.Length == 0 ? "Invalid placement identifier" : filled ? null : "No fill";
        KitThread.Post(() =>
        {
            if (IsDisposed || Volatile.Read(ref loadId) != id || state != KitAdState.Loading) return;
            state = error == null ? KitAdState.Ready : KitAdState.None;
            if (error == null) OnLoaded(); else OnFailed(error);
        }, latency);
    }

    protected abstract void OnLoaded();
    protected abstract void OnFailed(string error);

    protected void SetState(KitAdState s) => state = s;

    public virtual void Dispose()
    {
        disposed = true;
        if (state != KitAdState.Showing) state = KitAdState.None;
    }

    /// <summary>Raises a callback on the kit thread unless the ad has been disposed by then.</summary>
    protected void Raise(Action? handler)
    {
        if (handler == null) return;
        KitThread.Post(() => { if (!IsDisposed) handler(); });
    }
}

public sealed class FacebookBanner(string placementId, FacebookBannerSize size) : FacebookAd(placementId)
{
    private TestBannerStrip? strip;

    public FacebookBannerSize Size { get; } = size;
    protected override string Format => "Banner";

    public event Action? Loaded;
    public event Action<string>? Failed;
    public event Action? ImpressionLogged;
    public event Action? Clicked;

    protected override void OnLoaded() => Loaded?.Invoke();
    protected override void OnFailed(string error) => Failed?.Invoke(error);

    /// <summary>Shows the loaded banner at an edge; the impression is logged once it is up.</summary>
    public bool Show(FacebookBannerPosition position)
    {
        if (IsDisposed || State != KitAdState.Ready) return false;
        strip?.Remove();
        strip = TestBannerStrip.Create("Facebook", PlacementId, position == FacebookBannerPosition.Top ? TestBannerEdge.Top : TestBannerEdge.Bottom,
            0, () => true, () => Raise(Clicked));
        Raise(ImpressionLogged);
        return true;
    }

    public override void Dispose()
    {
        base.Dispose();
        strip?.Remove();
        strip = null;
    }
}

public sealed class FacebookInterstitial(string placementId) : FacebookAd(placementId)
{
    protected override string Format => "Interstitial";

    public event Action? Loaded;
    public event Action? Closed;

    protected override void OnLoaded() => Loaded?.Invoke();
    protected override void OnFailed(string error) { }

    public bool Show()
    {
        if (IsDisposed || State != KitAdState.Ready) return false;
        SetState(KitAdState.Showing);
        var screen = TestAdScreen.Create("Facebook", "Interstitial", PlacementId, rewarded: false);
        screen.Closed = (_, _) =>
        {
            SetState(KitAdState.None);
            var handler = Closed;
            if (handler != null) KitThread.Post(handler);
        };
        return true;
    }
}

public sealed class FacebookRewardedVideo(string placementId) : FacebookAd(placementId)
{
    protected override string Format => "RewardedVideo";

    public event Action? Loaded;
    public event Action<string>? Failed;
    /// <summary>Raised when the video is closed, watched to its end or not.</summary>
    public event Action? Closed;

    protected override void OnLoaded() => Loaded?.Invoke();
    protected override void OnFailed(string error) => Failed?.Invoke(error);

    public bool Show()
    {
        if (IsDisposed || State != KitAdState.Ready) return false;
        SetState(KitAdState.Showing);
        var screen = TestAdScreen.Create("Facebook", "Rewarded Video", PlacementId, rewarded: true);
        screen.Closed = (_, _) =>
        {
            SetState(KitAdState.None);
            var handler = Closed;
            if (handler != null) KitThread.Post(handler);
        };
        return true;
    }
}

/// <summary>
/// A native ad: the app draws it in its own view. Once loaded it offers its texts and images; the view
/// registers an object for impressions (logged when that object is first fully visible) and the
/// elements that take clicks.
/// </summary>
public sealed class FacebookNativeAd(string placementId) : FacebookAd(placementId)
{
    private static readonly (string Advertiser, string Social, string Body, string Action)[] Creatives =
    [
        ("Summit Gear Co.", "Liked by 12k climbers", "Test ad: ropes, chalk and shoes for every wall you dream of.", "Shop Now"),
        ("Boulder Buddy", "4.6 stars, 80k reviews", "Test ad: log your climbs and beat your friends' times.", "Install"),
        ("Crag Weather", "Used by 200k hikers", "Test ad: hour-by-hour forecasts for the rock you are on.", "Learn More"),
    ];

    private readonly List<(SceneObject Target, UIButton? Button, Action? Listener, Component? Catcher)> interactions = new();
    private SceneObject? impressionObject;
    private FacebookImpressionWatcher? watcher;

    protected override string Format => "NativeAd";

    public string AdvertiserName { get; private set; } = "";
    public string SocialContext { get; private set; } = "";
    public string Body { get; private set; } = "";
    public string SponsoredTranslation { get; private set; } = "Sponsored";
    public string CallToAction { get; private set; } = "";
    public ImageData? IconImage { get; private set; }
    public ImageData? CoverImage { get; private set; }

    public event Action? Loaded;
    public event Action? MediaDownloaded;
    public event Action<string>? Failed;
    public event Action? ImpressionLogged;
    public event Action? Clicked;

    protected override void OnLoaded()
    {
        var c = Creatives[AdSimulation.Pick(Creatives.Length)];
        AdvertiserName = c.Advertiser;
        SocialContext = c.Social;
        Body = c.Body;
        CallToAction = c.Action;
        IconImage = Swatch(64, 64, new Color(0.95f, 0.55f, 0.2f), new Color(1f, 0.85f, 0.3f));
        CoverImage = Swatch(320, 180, new Color(0.25f, 0.45f, 0.7f), new Color(0.6f, 0.8f, 0.95f));
        Loaded?.Invoke();
        MediaDownloaded?.Invoke();
    }

    protected override void OnFailed(string error) => Failed?.Invoke(error);

    /// <summary>A two-tone diagonal picture standing in for a downloaded creative.</summary>
    private static ImageData Swatch(int w, int h, Color a, Color b)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = (x * h + y * w) / (float)(w * h) < 1f ? a : b;
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = 255;
            }
        return new ImageData(w, h, px) { Name = "Test native creative" };
    }

    /// <summary>Registers the object whose first full appearance counts as the impression. Main thread.</summary>
    public void RegisterGameObjectForImpression(SceneObject view)
    {
        if (IsDisposed || view == null || view.IsDestroyed) return;
        impressionObject = view;
        watcher = view.AddComponent(new FacebookImpressionWatcher { Ad = this });
    }

    /// <summary>Registers the elements that open the ad when clicked (main thread); a button keeps its own look.</summary>
    public void RegisterGameObjectsForInteraction(params SceneObject?[] targets)
    {
        if (IsDisposed) return;
        foreach (var t in targets)
        {
            if (t == null || t.IsDestroyed) continue;
            var button = t.GetComponent<UIButton>();
            if (button != null)
            {
                Action listener = OnElementClicked;
                button.OnClick.AddListener(listener);
                interactions.Add((t, button, listener, null));
            }
            else interactions.Add((t, null, null, t.AddComponent(new FacebookClickCatcher { Ad = this })));
        }
    }

    internal void OnElementClicked() { if (!IsDisposed) Raise(Clicked); }

    internal void OnImpression() { if (!IsDisposed) Raise(ImpressionLogged); }

    internal bool IsRegisteredFor(SceneObject o) => impressionObject == o;

    /// <summary>Releases the ad and its registrations. Main thread.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        foreach (var (target, button, listener, catcher) in interactions)
        {
            if (button != null && listener != null) button.OnClick.RemoveListener(listener);
            if (catcher != null && !target.IsDestroyed) SceneObject.Destroy(catcher);
        }
        interactions.Clear();
        if (watcher != null && !watcher.IsDestroyed) SceneObject.Destroy(watcher);
        watcher = null;
        impressionObject = null;
    }
}

/// <summary>Logs a native ad's impression the first time its registered view is fully visible.</summary>
internal sealed class FacebookImpressionWatcher : Behaviour, IUpdateStep
{
    public FacebookNativeAd? Ad;

    void IUpdateStep.OnUpdate()
    {
        if (Ad == null || Ad.IsDisposed) { Enabled = false; return; }
        var group = GetComponent<UIGroup>();
        if (group != null && group.Alpha < 0.99f) return;
        Enabled = false;
        Ad.OnImpression();
    }
}

/// <summary>Takes clicks on a registered native-ad element that is not a button itself.</summary>
internal sealed class FacebookClickCatcher : Behaviour, IPointerClickHandler
{
    public FacebookNativeAd? Ad;

    public void OnPointerClick(PointerEvent e) => Ad?.OnElementClicked();
}

/// <summary>The ad-choices badge of a native-ad view; it shows the network's label once given an ad.</summary>
public sealed class FacebookAdChoices : Behaviour
{
    public FacebookNativeAd? NativeAd { get; private set; }

    /// <summary>Optional label the badge writes into.</summary>
    public UIText? Label;

    public void SetNativeAd(FacebookNativeAd ad)
    {
        NativeAd = ad;
        if (Label != null) Label.Text = "AdChoices";
    }
}
