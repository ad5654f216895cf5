/*
 * Reports progression events (scene start, level complete, level failed) and design events for
 * house-ad impressions and clicks to the analytics kit. Cindral adds the component and calls
 * InititalizeAnalytics before it sets up the ad networks; later events come through Cindral's
 * pass-through methods, which drop them until the core is initialized. The progression methods
 * call AnalyticsKit directly, while the six ad methods hand their fixed text to Design, which
 * builds the event ID. Each event is also echoed through Cindral.ShowMessage, which stays silent
 * when logs are switched off in CNSettings.
 */
using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Kits.Analytics;

namespace Ridgeline.Mediation;

/// <summary>Turns scene starts, level ends and cross-promotion impressions and clicks into analytics events.</summary>
public sealed class CN_GameAnalytics : Behaviour
{
    /// <summary>The kit's settings object, placed under the adapter so it lives as long as the core.</summary>
    public SceneObject? AnalyticsSettings;

    public void InititalizeAnalytics()
    {
        Cindral.ShowMessage("Setting up GameAnalytics !");
        AnalyticsSettings = Templates.Instantiate(AnalyticsKitSettings.TemplatePath, Transform.Position, Transform.Rotation, Transform);
        AnalyticsKit.Initialize();
    }

    public void SceneLoadEvent(string LevelName)
    {
        AnalyticsKit.AddProgressionEvent(ProgressionStatus.Start, LevelName);
        Cindral.ShowMessage("Game Analytics: Scene Started -> Scene Name : " + LevelName);
    }

    public void SceneLoadEvent(string LevelName, int LevelIndex)
    {
        // Invariant formatting keeps the event's level part the same on devices with different
        // number formats: 12 becomes "12".
        var level = LevelIndex.ToString(CultureInfo.InvariantCulture);
        AnalyticsKit.AddProgressionEvent(ProgressionStatus.Start, LevelName, level);
        Cindral.ShowMessage("Velor Analytics: Scene Started -> Scene Name : " + LevelName + " | Level : " + level);
    }

    /// <summary>
    /// LevelIndex arrives as text; Cindral.LevelCompletedEvent has already formatted the number
    /// with the invariant culture.
    /// </summary>
    public void LevelCompleteEvent(string LevelIndex)
    {
        AnalyticsKit.AddProgressionEvent(ProgressionStatus.Complete, LevelIndex);
        Cindral.ShowMessage("Velor Analytics: Level Completed -> Level : " + LevelIndex);
    }

    public void LevelFailedEvent(string LevelIndex)
    {
        AnalyticsKit.AddProgressionEvent(ProgressionStatus.Fail, LevelIndex);
        Cindral.ShowMessage("Velor Analytics: Level Failed -> Level : " + LevelIndex);
    }

    public void IconAdShown(string ApplicationName, string Platform) => Design("TesselAds:Icon:", "Shown", "Game Analytics: TesselAds Icon Shown -> Application Name : ", ApplicationName, Platform);
    public void IconAdClicked(string ApplicationName, string Platform) => Design("TesselAds:Icon:", "Clicked", "Game Analytics: TesselAds Icon Clicked -> Application Name : ", ApplicationName, Platform);
    public void InterstitialAdShown(string ApplicationName, string Platform) => Design("TesselAds:Interstitial:", "Shown", "Game Analytics: TesselAds Interstitial Shown -> Application Name : ", ApplicationName, Platform);
    public void InterstitialAdClicked(string ApplicationName, string Platform) => Design("TesselAds:Interstitial:", "Clicked", "Game Analytics: TesselAds Interstitial Clicked -> Application Name : ", ApplicationName, Platform);
    public void NativeAdShown(string ApplicationName, string Platform) => Design("TesselAds:NativeAd:", "Shown", "Game Analytics: TesselAds NativeAd Shown -> Application Name : ", ApplicationName, Platform);
    public void NativeAdClicked(string ApplicationName, string Platform) => Design("TesselAds:NativeAd:", "Clicked", "Game Analytics: TesselAds NativeAd Clicked -> Application Name : ", ApplicationName, Platform);

    /// <summary>
    /// Joins the parts into one event ID: prefix "TesselAds:Icon:", name "Foo", platform "Android"
    /// and suffix "Shown" give "TesselAds:Icon:Foo:AndroidShown". The line argument feeds the log
    /// only, so rewording it leaves the reported ID unchanged.
    /// </summary>
    private static void Design(string prefix, string suffix, string line, string name, string platform)
    {
        AnalyticsKit.AddDesignEvent(prefix + name + ":" + platform + suffix);
        Cindral.ShowMessage(line + name + " Platform: " + platform);
    }
}
