using Ridgeline.Engine;

namespace Ridgeline.Kits.Ads;

public enum AdColonyOrientation { Portrait, Landscape, All }

public sealed class AdColonyAppOptions
{
    public bool GdprRequired;
    public string GdprConsentString = "";
    public AdColonyOrientation AdOrientation = AdColonyOrientation.All;
}

public sealed class AdColonyAdOptions
{
    public bool ShowPrePopup;
    public bool ShowPostPopup;
}

public sealed class AdColonyZone
{
    public string Identifier { get; init; } = "";
}

/// <summary>A loaded interstitial of one zone; it expires if it is not shown in time.</summary>
public sealed class AdColonyInterstitial
{
    internal AdColonyInterstitial(string zoneId, AdColonyAdOptions options) { ZoneId = zoneId; Options = options; }

    public string ZoneId { get; }
    public AdColonyAdOptions Options { get; }
    public bool Expired { get; internal set; }
    public bool Shown { get; internal set; }
}

/// <summary>
/// The simulated AdColony kit: configuration with consent options and a zone list (reported when done;
/// a failed configuration reports no zones), interstitial requests per zone, and showing.
/// </summary>
public static class AdColonyKit
{
    public const string Network = "AdColony";

    /// <summary>A loaded interstitial that is not shown within this long expires.</summary>
    public const double ExpirySeconds = 1800;

    private static readonly object gate = new();
    private static readonly HashSet<string> configuredZones = new(StringComparer.Ordinal);
    private static int configureCount;
    private static int requestCount;
    private static int pendingRequests;

    public static string? AppId { get; private set; }
    public static AdColonyAppOptions? AppOptions { get; private set; }
    public static int ConfigureCount => Volatile.Read(ref configureCount);
    public static int InterstitialRequestCount => Volatile.Read(ref requestCount);
    public static bool IsRequestPending => Volatile.Read(ref pendingRequests) > 0;

    /// <summary>Raised on the kit thread when a configuration ends, with the configured zones (empty when it failed).</summary>
    public static event Action<List<AdColonyZone>>? ConfigurationCompleted;
    /// <summary>Raised on the kit thread when an interstitial request was filled.</summary>
    public static event Action<AdColonyInterstitial>? InterstitialRequestAnswered;
    public static event Action<AdColonyInterstitial>? AdOpened;
    public static event Action<AdColonyInterstitial>? AdExpiring;
    /// <summary>A message the network sends to the app: type and text.</summary>
    public static event Action<string, string>? CustomMessageReceived;

    internal static int ListenerCount =>
        (ConfigurationCompleted?.GetInvocationList().Length ?? 0) + (InterstitialRequestAnswered?.GetInvocationList().Length ?? 0)
        + (AdOpened?.GetInvocationList().Length ?? 0) + (AdExpiring?.GetInvocationList().Length ?? 0)
        + (CustomMessageReceived?.GetInvocationList().Length ?? 0);

    internal static void Reset()
    {
        lock (gate) configuredZones.Clear();
        configureCount = requestCount = pendingRequests = 0;
        AppId = null;
        AppOptions = null;
        ConfigurationCompleted = null;
        InterstitialRequestAnswered = null;
        AdOpened = null;
        AdExpiring = null;
        CustomMessageReceived = null;
    }

    public static void Configure(string appId, AdColonyAppOptions options, string[] zoneIds)
    {
        Interlocked.Increment(ref configureCount);
        AppId = appId ?? "";
        AppOptions = options;
        var zones = new List<AdColonyZone>();
        bool fails = AdSimulation.TakeConfigureFailure(Network) || string.IsNullOrWhiteSpace(appId);
        if (!fails && zoneIds != null)
            foreach (var z in zoneIds)
                if (!string.IsNullOrWhiteSpace(z)) zones.Add(new AdColonyZone { Identifier = z });
        var (_, latency) = AdSimulation.Draw(Network, "Configure");
        KitThread.Post(() =>
        {
            lock (gate)
            {
                configuredZones.Clear();
                foreach (var z in zones) configuredZones.Add(z.Identifier);
            }
            ConfigurationCompleted?.Invoke(zones);
        }, latency);
    }

    public static void RequestInterstitialAd(string zoneId, AdColonyAdOptions options)
    {
        Interlocked.Increment(ref requestCount);
        bool known;
        lock (gate) known = configuredZones.Contains(zoneId ?? "");
        if (!known) return; // an unconfigured zone is never answered
        var (filled, latency) = AdSimulation.Draw(Network, "Interstitial");
        if (!filled) return; // no fill: the request goes unanswered
        Interlocked.Increment(ref pendingRequests);
        KitThread.Post(() =>
        {
            Interlocked.Decrement(ref pendingRequests);
            var ad = new AdColonyInterstitial(zoneId!, options ?? new AdColonyAdOptions());
            InterstitialRequestAnswered?.Invoke(ad);
            KitThread.Post(() =>
            {
                if (ad.Shown || ad.Expired) return;
                ad.Expired = true;
                AdExpiring?.Invoke(ad);
            }, ExpirySeconds);
        }, latency);
    }

    public static void ShowAd(AdColonyInterstitial ad)
    {
        if (ad == null || ad.Shown || ad.Expired) return;
        ad.Shown = true;
        TestAdScreen.Create(Network, "Video Interstitial", ad.ZoneId, rewarded: false);
        var handlers = AdOpened;
        KitThread.Post(() => handlers?.Invoke(ad));
    }

    /// <summary>Sends the app a message as the network's dashboard would.</summary>
    public static void SendCustomMessage(string type, string message)
    {
        KitThread.Post(() => CustomMessageReceived?.Invoke(type, message));
    }
}
