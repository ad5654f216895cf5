/*
 * Builds a minimal game scene in code so that tests can exercise the level controller without the
 * real level content. The constructor sets up the session, registers the scene builder and stub
 * menus, and then starts the scene; the builder runs Build on each load, which makes the panels,
 * players and levels and attaches the controller last. Tests read the live controller through GC
 * and UI, and use the build counters and EventRuns to see what navigation and objectives did. With
 * mediation on, Settle must be called after an action whose ad callbacks matter.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.Tests.Session;
using Ridgeline.Kits.Ads;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

using Scenes = Ridgeline.Session.Scenes;

/// <summary>
/// A bare game scene: the controller with plain panels, a few levels of marked objectives and three
/// characters, registered as "GamePlay" so navigation can reload it, with stub menu scenes.
/// </summary>
internal sealed class ControllerFixture : IDisposable
{
    public const string SceneName = "GamePlay";

    /// <summary>
    /// Kept as fields because the scene builder needs them again on each reload, long after the
    /// constructor has returned.
    /// </summary>
    private readonly Action<TLW_GameController>? configure;
    private readonly int levels, objectives;

    /// <param name="mediation">With the persistent systems, so ad and analytics calls reach a live core.</param>
    public ControllerFixture(Action<TLW_GameController>? configure = null, int levels = 3, int objectives = 1, Action? beforeStart = null,
        bool mediation = false)
    {
        this.configure = configure;
        this.levels = levels;
        this.objectives = objectives;
        Session = new SessionFixture();
        if (mediation)
        {
            // The simulation and the stored consent must be in place before the scene starts,
            // because the persistent systems are added while it builds.
            AdSimulation.Use(AdSimulationSettings.Immediate());
            Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 1);
        }
        SceneManager.Register(SceneName, _ =>
        {
            // Counts loads, the first included: 1 after construction and 2 after one reload.
            Builds++;
            if (mediation) PersistentSystems.Add();
            Build();
        });
        MenuBuilds = Session.StubScene("MainMenu");
        LoadingBuilds = Session.StubScene("LoadingScreen");
        // The last chance to change preferences or other state that the scene reads as it starts.
        beforeStart?.Invoke();
        Host.Start(SceneName);
        Host.StepFrames(1);
        if (mediation) Settle();
    }

    /// <summary>Steps frames until the ad kits have answered everything that is due.</summary>
    public void Settle()
    {
        // Each round waits for the kit thread, then steps a frame to deliver its callbacks. A
        // callback may queue more work, so both sides are checked again after the frame, and 200
        // rounds limit a chain that never ends.
        for (int i = 0; i < 200; i++)
        {
            Assert.True(KitThread.WaitIdle(TimeSpan.FromSeconds(5)), "the kit thread kept busy");
            Host.StepFrames(1);
            if (KitThread.IsIdle && MainThread.Pending == 0) return;
        }
        throw new InvalidOperationException("kit callbacks did not settle");
    }

    public SessionFixture Session { get; }
    public HeadlessHost Host => Session.Host;
    public int Builds { get; private set; }
    public Func<int> MenuBuilds { get; }
    public Func<int> LoadingBuilds { get; }
    /// <summary>
    /// Looked up on each call, since a reload builds a new controller and a kept reference would
    /// point at the old one.
    /// </summary>
    public TLW_GameController GC => (TLW_GameController)GameManager.Instance.GC!;
    public GamePlayUI UI => GC.Interface;
    /// <summary>How often each objective's completion event ran, by level and objective (0-based).</summary>
    public Dictionary<(int Level, int Objective), int> EventRuns { get; } = new();

    /// <summary>
    /// True only when the object and all its parents are active, so a panel under a hidden parent
    /// counts as not shown.
    /// </summary>
    public static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    private void Build()
    {
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        // Without a parent the panel goes directly under the canvas.
        SceneObject Panel(string name, Transform? parent = null)
        {
            var o = new SceneObject(name, parent ?? canvas.Transform);
            o.AddComponent<UIRect>().Fill();
            return o;
        }
        UIText Text(string name, Transform parent)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<UIRect>();
            return o.AddComponent<UIText>();
        }

        var ui = new GamePlayUI
        {
            PauseScreen = Panel("PauseScreen"),
            LevelBrief = Panel("LevelBrief"),
            SettingsScreen = Panel("SettingsScreen"),
            LevelComplete = Panel("LevelComplete"),
            LevelFailed = Panel("LevelFailed"),
            GameComplete = Panel("GameComplete"),
            RewardsPanel = Panel("RewardsPanel"),
            ReasonPanel = Panel("ReasonPanel"),
            GameTimer = Panel("GameTimer"),
        };
        ui.RewardsText = [Text("Reward0", ui.RewardsPanel.Transform), Text("Reward1", ui.RewardsPanel.Transform), Text("Reward2", ui.RewardsPanel.Transform)];
        ui.ReasonIcon = new SceneObject("ReasonIcon", ui.ReasonPanel.Transform).AddComponent<UIImage>();
        ui.ReasonText = Text("ReasonText", ui.ReasonPanel.Transform);
        ui.TimerText = Text("TimerText", ui.GameTimer.Transform);
        ui.BriefingText = Text("BriefingText", ui.LevelBrief.Transform);
        ui.ObjectiveText = Text("ObjectiveText", Panel("ObjectivePanel").Transform);

        var players = new PlayerAttributes[3];
        for (int i = 0; i < players.Length; i++)
        {
            var controls = Panel("Controls" + (i + 1)).AddComponent<UIGroup>();
            players[i] = new PlayerAttributes { PlayerObject = new SceneObject("Climber" + (i + 1)), PlayerControls = controls };
        }

        var designed = new LevelData[levels];
        // Levels are numbered from 1 while the array starts at 0, so designed[0] is "Level1".
        for (int n = 1; n <= levels; n++) designed[n - 1] = MakeLevel(n, objectives);
        // Survival takes number 0, which keeps its EventRuns keys apart from those of the designed
        // levels, whose first level is 1.
        var survival = MakeLevel(0, 1);
        survival.LevelName = "Survival";
        survival.EnableTimer = true;
        // Short enough for a test to step through the whole countdown.
        survival.Seconds = 5;

        var holder = new SceneObject("GameController") { Tag = GameManager.GameControllerTag };
        var c = new TLW_GameController
        {
            PreviousScene = Scenes.MainMenu,
            NextScene = Scenes.GamePlay,
            Interface = ui,
            Players = players,
            Levels = designed,
            SurvivalLevel = survival,
            EnableBriefing = true,
            EnableReason = true,
            Reasons = [new GameOverReason { Reason = "You fell" }, new GameOverReason { Reason = "Deadly rock" }, new GameOverReason { Reason = "Time is up" }],
            GameWinDelay = 1.5f,
            GameLooseDelay = 1.5f,
            CamerasToSwitch = [new SceneObject("FollowCam"), new SceneObject("TopViewCam")],
        };
        // Starts with the follow camera active and the top view off.
        c.CamerasToSwitch[1]!.SetActive(false);
        // Runs after the defaults are filled in and before the controller is attached, so a test's
        // changes are there from the controller's first moment in the scene.
        configure?.Invoke(c);
        holder.AddComponent(c);
    }

    private LevelData MakeLevel(int n, int count)
    {
        var root = new SceneObject("Level" + n);
        var spawns = new SceneObject("Spawns" + n);
        var spawn = new SceneObject("Spawn" + n, spawns.Transform);
        // Each level spawns at its own x, level 2 at (2, 1, 0) for example, so a player's position
        // tells which level placed it.
        spawn.Transform.Position = new Vector3(n, 1, 0);
        var level = new LevelData
        {
            LevelName = "Level " + n,
            LevelObject = root,
            LevelBrief = "Brief " + n,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
            Objectives = new ObjectivesInfo[count],
        };
        for (int k = 0; k < count; k++)
        {
            var e = new GameEvent();
            // Copied inside the loop so that each listener keeps its own key. Capturing k itself
            // would share one variable: with two objectives, both listeners would count under (n,
            // 2).
            var key = (n, k);
            // A missing key reads as 0, so the first run stores 1. The dictionary belongs to the
            // fixture, and its counts carry on across scene reloads.
            e.AddListener(() => EventRuns[key] = EventRuns.GetValueOrDefault(key) + 1);
            level.Objectives[k] = new ObjectivesInfo
            {
                Instruction = $"Objective {n}.{k + 1}",
                ObjectiveMarker = new SceneObject($"Marker{n}.{k + 1}", root.Transform),
                OnObjectiveComplete = e,
            };
        }
        return level;
    }

    public void Dispose() => Session.Dispose();
}
