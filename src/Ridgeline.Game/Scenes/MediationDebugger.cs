/*
 * Each frame Tick reads the toggle key and, while the overlay is active, compares a hash of the
 * mediation state with the one last drawn. Only a difference leads to Rebuild, which writes the
 * whole text again from the core, settings, pacing, cross-promotion and remote configuration. The
 * overlay's objects are made on the first Toggle, and each Toggle also discards the remembered
 * hash. Stamp and Rebuild are a pair: a value added to the text needs something in the hash that
 * moves with it, or the old text stays up.
 */
using System.Numerics;
using System.Text;
using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;
using Ridgeline.RemoteConfig;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>
/// F9 shows or hides an overlay of the mediation state: every adapter's state per format, the
/// sequences with their alternation, consent, test mode, the pacing counters and the core's latest
/// decisions. Hidden it costs one key check a frame; shown it rebuilds its text only when the state changed.
/// </summary>
public sealed class MediationDebugger : Behaviour, IUpdateStep
{
    public const Key ToggleKey = Key.F9;
    public const string OverlayName = "Mediation Debugger Overlay";

    /// <summary>
    /// Index f here and in FormatHeadings means the same table column, so both arrays must keep the
    /// same order and length.
    /// </summary>
    private static readonly NetworkAdType[] Formats = [NetworkAdType.Banner, NetworkAdType.Interstitial, NetworkAdType.RewardedVideo, NetworkAdType.NativeAd];

    /// <summary>
    /// Cleared and refilled by each Rebuild, so its buffer is reused; only the final string is new.
    /// </summary>
    private readonly StringBuilder text = new(2048);
    private readonly List<MediationDecision> decisions = new(Cindral.DecisionCapacity);
    private SceneObject? overlay;
    private UIText? label;
    private int lastStamp;
    /// <summary>
    /// Any int, zero included, can be a real hash, so a separate flag says whether lastStamp holds
    /// one.
    /// </summary>
    private bool hasStamp;

    public bool IsShown => overlay != null && overlay.ActiveSelf;

    /// <summary>The overlay's current text (empty while it has never been shown).</summary>
    public string Text => label?.Text ?? "";

    void IUpdateStep.OnUpdate() => Tick();

    internal void Tick()
    {
        // Read before the IsShown test, or a hidden overlay could not be opened. On the frame that
        // opens it, the code below runs on and fills the text at once.
        if (Input.RawKeyDown(ToggleKey)) Toggle(); // a tool above every overlay
        if (!IsShown) return;
        int stamp = Stamp();
        if (hasStamp && stamp == lastStamp) return;
        lastStamp = stamp;
        hasStamp = true;
        Rebuild();
    }

    public void Toggle()
    {
        // Build leaves the overlay inactive, so the flip on the next line shows it on the very
        // first press.
        if (overlay == null) Build();
        overlay!.SetActive(!overlay.ActiveSelf);
        // Forces a rebuild on the next shown tick, even if the hash is the one from before hiding.
        hasStamp = false;
    }

    private void Build()
    {
        overlay = new SceneObject(OverlayName, Transform);
        overlay.AddComponent<UIRect>().Fill();
        overlay.AddComponent(new Canvas { SortOrder = UiLayers.Debugger });
        // Together with TakesPointer = false on the panel, this keeps a full-window overlay from
        // taking clicks meant for the game below.
        overlay.AddComponent(new UIGroup { BlocksPointer = false, Interactable = false });
        var panelObj = new SceneObject("Mediation Debugger Panel", overlay.Transform);
        // The whole window but a margin: the sections below are tables and long lines.
        panelObj.AddComponent<UIRect>().Fill(12);
        panelObj.AddComponent(new UIImage { Color = new Color(0, 0, 0, 0.78f), TakesPointer = false, Shape = ImageShape.Rectangle });
        var textObj = new SceneObject("Mediation Debugger Text", panelObj.Transform);
        textObj.AddComponent<UIRect>().Fill(10);
        // Fixed-width, so the sections' space-padded columns line up; a line too long for the panel wraps.
        label = textObj.AddComponent(new UIText { FontSize = 14, Alignment = TextAlign.TopLeft, Wrap = true, Monospace = true, Shadow = false, Color = new Color(0.85f, 1f, 0.85f) });
        overlay.SetActive(false);
    }

    /// <summary>A fingerprint of everything the overlay shows, computed without allocating.</summary>
    private static int Stamp()
    {
        var core = Cindral.Instance;
        // HashCode depends on the order of the Add calls and on a seed chosen per process, so the
        // result is good only for comparing within one run.
        var h = new HashCode();
        if (core != null)
        {
            h.Add(core.Initialized);
            h.Add(core.Version);
            for (int f = 0; f < Formats.Length; f++)
            {
                var format = Formats[f];
                h.Add(core._AdMob?.StateOf(format) ?? KitAdState.None);
                h.Add(core._AdColony?.StateOf(format) ?? KitAdState.None);
                h.Add(core._FacebookAds?.StateOf(format) ?? KitAdState.None);
                h.Add(core._VelorAds?.StateOf(format) ?? KitAdState.None);
                h.Add(core._Vungle?.StateOf(format) ?? KitAdState.None);
            }
        }
        // int.MinValue stands for "no stored answer", which keeps it apart from a stored -1 and
        // from the -1 default.
        h.Add(Prefs.HasKey(CN_PrivacyConsent.ConsentKey) ? Prefs.GetInt(CN_PrivacyConsent.ConsentKey, -1) : int.MinValue);
        h.Add(CNSettings.IsTestModeEnabled());
        h.Add(CNSettings.GetBannerSequencesLength());
        h.Add(CNSettings.GetInterstitialSequencesLength());
        h.Add(CNSettings.GetRewardedVideoSequencesLength());
        h.Add(CNSettings.GetNativeAdSequencesLength());
        // HashCode is a mutable struct, so it goes by ref; passed by value, the helper would add
        // to a copy and its entries would be lost.
        MediationPacing.AddToStamp(ref h);
        CrossPromoDebugSection.AddToStamp(ref h);
        AddRemoteConfigToStamp(ref h);
        return h.ToHashCode();
    }

    private void Rebuild()
    {
        var core = Cindral.Instance;
        var sb = text.Clear();
        sb.Append("MEDIATION DEBUGGER  (F9 to hide)\n");
        sb.Append("Core: ").Append(core == null ? "missing" : core.Initialized ? "initialised" : "waiting for consent");
        sb.Append("   Consent: ").Append(CN_PrivacyConsent.DescribeStoredAnswer());
        sb.Append("   Test mode: ").Append(CNSettings.IsTestModeEnabled() ? "on" : "off").Append('\n');
        MediationPacing.Describe(sb);
        // The string starts with a newline, so padding to 14 + 3 = 17 leaves 16 visible
        // characters: the two-space indent and the 14-wide name that Row prints.
        sb.Append("\nADAPTERS".PadRight(NameColumn + 3));
        for (int f = 0; f < FormatHeadings.Length; f++) sb.Append(FormatHeadings[f].PadRight(StateColumn));
        sb.Append('\n');
        // A method group cannot be taken through ?., hence the explicit test. A missing core or
        // adapter gives a null delegate, which Row prints as dashes.
        Row(sb, "AdMob", core?._AdMob == null ? null : core._AdMob.StateOf);
        Row(sb, "AdColony", core?._AdColony == null ? null : core._AdColony.StateOf);
        Row(sb, "FacebookAds", core?._FacebookAds == null ? null : core._FacebookAds.StateOf);
        Row(sb, "VelorAds", core?._VelorAds == null ? null : core._VelorAds.StateOf);
        Row(sb, "Vungle", core?._Vungle == null ? null : core._Vungle.StateOf);

        sb.Append("\nSEQUENCES\n");
        // The four loops differ only in their accessors. The settings say whether a sequence
        // alternates; the core's invert list, null without a core, says which way round the next
        // request goes.
        for (int i = 0; i < CNSettings.GetBannerSequencesLength(); i++)
            Sequence(sb, "Banner", i, CNSettings.GetPrimaryBannerAdSequenceName(i), CNSettings.GetSecondaryBannerAdSequenceName(i), CNSettings.GetBannerSequenceInvertStatus(i), core?.BannerInvert);
        for (int i = 0; i < CNSettings.GetInterstitialSequencesLength(); i++)
            Sequence(sb, "Interstitial", i, CNSettings.GetPrimaryInterstitialAdSequenceName(i), CNSettings.GetSecondaryInterstitialAdSequenceName(i), CNSettings.GetInterstitialSequenceInvertStatus(i), core?.InterstitialInvert);
        for (int i = 0; i < CNSettings.GetRewardedVideoSequencesLength(); i++)
            Sequence(sb, "Rewarded Video", i, CNSettings.GetPrimaryRewardedVideoAdSequenceName(i), CNSettings.GetSecondaryRewardedVideoAdSequenceName(i), CNSettings.GetRewardedVideoSequenceInvertStatus(i), core?.RewardedVideoInvert);
        for (int i = 0; i < CNSettings.GetNativeAdSequencesLength(); i++)
            Sequence(sb, "Native Ad", i, CNSettings.GetPrimaryNativeAdSequenceName(i), CNSettings.GetSecondaryNativeAdequenceName(i), CNSettings.GetNativeAdSequenceInvertStatus(i), core?.NativeAdInvert);

        CrossPromoDebugSection.Describe(sb);

        sb.Append("\nLAST DECISIONS\n");
        // GetDecisions fills the reused list. With no core the call is skipped and this branch is
        // taken, so entries left from an earlier rebuild are not printed. The loop below runs from
        // the list's end to its start.
        if (core == null || core.GetDecisions(decisions) == 0) sb.Append("  (none yet)\n");
        else
            for (int i = decisions.Count - 1; i >= 0; i--)
                sb.Append("  [frame ").Append(decisions[i].Frame).Append("] ").Append(decisions[i].Line).Append('\n');
        RemoteConfigSection(sb);
        if (label != null) label.Text = sb.ToString();
    }

    /// <summary>
    /// Rounds up just as RemoteConfigSection does, so the hash moves when the printed second does:
    /// 4.2 s left gives 5 in both, and 4.0 s gives 4.
    /// </summary>
    private static void AddRemoteConfigToStamp(ref HashCode h)
    {
        var report = RemoteConfigReport.Current;
        h.Add(report.Version);
        // The retry countdown moves once a second.
        if (report.RetryAt is double at) h.Add((int)Math.Ceiling(at - GameTime.RealTime));
    }

    private static void RemoteConfigSection(StringBuilder sb)
    {
        var report = RemoteConfigReport.Current;
        sb.Append("\nREMOTE CONFIGURATION\n  ");
        sb.Append(report.Phase switch
        {
            RemoteConfigPhase.WaitingForStatus => "waiting for the project status",
            RemoteConfigPhase.WaitingForSceneSettings => "waiting for the per-scene settings",
            RemoteConfigPhase.WaitingForNetworkSequences => "waiting for the network sequences",
            RemoteConfigPhase.Done => "done: all three replies applied",
            _ => "stopped with what was applied so far",
        });
        // An overdue retry prints 0 rather than a negative number: 1.5 s late rounds up to -1,
        // which Max lifts to 0.
        if (report.RetryAt is double at)
            sb.Append(", next try in ").Append(Math.Max(0, (int)Math.Ceiling(at - GameTime.RealTime))).Append(" s");
        sb.Append("   (").Append(report.Attempts).Append(" request(s))\n");
        if (report.Applied.Count == 0) sb.Append("  applied: nothing yet\n");
        for (int i = 0; i < report.Applied.Count; i++) sb.Append("  applied ").Append(report.Applied[i]).Append('\n');
        if (report.LastError != null) sb.Append("  last error: ").Append(report.LastError).Append('\n');
    }

    // Column widths of the adapter table, in characters of the fixed-width face the overlay is drawn in.
    private const int NameColumn = 14, StateColumn = 14;
    private static readonly string[] FormatHeadings = ["Banner", "Interstitial", "Rewarded", "Native"];

    /// <summary>
    /// Prints one adapter's line. PadRight never cuts, so a name or state longer than its
    /// 14-character column would push the rest of the row to the right.
    /// </summary>
    private static void Row(StringBuilder sb, string network, Func<NetworkAdType, KitAdState>? state)
    {
        sb.Append("  ").Append(network.PadRight(NameColumn));
        for (int f = 0; f < Formats.Length; f++)
        {
            // A dash means there is no adapter to ask; "none" is the answer of an adapter that is
            // present.
            var s = state == null ? "-" : StateName(state(Formats[f]));
            sb.Append(s.PadRight(StateColumn));
        }
        sb.Append('\n');
    }

    /// <summary>
    /// Any state without its own arm also reads "none".
    /// </summary>
    private static string StateName(KitAdState s) => s switch
    {
        KitAdState.Ready => "ready",
        KitAdState.Loading => "loading",
        KitAdState.Showing => "showing",
        _ => "none",
    };

    /// <summary>
    /// The index is printed from zero, as the settings count it, so the first sequence is #0.
    /// </summary>
    private static void Sequence(StringBuilder sb, string format, int index, string primary, string secondary, bool alt, List<InvertSequence>? invert)
    {
        sb.Append("  ").Append(format).Append(" #").Append(index).Append(": ").Append(primary).Append(" -> ").Append(secondary);
        if (alt)
        {
            // The list may be missing or shorter than the settings' sequence count, so both are
            // tested before indexing. With two entries, sequence #2 reads "normal".
            bool next = invert != null && index < invert.Count && invert[index].Invert;
            sb.Append("   alternating, next request ").Append(next ? "swapped" : "normal");
        }
        sb.Append('\n');
    }
}
