/*
 * Simulates an ad network whose placements are loaded only when the caller asks. Init finishes
 * after a drawn latency and raises Initialized; LoadAd then moves a placement through Loading to
 * Ready, or back to None when unfilled. PlayAd takes a Ready placement, shows a TestAdScreen, and
 * on closing returns it to None and posts AdFinished. The gate guards the placement states, and
 * each further play needs another LoadAd.
 */
using Ridgeline.Engine;

namespace Ridgeline.Kits.Ads;

public enum VungleConsentStatus { Undefined = 0, Accepted = 1, Denied = 2 }

/// <summary>
/// The simulated Vungle kit: consent, initialisation (reported when done), placements loaded on request
/// and played full screen. A placement whose name contains "REWARD" plays as a rewarded video.
/// </summary>
public static class VungleKit
{
    public const string Network = "Vungle";

    private static readonly object gate = new();
    private static readonly Dictionary<string, KitAdState> placements = new(StringComparer.Ordinal);

    public static VungleConsentStatus ConsentStatus { get; private set; }
    public static string? ConsentMessageVersion { get; private set; }
    public static string? AppId { get; private set; }
    public static bool IsInitialized { get; private set; }

    /// <summary>Raised on the kit thread once the kit is ready to load placements.</summary>
    public static event Action? Initialized;

    /// <summary>Raised on the kit thread when a played ad ends: placement, whether its call to action was clicked, whether it was watched to its end.</summary>
    public static event Action<string, bool, bool>? AdFinished;

    /// <summary>
    /// Counts subscribed handlers; the event is null without any, which gives zero.
    /// </summary>
    internal static int InitializedListeners => Initialized?.GetInvocationList().Length ?? 0;
    internal static int AdFinishedListeners => AdFinished?.GetInvocationList().Length ?? 0;

    internal static void Reset()
    {
        lock (gate) placements.Clear();
        ConsentStatus = VungleConsentStatus.Undefined;
        ConsentMessageVersion = null;
        AppId = null;
        IsInitialized = false;
        // Drops all subscribers, so they must subscribe again after a reset.
        Initialized = null;
        AdFinished = null;
    }

    public static void UpdateConsentStatus(VungleConsentStatus status, string messageVersion)
    {
        ConsentStatus = status;
        ConsentMessageVersion = messageVersion;
    }

    public static void Init(string appId)
    {
        AppId = appId ?? "";
        var (_, latency) = AdSimulation.Draw(Network, "Init");
        KitThread.Post(() =>
        {
            // Set before the event is raised, so a handler can call LoadAd straight away and be
            // filled.
            IsInitialized = true;
            Initialized?.Invoke();
        }, latency);
    }

    public static bool IsAdvertAvailable(string placement)
    {
        // Null is looked up as an empty name, which LoadAd never fills.
        lock (gate) return placements.TryGetValue(placement ?? "", out var s) && s == KitAdState.Ready;
    }

    public static KitAdState StateOf(string placement)
    {
        lock (gate) return placements.TryGetValue(placement ?? "", out var s) ? s : KitAdState.None;
    }

    private static bool IsRewarded(string placement) => placement.Contains("REWARD", StringComparison.OrdinalIgnoreCase);

    public static void LoadAd(string placement)
    {
        placement ??= "";
        lock (gate)
        {
            // Repeated requests are ignored while the placement is loading, ready or on screen;
            // only an unknown or None placement goes on.
            if (placements.TryGetValue(placement, out var s) && s is KitAdState.Loading or KitAdState.Ready or KitAdState.Showing) return;
            placements[placement] = KitAdState.Loading;
        }
        var (filled, latency) = AdSimulation.Draw(Network, IsRewarded(placement) ? "RewardedVideo" : "Interstitial");
        // Judged when the load is requested, so a request made before Initialized ends in None
        // even if the kit becomes ready during the latency.
        if (!IsInitialized || placement.Length == 0) filled = false;
        KitThread.Post(() =>
        {
            // The state is checked again after the wait, so a result arriving after Reset cleared
            // the entry is dropped.
            lock (gate)
                if (placements.TryGetValue(placement, out var s) && s == KitAdState.Loading)
                    placements[placement] = filled ? KitAdState.Ready : KitAdState.None;
        }, latency);
    }

    public static void PlayAd(string placement)
    {
        placement ??= "";
        lock (gate)
        {
            // A placement that is not Ready is ignored silently: no screen opens and AdFinished is
            // not raised.
            if (!placements.TryGetValue(placement, out var s) || s != KitAdState.Ready) return;
            placements[placement] = KitAdState.Showing;
        }
        bool rewarded = IsRewarded(placement);
        var screen = TestAdScreen.Create(Network, rewarded ? "Rewarded Video" : "Video Interstitial", placement, rewarded);
        screen.Closed = (completed, clicked) =>
        {
            // Freed before AdFinished is posted, so a handler can request the next load for the
            // same placement.
            lock (gate) placements[placement] = KitAdState.None;
            // Only a rewarded video can count as unwatched: skipped early it gives false, while
            // any other ad gives true.
            bool watched = completed || !rewarded;
            // Takes the subscribers as they are at closing; changes made before the posted call
            // runs do not affect it.
            var handlers = AdFinished;
            KitThread.Post(() => handlers?.Invoke(placement, clicked, watched));
        };
    }
}
