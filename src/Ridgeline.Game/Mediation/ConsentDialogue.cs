using Ridgeline.Engine;

namespace Ridgeline.Mediation;

/// <summary>The privacy-policy addresses, per brand and per the studio that publishes under it.</summary>
public sealed class PrivacyPolicyLinks
{
    public const string ResourcePath = "TesselInteractive/Cindral/PrivacyPolicy";

    public Dictionary<string, string> BrandPages = new();
    public Dictionary<string, string> StudioPages = new();
}

/// <summary>The consent dialogue's component: the two answers and the privacy-policy link.</summary>
public sealed class ConsentDialogue : Behaviour
{
    public CN_PrivacyConsent? _Privacy;

    /// <summary>Studio label looked for in the application identifier, per brand.</summary>
    public static string? StudioLabel(BrandNames brand) => brand switch
    {
        BrandNames.Fernhollow => "driftpine",
        BrandNames.Quartzleaf => "copperwren",
        BrandNames.Ambermoth => "saltmarsh",
        _ => null,
    };

    /// <summary>Called by the choice controls: 1 accepts, 0 declines.</summary>
    public void ConsentOptions(int consent)
    {
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, consent);
        _Privacy?.HideConsent();
    }

    public void OpenPrivacyURL()
    {
        var brand = CNSettings.GetProjectBrand();
        var label = StudioLabel(brand);
        if (label == null) return;
        var links = Resources.Load(PrivacyPolicyLinks.ResourcePath, static () => MediationJson.Default.PrivacyPolicyLinks);
        bool studio = (App.Identifier ?? "").Contains(label, StringComparison.Ordinal);
        var pages = studio ? links?.StudioPages : links?.BrandPages;
        if (pages == null || !pages.TryGetValue(brand.ToString(), out var url) || string.IsNullOrWhiteSpace(url))
        {
            Log.Warning($"No privacy-policy address is configured for {(studio ? "the studio of " : "")}{brand} in {PrivacyPolicyLinks.ResourcePath}.");
            return;
        }
        App.OpenUrl(url);
    }
}
