using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Mediation;

using Ridgeline.Session;

/// <summary>
/// A headless game on its own data folder with the persistent systems in a scene of their own. Kits
/// answer at once with the given fill unless told otherwise; <see cref="Settle"/> lets every kit
/// callback that is due reach the game thread.
/// </summary>
internal sealed class MediationFixture : IDisposable
{
    public const string SceneName = "MediationTest";

    public MediationFixture(CNSettings? settings = null, AdSimulationSettings? simulation = null, int? consent = 1,
        string? deviceModel = null, string? dataPath = null, bool start = true)
    {
        DataPath = dataPath ?? TestTemp.Folder("ridgeline-mediation-");
        Host = new HeadlessHost(TestOptions.For(DataPath, deviceModel: deviceModel));
        RidgelineGame.Install();
        if (settings != null) CNSettings.Use(settings);
        AdSimulation.Use(simulation ?? AdSimulationSettings.Immediate());
        TLWSettings.Instance.EnableLogs = true;
        if (consent != null) Prefs.SetInt(CN_PrivacyConsent.ConsentKey, consent.Value);
        SceneManager.Register(SceneName, _ => PersistentSystems.Add());
        SceneManager.Register("Other", _ => PersistentSystems.Add());
        if (!start) return;
        Host.Start(SceneName);
        Settle();
    }

    public string DataPath { get; }
    private bool released;

    /// <summary>The next start of the game on the same data folder (this fixture's host ends).</summary>
    public MediationFixture Restart(CNSettings? settings = null)
    {
        Host.Dispose();
        released = true;
        return new MediationFixture(settings, consent: null, dataPath: DataPath);
    }
    public HeadlessHost Host { get; }
    public static Cindral Core => Cindral.Instance ?? throw new InvalidOperationException("no core");

    /// <summary>Steps frames until no kit work is due and nothing waits for the game thread.</summary>
    public void Settle(int maxRounds = 200)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            Assert.True(KitThread.WaitIdle(TimeSpan.FromSeconds(5)), "the kit thread kept busy");
            Host.StepFrames(1);
            if (KitThread.IsIdle && MainThread.Pending == 0) return;
        }
        throw new InvalidOperationException("kit callbacks did not settle");
    }

    /// <summary>Closes the full-screen test ad on show, after its video when it has one; false when none is up.</summary>
    public bool DismissFullScreenAd(bool skip = false)
    {
        Host.StepFrames(1);
        if (skip) return Host.Click(TestAdScreen.SkipName) && Settled();
        if (!Host.StepUntil(() => SceneObject.Find(TestAdScreen.CloseName) != null, 1f)) return false;
        return Host.Click(TestAdScreen.CloseName) && Settled();
    }

    private bool Settled() { Settle(); return true; }

    /// <summary>Steps frames, sleeping a little between them while network and worker threads run,
    /// until the condition holds or <paramref name="seconds"/> of real time have passed.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed.TotalSeconds < seconds) { Thread.Sleep(1); Host.StepFrames(1); }
        return condition();
    }

    public static int Lines(string text) => Log.Count(text);

    /// <summary>The log lines from <paramref name="from"/> on that contain <paramref name="text"/>, in order.</summary>
    public static List<string> LinesSince(int from, params string[] texts)
    {
        var all = Log.Snapshot();
        var result = new List<string>();
        for (int i = from; i < all.Count; i++)
            foreach (var text in texts)
                if (all[i].Message.Contains(text, StringComparison.Ordinal)) { result.Add(all[i].Message); break; }
        return result;
    }

    public static int LogMark => Log.Snapshot().Count;

    /// <summary>Identifiers for every network and a sequence list the test fills in.</summary>
    public static CNSettings Settings(Action<CNSettings>? sequences = null)
    {
        var s = new CNSettings
        {
            ShowLogs = true,
            AdMobGooglePlay = new AdMobIDs("gp-admob-app", "gp-admob-banner", "gp-admob-inter", "gp-admob-reward", "gp-admob-native"),
            AdMobAmazonStore = new AdMobIDs("amz-admob-app", "amz-admob-banner", "amz-admob-inter", "amz-admob-reward", "amz-admob-native"),
            AdColonyGooglePlay = new AdColonyIDs("appgoogleplay", "vzgoogleplay"),
            AdColonyAmazonStore = new AdColonyIDs("appamazon", "vzamazon"),
            FacebookAdsGooglePlay = new FacebookIDs("gp_fb_banner", "gp_fb_inter", "gp_fb_reward", "gp_fb_native"),
            FacebookAdsAmazonStore = new FacebookIDs("amz_fb_banner", "amz_fb_inter", "amz_fb_reward", "amz_fb_native"),
            VelorAdsGooglePlay = new VelorAdsIDs("1000001"),
            VelorAdsAmazonStore = new VelorAdsIDs("1000002"),
            VungleGooglePlay = new VungleIDs("gpvungleapp", "GPINTERSTIT1", "GPREWARDED01"),
            VungleAmazonStore = new VungleIDs("amzvungleapp", "AMZINTERSTI1", "AMZREWARDED1"),
        };
        sequences?.Invoke(s);
        return s;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (released) return;
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
