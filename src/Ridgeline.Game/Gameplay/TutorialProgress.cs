using Ridgeline.Engine;

namespace Ridgeline.Gameplay;

/// <summary>
/// Remembers, in the preferences, that the player has been through the tutorial's cards, so they come
/// only on the first play (and again when asked for). The mark is set once the last card has been
/// acknowledged: a player who leaves half way sees them again.
/// </summary>
public sealed class TutorialProgress : Behaviour, IUpdateStep
{
    public const string SeenKey = "TutorialSeen";

    public GameTutorial? Tutorial;
    private bool lastShown, done;

    public static bool Seen => Prefs.GetInt(SeenKey, 0) == 1;

    /// <summary>Brings the cards back for the next play.</summary>
    public static void Forget() => Prefs.DeleteKey(SeenKey);

    void IUpdateStep.OnUpdate()
    {
        var t = Tutorial;
        if (done || t == null || t.Instructions.Count == 0) return;
        var last = t.Instructions[t.Instructions.Count - 1].Instruction;
        if (last != null && last.ActiveSelf && t.TutorialPanel is { ActiveSelf: true }) lastShown = true;
        else if (lastShown && t.TutorialPanel is not { ActiveSelf: true })
        {
            done = true;
            Prefs.SetInt(SeenKey, 1);
        }
    }
}
