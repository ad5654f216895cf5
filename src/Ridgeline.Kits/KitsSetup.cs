using Ridgeline.Kits.Ads;
using Ridgeline.Kits.Analytics;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Kits.Notifications;

namespace Ridgeline.Kits;

/// <summary>
/// The kits stand for platform services of one process, and keep process-wide state as those do.
/// A new host is a new process: its install step starts every kit afresh through this one list.
/// </summary>
public static class KitsSetup
{
    public static void Install()
    {
        KitThread.Reset();
        AdSimulation.Reset();
        AdColonyKit.Reset();
        AdMobKit.Reset();
        VelorAdsKit.Reset();
        VungleKit.Reset();
        AnalyticsKit.Reset();
        AlertDialog.ResetStatics();
        ModalDialog.Reset();
        ScreenFader.ResetStatics();
        NotificationKit.Reset();
    }
}
