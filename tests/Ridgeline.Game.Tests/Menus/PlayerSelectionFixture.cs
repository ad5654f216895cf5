using System.Text.Json.Nodes;
using Ridgeline.Engine;
using Ridgeline.Game.Tests.Mediation;
using Ridgeline.Menus;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Menus;

/// <summary>
/// The player selection scene on its own data folder, with the ad kits answering at once. The save
/// record can be prepared before the scene comes up; every scene the buttons lead to is recorded.
/// </summary>
internal sealed class PlayerSelectionFixture : IDisposable
{
    private readonly MediationFixture mediation;

    public PlayerSelectionFixture(Action<SaveData>? save = null, bool lockPlayers = true)
    {
        mediation = new MediationFixture(start: false);
        GameManager.Instance.InitializeGame();
        save?.Invoke(SaveData.Instance);
        TLWSettings.Instance.LockPlayers = lockPlayers;
        // Scenes other branches build: an empty stand-in where none is registered yet.
        foreach (var name in new[] { "LoadingScreen", "LevelSelection", "MainMenu" })
            if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, _ => PersistentSystems.Add());
        SceneManager.SceneLoaded += s => Loaded.Add(s.Name);
        Host.Start(PlayerSelectionScene.Name);
        Settle();
        Loaded.Clear();
    }

    public HeadlessHost Host => mediation.Host;
    public List<string> Loaded { get; } = new();

    public static TLW_PlayerSelection Controller => SceneObject.FindOfType<TLW_PlayerSelection>() ?? throw new InvalidOperationException("no controller");

    public void Settle() => mediation.Settle();

    public bool DismissFullScreenAd(bool skip = false) => mediation.DismissFullScreenAd(skip);

    public void Click(string name) => Assert.True(Host.Click(name), $"'{name}' is not shown");

    /// <summary>Browses with the Right key to character <paramref name="index"/>.</summary>
    public void BrowseTo(int index)
    {
        for (int i = 0; i < index; i++) Host.PressKey(Key.Right);
        Assert.Equal(index, Controller.currentPlayer);
    }

    public static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    public static JsonObject ReadSave() => (JsonObject)JsonNode.Parse(File.ReadAllText(TLW_SaveLoad.GetSavePath()))!;

    public static List<bool> SavedUnlocks() => ReadSave()["isPlayerUnlocked"]!.AsArray().Select(n => n!.GetValue<bool>()).ToList();

    public static int SavedCoins() => ReadSave()["Coins"]!.GetValue<int>();

    public void Dispose() => mediation.Dispose();
}
