/*
 * Starts the game at its first scene and checks what the splash does: it sizes and saves the
 * unlock list, waits, then fades to the next scene. Tests prepare a save, a settings asset or stub
 * scenes before Host.Start and then step the host, since nothing advances by itself. Stub scenes
 * count their builds, which shows where the splash went without building the real menu. The fault
 * cases require the boot to reach the menu whatever the files hold.
 */
using System.Text.Json.Nodes;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Kits;

namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

public class SplashBootTests
{
    /// <summary>
    /// The list grows to three entries, the default number of players. Only an empty list gets its
    /// first entry unlocked; a list that begins with false keeps it.
    /// </summary>
    [Theory]
    [InlineData(null, "[true,false,false]")]              // first start, no file
    [InlineData("[]", "[true,false,false]")]
    [InlineData("[false]", "[false,false,false]")]        // padded with locked entries only
    [InlineData("[true,true]", "[true,true,false]")]
    [InlineData("[true,false,true,true]", "[true,false,true,true]")] // extra entries are kept
    public void The_unlock_list_is_sized_and_saved_before_the_splash_waits(string? saved, string expected)
    {
        using var f = new SessionFixture();
        if (saved != null)
        {
            GameManager.Instance.InitializeGame();
            SaveData.Instance.isPlayerUnlocked.AddRange(JsonNode.Parse(saved)!.AsArray().Select(n => (bool)n!));
            TLW_SaveLoad.SaveProgress();
        }
        using var boot = f.Restart();
        boot.Host.Start(RidgelineGame.FirstScene);

        boot.Host.StepFrames(1);

        // One frame is enough for the padded list to be on disk. Parsing and writing the expected
        // text again removes differences in spacing.
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), boot.ReadSave()["isPlayerUnlocked"]!.ToJsonString());
        Assert.False(ScreenFader.IsBusy);
        Assert.Equal(0, Log.Count(TLW_SaveLoad.ModificationWarning));
    }

    [Theory]
    [InlineData("read error", null)]
    [InlineData("absurd", "{ \"TotalPlayers\": 100000000 }")]
    [InlineData("lone surrogate save", null)]
    public void The_splash_moves_on_whatever_the_settings_and_the_save_hold(string fault, string? asset)
    {
        using var f = new SessionFixture();
        var menuBuilt = f.StubScene("MainMenu");
        // Built from the program's folder and not from Resources, so it still names the shipped
        // asset after the root is moved.
        var settings = Path.Combine(AppContext.BaseDirectory, "Content", "Resources", TLWSettings.ResourcePath + ".json");
        Resources.Root = Path.Combine(f.DataPath, "Resources");
        var file = Resources.FilePath(TLWSettings.ResourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Rows without an asset get a copy of the shipped one, so the named fault is the only
        // thing wrong in them.
        File.WriteAllText(file, asset ?? File.ReadAllText(settings));
        if (fault == "read error") FileSystem.Current = new Ridgeline.Engine.Tests.FaultyFileSystem { FileName = Path.GetFileName(file), ReadFailures = -1 };
        // The escape is a low surrogate with no high one before it: valid as JSON syntax, but not
        // as Unicode text.
        if (fault == "lone surrogate save") File.WriteAllText(f.SavePath, "{\"\\uDFAA\":0}");

        f.Host.Start(RidgelineGame.FirstScene);
        var splash = SceneObject.FindOfType<TLW_SplashScreen>()!;
        // Covers the wait, one fade to cover, one to uncover, and a second to spare.
        f.Host.StepSeconds(splash.WaitTime + 2 * TLWSettings.GetFadeDuration() + 1f);

        Assert.Equal(1, menuBuilt());
        Assert.InRange(SaveData.Instance.isPlayerUnlocked.Count, 1, 100);
        // Lines of a .NET stack trace begin this way, so faults must be logged as messages and not
        // as dumped traces.
        Assert.DoesNotContain(Log.Snapshot(), e => e.Message.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_splash_moves_on_to_its_next_scene_after_wait_time_never_through_the_loading_screen()
    {
        using var f = new SessionFixture();
        var menuBuilt = f.StubScene("MainMenu");
        var loadingBuilt = f.StubScene("LoadingScreen");
        f.Host.Start(RidgelineGame.FirstScene);
        var splash = SceneObject.FindOfType<TLW_SplashScreen>()!;
        Assert.Equal(Scenes.MainMenu, splash.NextScene);

        f.Host.StepSeconds(splash.WaitTime - 0.1f);
        Assert.False(ScreenFader.IsBusy);
        // SessionStartScene still holds GamePlay during the wait and becomes SplashScreen once the
        // splash begins to leave, as asserted below.
        Assert.Equal(Scenes.GamePlay, GameManager.Instance.SessionStartScene);
        Assert.Equal(TLWSettings.GetFadeDuration(), splash.FadeDuration);

        // Stepping stopped 0.1 s before WaitTime, so a window of 0.2 s places the start of the
        // fade within 0.1 s of it.
        Assert.True(f.Host.StepUntil(() => ScreenFader.IsBusy, 0.2f));
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.SessionStartScene);
        Assert.True(f.Host.StepUntil(() => menuBuilt() == 1, 1f));
        Assert.True(f.Host.StepUntil(() => !ScreenFader.IsBusy, 1f));

        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, loadingBuilt());
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.NextSceneToLoad);
    }

    [Fact]
    public void Without_the_next_scene_registered_the_splash_keeps_running()
    {
        using var f = new SessionFixture();
        f.Host.Start(RidgelineGame.FirstScene);
        // An enum value without a name converts to its number, which is why the log speaks of
        // scene '99'.
        SceneObject.FindOfType<TLW_SplashScreen>()!.NextScene = (Scenes)99; // a scene no build has

        f.Host.StepSeconds(2f + 0.5f * 2 + 0.5f); // wait, cover, uncover and some

        Assert.Equal("SplashScreen", SceneManager.ActiveScene.Name);
        Assert.True(Log.Contains("Scene '99' couldn't be loaded because it has not been registered."));
        // A failed load must still uncover the screen, or the player would be left looking at a
        // covered one.
        Assert.False(ScreenFader.IsBusy);
        Assert.Equal(0f, ScreenFader.Coverage);
    }

    [Fact]
    public void The_splash_scene_is_composed()
    {
        using var f = new SessionFixture();
        f.Host.Start(RidgelineGame.FirstScene);
        f.Host.StepFrames(1);

        Assert.NotNull(Camera.Main);
        Assert.NotNull(DirectionalLight.Sun);
        Assert.True(RenderSettings.FogDensity > 0);
        Assert.True(MeshRenderer.All.Count(r => r.Mesh?.Name == "peak") >= 3);
        var texts = new List<UIText>();
        SceneObject.FindAllOfType(texts);
        Assert.Contains("Ridgeline", texts.Select(t => t.Text));
        Assert.Contains("Fernhollow", texts.Select(t => t.Text));
        Assert.DoesNotContain(Log.Snapshot(), e => e.Level == LogLevel.Error);
    }
}
