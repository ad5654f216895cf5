using Ridgeline.Engine;

namespace Ridgeline.Kits.Ads;

public enum AdMobBannerSize { Standard, Smart }
public enum AdMobPosition { Top, Bottom }

/// <summary>An ad request: the targeting extras a load carries.</summary>
public sealed class AdMobRequest
{
    private readonly Dictionary<string, string> extras;

    private AdMobRequest(Dictionary<string, string> extras) { this.extras = extras; }

    public IReadOnlyDictionary<string, string> Extras => extras;

    public sealed class Builder
    {
        private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value) { extras[key] = value; return this; }

        public AdMobRequest Build() => new(new Dictionary<string, string>(extras, StringComparer.Ordinal));
    }
}

/// <summary>The simulated AdMob kit: initialisation and what it was asked, for tests and tools.</summary>
public static class AdMobKit
{
    public const string Network = "AdMob";

    /// <summary>Requests kept for tests and the debugger; older ones are only counted.</summary>
    public const int RecentCapacity = 64;

    private static readonly object gate = new();
    private static readonly Queue<AdMobRequest> requests = new();
    private static long requestCount;

    public static string? AppId { get; private set; }
    public static bool IsInitialized { get; private set; }

    internal static void Reset()
    {
        AppId = null;
        IsInitialized = false;
        lock (gate) { requests.Clear(); requestCount = 0; }
        AdMobRewarded.ResetShared();
    }

    public static void Initialize(string appId)
    {
        AppId = appId ?? "";
        IsInitialized = true;
    }

    /// <summary>The most recent requests that were loaded, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public static List<AdMobRequest> Requests { get { lock (gate) return new List<AdMobRequest>(requests); } }

    /// <summary>Every request loaded since the kit started.</summary>
    public static long RequestCount { get { lock (gate) return requestCount; } }

    /// <summary>Starts a load; <paramref name="done"/> runs on the kit thread with whether it was filled.</summary>
    internal static void Load(AdMobRequest request, string format, string? adUnit, Action<bool> done)
    {
        lock (gate)
        {
            if (requests.Count >= RecentCapacity) requests.Dequeue();
            requests.Enqueue(request);
            requestCount++;
        }
        var (filled, latency) = AdSimulation.Draw(Network, format);
        if (string.IsNullOrWhiteSpace(adUnit)) filled = false;
        KitThread.Post(() => done(filled), latency);
    }
}

/// <summary>A banner view: it loads hidden or shown, and draws its strip once loaded while shown.</summary>
public sealed class AdMobBanner
{
    private volatile KitAdState state = KitAdState.None;
    private int loadId;
    private bool visible = true;
    private bool destroyed;
    private TestBannerStrip? strip;

    public AdMobBanner(string adUnit, AdMobBannerSize size, AdMobPosition position)
    {
        AdUnit = adUnit ?? "";
        Size = size;
        Position = position;
    }

    public string AdUnit { get; }
    public AdMobBannerSize Size { get; }
    public AdMobPosition Position { get; }
    public KitAdState State => state;
    public bool IsLoaded => state == KitAdState.Ready;
    public bool IsVisible => visible && !destroyed;
    public bool IsDestroyed => destroyed;

    public void Load(AdMobRequest request)
    {
        if (destroyed) return;
        state = KitAdState.Loading;
        int id = Interlocked.Increment(ref loadId);
        AdMobKit.Load(request, "Banner", AdUnit, filled =>
        {
            if (Volatile.Read(ref loadId) == id && !destroyed) state = filled ? KitAdState.Ready : KitAdState.None;
        });
        UpdateView();
    }

    public void Show() { if (destroyed) return; visible = true; UpdateView(); }
    public void Hide() { if (destroyed) return; visible = false; UpdateView(); }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        state = KitAdState.None;
        strip?.Remove();
        strip = null;
    }

    private void UpdateView()
    {
        if (visible && strip == null)
            strip = TestBannerStrip.Create(AdMobKit.Network, AdUnit, Position == AdMobPosition.Top ? TestBannerEdge.Top : TestBannerEdge.Bottom,
                Size == AdMobBannerSize.Standard ? 320 : 0, () => state == KitAdState.Ready, null);
        else if (!visible && strip != null)
        {
            strip.Remove();
            strip = null;
        }
    }
}

/// <summary>A full-screen interstitial: load, show once, closed when the user closes it.</summary>
public sealed class AdMobInterstitial
{
    private volatile KitAdState state = KitAdState.None;
    private int loadId;
    private bool destroyed;

    public AdMobInterstitial(string adUnit) { AdUnit = adUnit ?? ""; }

    public string AdUnit { get; }
    public KitAdState State => state;

    /// <summary>Raised on the kit thread when the shown interstitial is closed.</summary>
    public event Action? Closed;

    internal int ClosedListeners => Closed?.GetInvocationList().Length ?? 0;

    public void Load(AdMobRequest request)
    {
        if (destroyed) return;
        state = KitAdState.Loading;
        int id = Interlocked.Increment(ref loadId);
        AdMobKit.Load(request, "Interstitial", AdUnit, filled =>
        {
            if (Volatile.Read(ref loadId) == id && !destroyed) state = filled ? KitAdState.Ready : KitAdState.None;
        });
    }

    public bool IsLoaded() => state == KitAdState.Ready && !destroyed;

    public void Show()
    {
        if (!IsLoaded()) return;
        state = KitAdState.Showing;
        var screen = TestAdScreen.Create(AdMobKit.Network, "Interstitial", AdUnit, rewarded: false);
        screen.Closed = (_, _) =>
        {
            if (state == KitAdState.Showing) state = KitAdState.None;
            var handlers = Closed;
            KitThread.Post(() => handlers?.Invoke());
        };
    }

    public void Destroy()
    {
        destroyed = true;
        if (state != KitAdState.Showing) state = KitAdState.None;
    }
}

/// <summary>The kit's one shared rewarded video: load, show, and the reward when the video is watched to its end.</summary>
public sealed class AdMobRewarded
{
    private static AdMobRewarded? shared;
    private volatile KitAdState state = KitAdState.None;
    private int loadId;

    private (AdMobRequest Request, string AdUnit)? pendingLoad;

    private AdMobRewarded() { }

    public static AdMobRewarded Instance => shared ??= new AdMobRewarded();

    internal static void ResetShared() => shared = null;

    public string AdUnit { get; private set; } = "";
    public KitAdState State => state;

    /// <summary>Raised on the kit thread when a video was watched to its end, with the reward's type and amount.</summary>
    public event Action<string, double>? Rewarded;

    internal int RewardListeners => Rewarded?.GetInvocationList().Length ?? 0;

    public void Load(AdMobRequest request, string adUnit)
    {
        if (state == KitAdState.Showing)
        {
            // The one shared video is on screen: the next one loads as soon as it closes.
            pendingLoad = (request, adUnit);
            return;
        }
        AdUnit = adUnit ?? "";
        state = KitAdState.Loading;
        int id = Interlocked.Increment(ref loadId);
        AdMobKit.Load(request, "RewardedVideo", AdUnit, filled =>
        {
            if (Volatile.Read(ref loadId) == id && state == KitAdState.Loading) state = filled ? KitAdState.Ready : KitAdState.None;
        });
    }

    public bool IsLoaded() => state == KitAdState.Ready;

    public void Show()
    {
        if (!IsLoaded()) return;
        state = KitAdState.Showing;
        var screen = TestAdScreen.Create(AdMobKit.Network, "Rewarded Video", AdUnit, rewarded: true);
        screen.Completed = () =>
        {
            var handlers = Rewarded;
            KitThread.Post(() => handlers?.Invoke("coins", 1));
        };
        screen.Closed = (_, _) =>
        {
            if (state == KitAdState.Showing) state = KitAdState.None;
            if (pendingLoad is { } next)
            {
                pendingLoad = null;
                Load(next.Request, next.AdUnit);
            }
        };
    }
}
