using System.Text.Json.Nodes;
using Ridgeline.Engine;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

/// <summary>A headless host on its own data folder with the game installed; one per test (one process).</summary>
internal sealed class SessionFixture : IDisposable
{
    public SessionFixture(string? dataPath = null, string? deviceModel = null)
    {
        DataPath = dataPath ?? TestTemp.Folder("ridgeline-session-");
        Host = new HeadlessHost(TestOptions.For(DataPath, deviceModel: deviceModel));
        RidgelineGame.Install();
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public string SavePath => Path.Combine(DataPath, TLW_SaveLoad.SaveFileName);

    /// <summary>A new host on the same data folder: the next start of the game.</summary>
    public SessionFixture Restart()
    {
        Host.Dispose();
        return new SessionFixture(DataPath);
    }

    public JsonObject ReadSave() => (JsonObject)JsonNode.Parse(File.ReadAllText(SavePath))!;

    public void WriteSave(JsonObject json) => File.WriteAllText(SavePath, json.ToJsonString());

    /// <summary>Registers an empty scene that counts how often it was built.</summary>
    public Func<int> StubScene(string name)
    {
        int built = 0;
        SceneManager.Register(name, _ => built++);
        return () => built;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
