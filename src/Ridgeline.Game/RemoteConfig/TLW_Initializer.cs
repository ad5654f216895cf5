using System.Collections;
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Mediation;
using Ridgeline.Session;

namespace Ridgeline.RemoteConfig;

/// <summary>Where the start-up configuration stands.</summary>
public enum RemoteConfigPhase
{
    WaitingForStatus,
    WaitingForSceneSettings,
    WaitingForNetworkSequences,
    /// <summary>All three replies applied; the fetcher's object is gone.</summary>
    Done,
    /// <summary>A refusal or an unusable reply ended the work with what was applied so far.</summary>
    Stopped,
}

/// <summary>
/// What the start-up configuration did, kept for the whole run so the debugger can still show it once
/// the fetcher has removed itself.
/// </summary>
public sealed class RemoteConfigReport
{
    public const int MaxApplied = 8;

    public static RemoteConfigReport Current { get; private set; } = new();

    internal static void Reset() => Current = new RemoteConfigReport();

    private readonly List<string> applied = new(MaxApplied);

    public RemoteConfigPhase Phase { get; internal set; } = RemoteConfigPhase.WaitingForStatus;
    /// <summary>The latest failure or refusal, as logged; null while there was none.</summary>
    public string? LastError { get; internal set; }
    /// <summary>Real time at which the next attempt is due while a retry waits; null otherwise.</summary>
    public double? RetryAt { get; internal set; }
    public int Attempts { get; internal set; }
    public IReadOnlyList<string> Applied => applied;
    /// <summary>Changes whenever anything above changes; the debugger redraws on it.</summary>
    public int Version { get; private set; }

    internal void Touch() => Version++;

    internal void AddApplied(string line)
    {
        if (applied.Count == MaxApplied) applied.RemoveAt(0);
        applied.Add(line);
        Touch();
    }
}

/// <summary>
/// At start-up asks the promotion server how ads behave in this run: project status, then per-scene
/// settings, then network sequences, each only after the previous one succeeded, and writes the answers
/// into the settings records in memory. Its object survives scene changes until the work is done.
/// </summary>
public sealed class TLW_Initializer : Behaviour
{
    public const string ServerStatusPath = "/products/quillpost/files/gameAdVarStatus.php";
    public const string SceneAdStatusPath = "/products/quillpost/files/fetchSelectiveSequenceAdStatus.php";
    public const string NetworkSequencePath = "/products/quillpost/files/getNetworkData.php";

    public const string FetchFailed = "Fetch Failed! Check internet Connection | ERROR->";
    public const string ProjectNotFound = "Project Record Not Found ! Please Sync This Project | ERROR-> ";
    public const string ProjectFetched = "Project Record Fetched From Server.";
    public const string SceneNotFound = "Scene Record Not Found ! Please Sync Advertismenet Settings of this Project | ERROR-> ";
    public const string SceneFetched = "Scene Record Fetched From Server.";
    public const string SceneInconsistent = "Inconsistent Data Returned.";
    public const string SequenceNotFound = "Ad Sequence Record Not Found ! Please Sync Ad Network Sequence of this Project | ERROR-> ";
    public const string SequenceFetched = "Ad Sequence Record Fetched From Server.";
    /// <summary>Said instead of applying a reply that does not read as the records it should hold.</summary>
    public const string Unreadable = "Unreadable reply from the server, nothing applied | ERROR-> ";
    public const string NoServer = "no promotion server is set for this run";

    private const string Platform = "Android";
    private const int MaxShownChars = 400;

    /// <summary>Seconds before a fetch that failed in transport is tried again.</summary>
    public float FetchDelay = 60f;

    private readonly List<SelectiveAdSequenceClass> sceneRecords = new();
    private readonly List<NetworkAdData> networkRecords = new();

    private static RemoteConfigReport Report => RemoteConfigReport.Current;

    public static string GetServerURL() => Url(ServerStatusPath);
    public static string GetSceneAdStatusURL() => Url(SceneAdStatusPath);
    public static string GetNetworkSequenceURL() => Url(NetworkSequencePath);

    private static string Url(string path) => (PromotionServer.BaseUrl ?? "") + path;

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads();
        StartRoutine(FetchServerStatus(0f));
    }

    public IEnumerator FetchServerStatus(float WaitTime)
    {
        Waiting(RemoteConfigPhase.WaitingForStatus, WaitTime);
        yield return new WaitRealSeconds(WaitTime);
        Report.RetryAt = null;
        // Until the server says otherwise, network ads are on and cross-promotion is off.
        TLWSettings.Instance.EnableAdvertisements = true;
        TLWSettings.Instance.EnableCrossPromo = false;
        var request = Send(GetServerURL(), withVersion: true);
        if (request != null) yield return request;

        if (Failed(request, out var reply))
        {
            StartRoutine(FetchServerStatus(FetchDelay));
            yield break;
        }
        if (reply.Contains("Invalid", StringComparison.Ordinal))
        {
            Stop(ProjectNotFound + Shown(reply));
            yield break;
        }
        if (!RemoteReplies.TryReadStatus(reply, out var status, out var error))
        {
            Stop(Unreadable + error);
            yield break;
        }
        TLWSettings.SetAdvertisementsEnabled(status.showAds != 0);
        TLWSettings.SetCrossPromoEnabled(status.showCrossPromoAds != 0);
        CNSettings.SetTestMode(status.testAds != 0);
        TLWSettings.ShowMessage(ProjectFetched);
        Report.AddApplied($"status: network ads {OnOff(status.showAds)}, cross-promotion {OnOff(status.showCrossPromoAds)}, test mode {OnOff(status.testAds)}");
        StartRoutine(FetchSceneAdStatus(0f));
    }

    public IEnumerator FetchSceneAdStatus(float WaitTime)
    {
        Waiting(RemoteConfigPhase.WaitingForSceneSettings, WaitTime);
        yield return new WaitRealSeconds(WaitTime);
        Report.RetryAt = null;
        var request = Send(GetSceneAdStatusURL(), withVersion: false);
        if (request != null) yield return request;

        if (Failed(request, out var reply))
        {
            StartRoutine(FetchSceneAdStatus(FetchDelay));
            yield break;
        }
        if (reply.Contains("Invalid", StringComparison.Ordinal) || reply.Contains("No Data Synced", StringComparison.Ordinal))
        {
            Stop(SceneNotFound + Shown(reply));
            yield break;
        }
        if (reply.Length <= 5)
        {
            Stop(SceneInconsistent);
            yield break;
        }
        if (!RemoteReplies.TryReadSceneSettings(reply, sceneRecords, out var error))
        {
            Stop(Unreadable + error);
            yield break;
        }
        // Reply order: a later record for the same scene overrides an earlier one.
        for (int i = 0; i < sceneRecords.Count; i++)
        {
            var r = sceneRecords[i];
            if (r.adType is < (int)AdTypes.NetworkAd or > (int)AdTypes.Both)
            {
                TLWSettings.ShowWarning($"Scene record for '{Shown(r.sceneName)}' names ad type {r.adType}, which does not exist; it is skipped.");
                continue;
            }
            TLWSettings.SetAdvertisementSequence(r.sceneName, r.useIt != 0, (AdTypes)r.adType);
        }
        TLWSettings.ShowMessage(SceneFetched);
        Report.AddApplied($"scene settings: {sceneRecords.Count} record(s)");
        StartRoutine(FetchNetworkAdSequences(0f));
    }

    public IEnumerator FetchNetworkAdSequences(float WaitTime)
    {
        Waiting(RemoteConfigPhase.WaitingForNetworkSequences, WaitTime);
        yield return new WaitRealSeconds(WaitTime);
        Report.RetryAt = null;
        var request = Send(GetNetworkSequenceURL(), withVersion: false);
        if (request != null) yield return request;

        if (Failed(request, out var reply))
        {
            // Not retried: the authored sequences serve this run.
            Report.Phase = RemoteConfigPhase.Stopped;
            Report.Touch();
            yield break;
        }
        if (reply.Contains("No Data", StringComparison.Ordinal) || reply.Contains("Invalid", StringComparison.Ordinal))
        {
            Stop(SequenceNotFound + Shown(reply));
            yield break;
        }
        // Read before anything is dropped, so a broken reply leaves the authored sequences in place.
        if (!RemoteReplies.TryReadNetworkSequences(reply, networkRecords, out var error))
        {
            Stop(Unreadable + error);
            yield break;
        }
        TLWSettings.ShowMessage(SequenceFetched);
        int banners = 0, interstitials = 0, rewarded = 0, natives = 0;
        // One step between two frames: no ad request sees a half-filled list.
        CNSettings.ResetNetworkSequences();
        for (int i = 0; i < networkRecords.Count; i++)
        {
            var r = networkRecords[i];
            bool alt = r.Alt != 0;
            switch (r.AdType)
            {
                case "Banner": CNSettings.OverridBannerNetworkSequence(alt, r.AdIndex, r.PrimaryValue, r.SecondaryValue); banners++; break;
                case "Interstitial": CNSettings.OverrideInterstitialNetworkSequence(alt, r.AdIndex, r.PrimaryValue, r.SecondaryValue); interstitials++; break;
                case "RewardedVideo": CNSettings.OverrideRewardedVideoNetworkSequence(alt, r.AdIndex, r.PrimaryValue, r.SecondaryValue); rewarded++; break;
                case "NativeAd": CNSettings.OverrideNativeAdNetworkSequence(alt, r.AdIndex, r.PrimaryValue, r.SecondaryValue); natives++; break;
            }
        }
        Report.AddApplied($"sequences: {banners} banner, {interstitials} interstitial, {rewarded} rewarded, {natives} native");
        Report.Phase = RemoteConfigPhase.Done;
        Report.RetryAt = null;
        Report.Touch();
        SceneObject.Destroy(SceneObject);
    }

    private static void Waiting(RemoteConfigPhase phase, float waitTime)
    {
        var report = Report;
        report.Phase = phase;
        report.RetryAt = waitTime > 0 ? GameTime.RealTime + waitTime : null;
        report.Touch();
    }

    /// <summary>The request for one fetch, or null when there is no server to ask.</summary>
    private static WebRequest? Send(string url, bool withVersion)
    {
        Report.Attempts++;
        if (PromotionServer.BaseUrl == null) return null;
        var form = new List<KeyValuePair<string, string>>(4)
        {
            new("signature", TLWSettings.GetUserSignature() ?? ""),
            new("bundleId", App.Identifier),
        };
        if (withVersion) form.Add(new("version", App.Version));
        form.Add(new("platform", Platform));
        return WebRequest.PostForm(url, form, RemoteReplies.MaxReplyChars);
    }

    /// <summary>True, with the failure logged, when the request did not bring a reply; otherwise the reply text.</summary>
    private static bool Failed(WebRequest? request, out string reply)
    {
        reply = "";
        string? error = request == null ? NoServer : request.Error;
        if (error != null)
        {
            TLWSettings.ShowError(FetchFailed + error);
            Report.LastError = FetchFailed + error;
            Report.Touch();
            return true;
        }
        reply = request!.Text;
        return false;
    }

    private static void Stop(string error)
    {
        TLWSettings.ShowError(error);
        var report = Report;
        report.LastError = error;
        report.Phase = RemoteConfigPhase.Stopped;
        report.RetryAt = null;
        report.Touch();
    }

    /// <summary>A reply as it goes into a log line: long ones are cut.</summary>
    private static string Shown(string reply) => reply.Length <= MaxShownChars ? reply : reply[..MaxShownChars] + "...";

    private static string OnOff(int flag) => flag != 0 ? "on" : "off";
}
