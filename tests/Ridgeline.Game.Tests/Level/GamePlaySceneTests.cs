/*
 * Brings up the gameplay scene headless and checks that it starts from good, broken and very large
 * level files, answers Escape, and runs without allocating. Three tests use LevelDriver on the
 * shipped levels. The two that alter a file copy the level folder first and build their own
 * HeadlessHost. There LevelLoader.Folder and DirectStart.Level are static settings that have to be
 * in place before Host.Start opens the scene. Results are read back from the shared Log, GameTime
 * and GameManager.
 */
using Ridgeline.Engine;
using Ridgeline.Level;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

public class GamePlaySceneTests
{
    [Fact]
    public void Every_level_file_reads_and_the_scene_comes_up_quietly()
    {
        using var d = new LevelDriver(1, record: false, answerPrivacy: false);
        d.Step(2);

        // One warning or error from any level file fails this, because only Info entries may be in
        // the log.
        Assert.DoesNotContain(Log.Snapshot(), l => l.Level != LogLevel.Info);
        // The survival level's name is appended before counting, so it too has to differ from the
        // names of the numbered levels.
        var names = d.GC.Levels.Select(l => l.LevelName).Append(d.GC.SurvivalLevel.LevelName).ToList();
        Assert.Equal(11, names.Distinct().Count());
        Assert.DoesNotContain(d.GC.Levels, l => l.LevelBrief == GamePlayScene.Unreadable);
        Assert.Equal("Climber1", d.GC.MainPlayer!.Name);
        Assert.True(d.GC.Interface.LevelBrief!.ActiveInHierarchy);
        Assert.Equal(TLW_GameController.PausedTimeScale, GameTime.TimeScale);
    }

    [Fact]
    public void A_broken_level_file_is_named_and_the_scene_still_comes_up()
    {
        var folder = TestTemp.Folder("ridgeline-levels-");
        foreach (var file in Directory.GetFiles(LevelLoader.Folder)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var broken = Path.Combine(folder, "level03.json");
        // Twilight is not an atmosphere the loader knows. Replace changes nothing when its text is
        // missing, so the file must keep this exact spacing for the test to break it.
        File.WriteAllText(broken, File.ReadAllText(broken).Replace("\"atmosphere\": \"Dusk\"", "\"atmosphere\": \"Twilight\""));

        using var host = new HeadlessHost(TestOptions.For(folder));
        RidgelineGame.Install();
        LevelLoader.Folder = folder;
        DirectStart.Level = 3;
        host.Start(GamePlayScene.Name);
        host.StepFrames(2);

        Assert.Contains(Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("'level03.json'") && l.Message.Contains("'atmosphere'"));
        var c = (TLW_GameController)GameManager.Instance.GC!;
        // A level whose file can't be read still has an entry, named by its number, while its
        // neighbour at index 3 keeps the name from its own file.
        Assert.Equal("Level 3", c.PlayedLevel!.LevelName);
        Assert.Equal(GamePlayScene.Unreadable, c.Interface.ObjectiveText!.Text);
        Assert.Equal("Moving Holds", c.Levels[3].LevelName);
    }

    [Fact]
    public void The_largest_level_a_designer_could_mean_builds_and_steps()
    {
        var folder = Directory.CreateTempSubdirectory("ridgeline-levels-").FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"))) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var level = Path.Combine(folder, "level03.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(level))!;
        var rocks = json["rocks"]!.AsArray();
        // Adds a rock of 200 a side, the upper bound the loader tests assert for sizes, far out on
        // all three axes. A yaw of 3600 is ten full turns.
        rocks.Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "position": [5000, -5000, 5000], "size": [200, 200, 200], "yaw": 3600, "paths": [ { "width": 200, "height": 200, "along": -200 } ] }"""));
        File.WriteAllText(level, json.ToJsonString());
        // Asked first because a rejected file would not stop the scene from coming up; here the
        // loader's own message becomes the test's failure text.
        Assert.True(LevelLoader.TryLoad(level, survival: false, out var error) != null, error);

        using var host = new HeadlessHost(new HostOptions { DataPath = folder, LogToConsole = false, LogToFile = false });
        RidgelineGame.Install();
        LevelLoader.Folder = folder;
        DirectStart.Level = 3;
        host.Start(GamePlayScene.Name);
        host.StepFrames(30);

        Assert.DoesNotContain(Log.Snapshot(), l => l.Level == LogLevel.Error);
        // The name comes from the file, which shows that the edited level was played and not the
        // numbered substitute.
        Assert.Equal("Drifting Slabs", ((TLW_GameController)GameManager.Instance.GC!).PlayedLevel!.LevelName);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Escape_closes_the_brief_then_pauses_and_resumes()
    {
        using var d = new LevelDriver(2, record: false);
        d.Step(3);
        var ui = d.GC.Interface;

        d.Host.PressKey(Key.Escape);
        Assert.False(ui.LevelBrief!.ActiveInHierarchy);
        Assert.Equal(1f, GameTime.TimeScale);

        // The same key acts by what is open: with the brief gone it pauses, and with the pause
        // screen up it resumes.
        d.Host.PressKey(Key.Escape);
        Assert.True(ui.PauseScreen!.ActiveInHierarchy);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        Assert.Equal(TLW_GameController.PausedTimeScale, GameTime.TimeScale);

        d.Host.PressKey(Key.Escape);
        Assert.False(ui.PauseScreen.ActiveInHierarchy);
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void A_frame_of_climbing_allocates_nothing_once_warmed_up()
    {
        using var d = new LevelDriver(2, record: false);
        // The brief holds the time scale down, so it has to be closed before the climber can leap.
        d.Begin();
        d.JumpTo("right", "Wide1");
        d.Step(120);
        // No button is pressed in these 600 frames, so they measure a climber holding on to Wide1,
        // after 120 frames of warming up.
        long bytes = Allocations.LeastOf(() => d.Step(600));
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }
}
