/*
 * Simulates an ad network that keeps a fixed set of placements filled without being asked.
 * Initialize starts Load for each one, which draws a result and posts it to Loaded after the drawn
 * latency; an unfilled placement goes back to Load after a pause. Show takes a Ready placement,
 * opens a TestAdScreen and starts the next load once that screen closes. Placement states live in
 * one dictionary guarded by the gate, and Initialize must come first, since nothing is loaded
 * before it.
 */
using Ridgeline.Engine;

namespace Ridgeline.Kits.Ads;

public enum VelorShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>What a placement hands out to be shown.</summary>
public abstract class VelorPlacementContent
{
    public string Placement { get; internal init; } = "";
}

/// <summary>Showable ad content of a ready placement.</summary>
public sealed class VelorShowAdContent : VelorPlacementContent
{
    /// <summary>
    /// Decided by GetPlacementContent from the placement name; it selects the countdown screen and
    /// makes a Skipped result possible.
    /// </summary>
    internal bool Rewarded { get; init; }

    /// <summary>Shows the ad; <paramref name="finished"/> is raised on the kit thread when it ends.</summary>
    public void Show(Action<VelorShowResult>? finished = null) => VelorAdsKit.Show(this, finished);
}

/// <summary>
/// The simulated Velor Ads kit. Once initialised it keeps its placements ("banner", "video",
/// "rewardedVideo") loaded by itself: it loads each at start, again after each show, and retries a
/// placement that was not filled.
/// </summary>
public static class VelorAdsKit
{
    public const string Network = "VelorAds";
    private static readonly string[] Placements = ["banner", "video", "rewardedVideo"];

    private static readonly object gate = new();
    private static readonly Dictionary<string, KitAdState> placements = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);

    public static bool IsInitialized { get; private set; }
    public static string? AppId { get; private set; }
    public static bool TestMode { get; private set; }

    internal static void Reset()
    {
        lock (gate)
        {
            // Clearing the states also voids loads in flight: Loaded finds no entry and returns
            // without a retry.
            placements.Clear();
            metaData.Clear();
        }
        IsInitialized = false;
        AppId = null;
        TestMode = false;
    }

    /// <summary>Sets a metadata value ("gdpr" / "consent" = "True").</summary>
    public static void SetMetaData(string category, string key, string value)
    {
        // Category and key are joined with a dot, so "gdpr" and "consent" are stored as
        // "gdpr.consent"; setting the pair again replaces the value.
        lock (gate) metaData[category + "." + key] = value;
    }

    public static string? GetMetaData(string category, string key)
    {
        lock (gate) return metaData.TryGetValue(category + "." + key, out var v) ? v : null;
    }

    public static void Initialize(string appId, bool testMode)
    {
        // Later calls change nothing, not even the app id or test mode, until Reset.
        if (IsInitialized) return;
        IsInitialized = true;
        // Must be set before the loop below, because Load reads it to decide whether a fill is
        // allowed.
        AppId = appId ?? "";
        TestMode = testMode;
        foreach (var p in Placements) Load(p);
    }

    public static bool IsReady(string placement)
    {
        lock (gate) return placements.TryGetValue(placement, out var s) && s == KitAdState.Ready;
    }

    public static KitAdState StateOf(string placement)
    {
        lock (gate) return placements.TryGetValue(placement, out var s) ? s : KitAdState.None;
    }

    /// <summary>The content of a ready placement; null when it is not ready or unknown.</summary>
    public static VelorPlacementContent? GetPlacementContent(string placement)
    {
        if (!IsReady(placement)) return null;
        // Only carries the name and reserves nothing, so Show checks the state again.
        return new VelorShowAdContent { Placement = placement, Rewarded = placement == "rewardedVideo" };
    }

    /// <summary>
    /// Picks the format name passed to the simulation's draw; "video" falls through to
    /// "Interstitial".
    /// </summary>
    private static string FormatOf(string placement) => placement switch
    {
        "banner" => "Banner",
        "rewardedVideo" => "RewardedVideo",
        _ => "Interstitial",
    };

    private static void Load(string placement)
    {
        lock (gate) placements[placement] = KitAdState.Loading;
        var (filled, latency) = AdSimulation.Draw(Network, FormatOf(placement));
        // A blank app id overrides the draw, so the placement cycles between Loading and None at
        // each retry.
        if (string.IsNullOrWhiteSpace(AppId)) filled = false;
        KitThread.Post(() => Loaded(placement, filled), latency);
    }

    private static void Loaded(string placement, bool filled)
    {
        lock (gate)
        {
            // Accepts a result only while the placement still waits for one.
            if (!placements.TryGetValue(placement, out var s) || s != KitAdState.Loading) return;
            placements[placement] = filled ? KitAdState.Ready : KitAdState.None;
        }
        if (!filled) KitThread.Post(() => Load(placement), AdSimulation.RetrySeconds);
    }

    internal static void Show(VelorShowAdContent content, Action<VelorShowResult>? finished)
    {
        lock (gate)
        {
            // Check and change share one lock, so of two Show calls for the same ad the second
            // finds Showing and reports Failed.
            if (!placements.TryGetValue(content.Placement, out var s) || s != KitAdState.Ready)
            {
                if (finished != null) KitThread.Post(() => finished(VelorShowResult.Failed));
                return;
            }
            placements[content.Placement] = KitAdState.Showing;
        }
        var screen = TestAdScreen.Create(Network, content.Rewarded ? "Rewarded Video" : "Video Interstitial", content.Placement, content.Rewarded);
        screen.Closed = (completed, _) =>
        {
            // A rewarded ad closed early gives Skipped; one that is not rewarded gives Finished
            // however soon it is closed.
            var result = content.Rewarded && !completed ? VelorShowResult.Skipped : VelorShowResult.Finished;
            if (finished != null) KitThread.Post(() => finished(result));
            Load(content.Placement);
        };
    }
}
