using Ridgeline.Engine;
using Ridgeline.Kits.Ads;
using Ridgeline.Mediation;
using Ridgeline.Scenes;

namespace Ridgeline.Game.Tests.Menus;

using Ridgeline.Session;

/// <summary>A headless game with consent already answered, the logs on and the menus' neighbours as
/// empty scenes that count their builds.</summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(string? deviceModel = null, bool advertisements = true)
    {
        DataPath = TestTemp.Folder("ridgeline-menus-");
        Host = new HeadlessHost(TestOptions.For(DataPath, deviceModel: deviceModel));
        RidgelineGame.Install();
        AdSimulation.Use(AdSimulationSettings.Immediate());
        TLWSettings.Instance.EnableLogs = true;
        TLWSettings.Instance.EnableAdvertisements = advertisements;
        Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 1);
        foreach (var name in new[] { "LevelSelection", "PlayerSelection", "GamePlay" })
        {
            var counted = name;
            builds[counted] = 0;
            SceneManager.Register(counted, _ => builds[counted]++);
        }
    }

    private readonly Dictionary<string, int> builds = new();

    /// <summary>Opens <paramref name="scene"/> as a run reaches it: after a scene that started the persistent systems.</summary>
    public void Open(string scene)
    {
        SceneManager.Register("Boot", _ => PersistentSystems.Add());
        Host.Start("Boot");
        Host.StepFrames(1);
        Host.Start(scene);
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }

    public int Built(string scene) => builds[scene];

    public static T Find<T>(string objectName) where T : Component
        => SceneObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
