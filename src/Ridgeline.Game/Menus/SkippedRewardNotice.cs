using Ridgeline.Engine;
using Ridgeline.Kits.Dialogs;

namespace Ridgeline.Menus;

/// <summary>
/// Tells the player when a rewarded video they asked for was closed before it paid: once the video's
/// full-screen ad has come and gone with no reward (a reward may be reported a moment after the ad
/// closes, so it waits a little), an alert says it earned nothing.
/// </summary>
public sealed class SkippedRewardNotice : Behaviour, IUpdateStep
{
    public const string Title = "No coins this time";
    public const string Message = "The video was closed before it ended, so it earned nothing.";
    /// <summary>Real seconds a reward may still arrive after the ad has gone.</summary>
    public const float Grace = 0.75f;

    private bool watching, adSeen, rewarded;
    private double goneAt;

    /// <summary>A rewarded video was asked for.</summary>
    public void Begin()
    {
        watching = true;
        adSeen = false;
        rewarded = false;
    }

    /// <summary>The video paid.</summary>
    public void Rewarded() => rewarded = true;

    void IUpdateStep.OnUpdate()
    {
        if (!watching) return;
        if (Overlays.FullScreenAd != null)
        {
            adSeen = true;
            goneAt = GameTime.RealTime;
            return;
        }
        // No ad came up (none was ready): the mediation says so itself; nothing was skipped.
        if (!adSeen) { if (rewarded) watching = false; return; }
        if (rewarded) { watching = false; return; }
        if (GameTime.RealTime - goneAt < Grace) return;
        watching = false;
        AlertDialog.Show(Title, Message, "Ok");
    }
}
