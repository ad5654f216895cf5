using Ridgeline.Engine;

namespace Ridgeline.Mediation;

/// <summary>
/// Owns the consent dialogue and the stored answer, and starts the mediation core: at once when the
/// user answered in an earlier run, otherwise when the user answers.
/// </summary>
public sealed class CN_PrivacyConsent : Behaviour
{
    public const string ConsentKey = "ConsentGiven";
    public const string DialogueTemplate = "Consent-Dialogue";
    public const int NotAnswered = 2;

    public SceneObject? ConsentDialogue;
    public ConsentDialogue? _consent;

    public void InitializeConsent()
    {
        ConsentDialogue = Templates.Instantiate(DialogueTemplate, Transform.Position, Transform.Rotation, Transform);
        _consent = ConsentDialogue?.GetComponent<ConsentDialogue>();
        if (_consent != null) _consent._Privacy = this;
        else Log.Error($"The consent dialogue template '{DialogueTemplate}' is missing or has no ConsentDialogue; consent cannot be asked.");

        if (!Prefs.HasKey(ConsentKey))
        {
            Prefs.SetInt(ConsentKey, NotAnswered);
            ShowConsent();
        }
        else if (Prefs.GetInt(ConsentKey, NotAnswered) == NotAnswered) ShowConsent();
        else HideConsent();
    }

    public void ShowConsent()
    {
        // Without a dialogue to ask with, the stored answer stands rather than leaving ads off for good.
        if (ConsentDialogue == null || ConsentDialogue.IsDestroyed) { HideConsent(); return; }
        ConsentDialogue.SetActive(true);
        Cindral.Instance?.Touch();
    }

    public void HideConsent()
    {
        if (ConsentDialogue != null && !ConsentDialogue.IsDestroyed) ConsentDialogue.SetActive(false);
        var core = Cindral.Instance;
        if (core != null && !core.IsInitialized()) core.InitializeCN(GetConsentGivenValue());
        core?.Touch();
    }

    public bool GetConsentGivenValue() => Prefs.GetInt(ConsentKey, NotAnswered) == 1;

    /// <summary>The stored answer: absent, 2 (not yet answered), 1 (given) or anything else (refused).</summary>
    public static string DescribeStoredAnswer()
    {
        if (!Prefs.HasKey(ConsentKey)) return "none stored";
        int v = Prefs.GetInt(ConsentKey, NotAnswered);
        return v switch { 1 => "1 (given)", NotAnswered => "2 (not answered)", _ => v + " (refused)" };
    }
}
