using Ridgeline.Engine;

namespace Ridgeline.Level;

// Stands in for the per-scene ad facade until it lands; each call is only logged.
internal static class LevelAds
{
    public static void HideBanner() => Log.Info("AdsManager.HideBanner()");
    public static void SceneLoadEvent(string sceneName) => Log.Info($"AdsManager.SceneLoadEvent({sceneName})");
    public static void LevelFailedEvent(int level) => Log.Info($"AdsManager.LevelFailedEvent({level})");
    public static void LevelCompletedEvent(int level) => Log.Info($"AdsManager.LevelCompletedEvent({level})");
    public static void ShowAdvertisement(int sequenceID, string sceneName) => Log.Info($"AdsManager.ShowAdvertisement({sequenceID}, {sceneName})");
}
