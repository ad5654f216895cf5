using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;

/// <summary>What the game scene's interface builder hands back for wiring.</summary>
internal sealed class GamePlayHud
{
    public required GamePlayUI Interface { get; init; }
    public required Transform ControlsCanvas { get; init; }
    public required Transform HudCanvas { get; init; }
    public required SceneObject TutorialPanel { get; init; }
    public required Transform TutorialCanvas { get; init; }
    public required UIButton CameraButton { get; init; }
    public required UIGroup ZoomControls { get; init; }
    public required UIButton ZoomIn { get; init; }
    public required UIButton ZoomOut { get; init; }
    /// <summary>On the level brief: plays the level again with the tutorial's cards (shown where they were seen before).</summary>
    public required UIButton GuideButton { get; init; }
    public required SceneObject ViewChangePanal { get; init; }
    public required GamePlayKeys Keys { get; init; }
}

public static partial class GamePlayScene
{
    public const string ConfirmButton = "confirm";
    public const string CameraSwitchButton = "camswitch";
    public const string PauseButton = "pause";
    public const string ZoomInButton = "zoomin", ZoomOutButton = "zoomout";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static Transform Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o.Transform;
    }

    internal static GamePlayHud BuildInterface(TLW_GameController c)
    {
        var controls = Canvas("ControlsCanvas", UiLayers.Controls);
        var hud = Canvas("HudCanvas", UiLayers.Scene);
        var tutorialCanvas = Canvas("TutorialCanvas", UiLayers.Tutorial);
        var modal = Canvas("ModalCanvas", UiLayers.SceneModal);
        var keys = new SceneObject("GamePlayKeys").AddComponent(new GamePlayKeys { Controller = c });
        var ui = new GamePlayUI();

        // Heads-up display ---------------------------------------------------------------------
        var pause = Widgets.RoundButton("PauseButton", hud, Vector2.Zero, new Vector2(24, 24), 76, InterfaceIcons.Pause, S.Chip);
        pause.OnClick.AddListener(keys.RequestPause);

        var objective = Widgets.Rect("ObjectivePanel", hud, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(600, 70), new Vector2(0.5f, 0));
        Widgets.Panel(objective, S.Chip, 35f);
        Widgets.Icon("ObjectiveIcon", objective.Transform, InterfaceIcons.Flag, S.Ember, new Vector2(0, 0.5f), new Vector2(40, 0), 36);
        Widgets.Label("ObjectiveCaption", objective.Transform, "OBJECTIVE", 15f, S.Ember, new Vector2(0, 0), new Vector2(72, 8), new Vector2(200, 18), TextAlign.Left, new Vector2(0, 0));
        ui.ObjectiveText = Widgets.Label("ObjectiveText", objective.Transform, "", 24f, S.Text, new Vector2(0, 0), new Vector2(72, 26), new Vector2(512, 36), TextAlign.Left, new Vector2(0, 0));

        var timer = Widgets.Rect("GameTimer", hud, new Vector2(1, 0), new Vector2(-24, 22), new Vector2(176, 70), new Vector2(1, 0));
        Widgets.Panel(timer, S.Chip, 35f);
        Widgets.Icon("TimerIcon", timer.Transform, InterfaceIcons.Clock, S.Sky, new Vector2(0, 0.5f), new Vector2(40, 0), 38);
        ui.GameTimer = timer;
        ui.TimerText = Widgets.Label("TimerText", timer.Transform, "00:00", 36f, S.Text, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(110, 50), TextAlign.Right, new Vector2(1, 0.5f));

        var camera = Widgets.RoundButton("CameraSwitchButton", hud, new Vector2(1, 0.5f), new Vector2(-28, -70), 84, InterfaceIcons.Camera, S.Chip, new Vector2(1, 0.5f));
        camera.OnClick.AddListener(c.CameraSwitching);
        camera.SceneObject.AddComponent(new VirtualButtonClick { Button = CameraSwitchButton });
        Widgets.Label("CameraSwitchKey", camera.SceneObject.Transform, "C", S.Small, S.TextDim, new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(84, 24), TextAlign.Center, new Vector2(0.5f, 0));

        // Under the camera switch and its key hint, above the right jump button.
        var zoom = Widgets.Rect("ZoomControls", hud, new Vector2(1, 0.5f), new Vector2(-38, 12), new Vector2(64, 140), new Vector2(1, 0));
        var zoomGroup = zoom.AddComponent(new UIGroup { Alpha = 0f, Interactable = false });
        var zoomIn = Widgets.RoundButton("ZoomInButton", zoom.Transform, new Vector2(0.5f, 0), Vector2.Zero, 64, InterfaceIcons.Plus, S.Chip, new Vector2(0.5f, 0));
        var zoomOut = Widgets.RoundButton("ZoomOutButton", zoom.Transform, new Vector2(0.5f, 1), Vector2.Zero, 64, InterfaceIcons.Minus, S.Chip, new Vector2(0.5f, 1));

        var viewChange = Widgets.Rect("ViewChangePanal", hud, new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(720, 96), new Vector2(0.5f, 0));
        Widgets.Panel(viewChange, S.Card, 24f);
        Widgets.Icon("ViewChangeIcon", viewChange.Transform, InterfaceIcons.Camera, S.Sky, new Vector2(0, 0.5f), new Vector2(48, 0), 44);
        Widgets.Label("ViewChangeText", viewChange.Transform, "Jumps need the follow view.", S.Body, S.Text, new Vector2(0, 0.5f), new Vector2(88, -14), new Vector2(420, 34), TextAlign.Left, new Vector2(0, 0.5f));
        Widgets.Label("ViewChangeHint", viewChange.Transform, "Switch back to climb on.", S.Small, S.TextDim, new Vector2(0, 0.5f), new Vector2(88, 16), new Vector2(420, 28), TextAlign.Left, new Vector2(0, 0.5f));
        var follow = Widgets.Button("FollowViewButton", viewChange.Transform, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(180, 56), "Follow", InterfaceIcons.Camera, S.Sky, new Vector2(1, 0.5f));
        follow.OnClick.AddListener(() => { viewChange.SetActive(false); c.CameraSwitching(); });
        viewChange.AddComponent(new AutoHide { Seconds = 3f });
        viewChange.SetActive(false);

        // The tutorial's full-screen panel; instructions and lifted controls are placed on it per level.
        var tutorialPanel = Widgets.Fill("TutorialPanel", tutorialCanvas);
        tutorialPanel.AddComponent(new UIImage { Color = S.Backdrop, Shape = ImageShape.Rectangle });
        tutorialPanel.SetActive(false);

        // Screens -------------------------------------------------------------------------------
        var guide = BuildBrief(modal, c, ui);
        BuildPause(modal, c, ui, keys);
        keys.Settings = BuildSettings(modal, c, ui);
        BuildResults(modal, c, ui);

        return new GamePlayHud
        {
            Interface = ui,
            ControlsCanvas = controls,
            HudCanvas = hud,
            TutorialPanel = tutorialPanel,
            TutorialCanvas = tutorialCanvas,
            CameraButton = camera,
            ZoomControls = zoomGroup,
            ZoomIn = zoomIn,
            ZoomOut = zoomOut,
            GuideButton = guide,
            ViewChangePanal = viewChange,
            Keys = keys,
        };
    }

    private static UIButton BuildBrief(Transform modal, TLW_GameController c, GamePlayUI ui)
    {
        var (screen, card) = Widgets.Modal("LevelBrief", modal, new Vector2(680, 420));
        ui.LevelBrief = screen;
        var t = card.Transform;
        Widgets.Icon("BriefIcon", t, InterfaceIcons.Flag, S.Ember, new Vector2(0.5f, 0), new Vector2(0, 58), 56);
        var title = Widgets.Label("BriefTitle", t, "", S.Title, S.Text, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(620, 56), TextAlign.Center, new Vector2(0.5f, 0));
        ui.BriefingText = Widgets.Label("BriefingText", t, "", S.Body, S.TextDim, new Vector2(0.5f, 0), new Vector2(0, 162), new Vector2(580, 140), TextAlign.Top, new Vector2(0.5f, 0));
        screen.AddComponent(new FitPanelToText { Label = ui.BriefingText, Panel = card.GetComponent<UIRect>(), MinLines = 2 });
        var go = Widgets.Button("BriefStartButton", t, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 68), "Start climbing", InterfaceIcons.Check, S.Ember, new Vector2(0.5f, 1));
        go.OnClick.AddListener(c.HideLevelBrief);
        go.SceneObject.AddComponent(new VirtualButtonClick { Button = ConfirmButton });
        var close = Widgets.RoundButton("BriefCloseButton", t, new Vector2(1, 0), new Vector2(-18, 18), 52, InterfaceIcons.Close, S.Neutral, new Vector2(1, 0));
        close.OnClick.AddListener(c.HideLevelBrief);
        new SceneObject("BriefOnStart").AddComponent(new BriefOnStart { Controller = c, Title = title });
        var guide = Widgets.Button("BriefGuideButton", t, new Vector2(0, 0), new Vector2(22, 22), new Vector2(170, 52), "Guide", InterfaceIcons.Replay, S.Neutral, new Vector2(0, 0));
        guide.OnClick.AddListener(() => { TutorialProgress.Forget(); c.LoadCurrentLevel(); });
        guide.SceneObject.SetActive(false);
        return guide;
    }

    private static void BuildPause(Transform modal, TLW_GameController c, GamePlayUI ui, GamePlayKeys keys)
    {
        var (screen, card) = Widgets.Modal("PauseScreen", modal, new Vector2(460, 500));
        ui.PauseScreen = screen;
        var t = card.Transform;
        Widgets.Icon("PauseIcon", t, InterfaceIcons.Pause, S.Ember, new Vector2(0.5f, 0), new Vector2(0, 52), 48);
        Widgets.Label("PauseTitle", t, "Paused", S.Title, S.Text, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(400, 56), TextAlign.Center, new Vector2(0.5f, 0));
        var size = new Vector2(320, 64);
        Widgets.Button("ResumeButton", t, new Vector2(0.5f, 0), new Vector2(0, 188), size, "Resume", InterfaceIcons.Play, S.Good).OnClick.AddListener(c.ResumeGame);
        Widgets.Button("ReplayButton", t, new Vector2(0.5f, 0), new Vector2(0, 264), size, "Replay", InterfaceIcons.Replay, S.Sky).OnClick.AddListener(c.LoadCurrentLevel);
        Widgets.Button("SettingsButton", t, new Vector2(0.5f, 0), new Vector2(0, 340), size, "Settings", InterfaceIcons.Gear, S.Neutral).OnClick.AddListener(keys.OpenSettingsFromPause);
        Widgets.Button("BackButton", t, new Vector2(0.5f, 0), new Vector2(0, 416), size, "Back to menu", InterfaceIcons.Home, S.Neutral).OnClick.AddListener(c.LoadPreviousLevel);
        // The store, with the game held until it closes; the pause screen stays under it.
        Widgets.RoundButton(StoreScene.OpenButtonName, t, new Vector2(1, 0), new Vector2(-20, 20), 60, StoreScene.Bag, S.Ember, new Vector2(1, 0))
            .OnClick.AddListener(static () => Ridgeline.Menus.TLW_StoreManager.Instance?.OpenStore(true));
    }

    private static TLW_GameSettings BuildSettings(Transform modal, TLW_GameController c, GamePlayUI ui)
    {
        var (screen, card) = Widgets.Modal("SettingsScreen", modal, new Vector2(600, 490));
        ui.SettingsScreen = screen;
        var t = card.Transform;
        Widgets.Icon("SettingsIcon", t, InterfaceIcons.Gear, S.Ember, new Vector2(0.5f, 0), new Vector2(0, 52), 48);
        Widgets.Label("SettingsTitle", t, "Settings", S.Title, S.Text, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(500, 56), TextAlign.Center, new Vector2(0.5f, 0));
        var music = Widgets.Slider("MusicSlider", t, new Vector2(0, 162), 520, InterfaceIcons.Music, "Music");
        var sound = Widgets.Slider("SFXSlider", t, new Vector2(0, 236), 520, InterfaceIcons.Speaker, "Sound");
        DisplaySettings.Build(t, 312);
        // The volume panel lives on the screen object, so saving or cancelling also closes it.
        var settings = screen.AddComponent(new TLW_GameSettings { MusicSlider = music, SFXSlider = sound });
        screen.SetActive(false);
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        sound.OnValueChanged.AddListener(_ => settings.SetSFXVolume());
        var size = new Vector2(220, 64);
        Widgets.Button("SettingsCancelButton", t, new Vector2(0.5f, 1), new Vector2(-120, -30), size, "Cancel", InterfaceIcons.Close, S.Neutral, new Vector2(0.5f, 1))
            .OnClick.AddListener(() => { settings.DiscardSettings(); c.CloseSettings(); });
        Widgets.Button("SettingsSaveButton", t, new Vector2(0.5f, 1), new Vector2(120, -30), size, "Save", InterfaceIcons.Check, S.Good, new Vector2(0.5f, 1))
            .OnClick.AddListener(() => { settings.SaveSettings(); c.CloseSettings(); });
        return settings;
    }

    private static void BuildResults(Transform modal, TLW_GameController c, GamePlayUI ui)
    {
        // Game complete sits under the failure panel: a survival loss shows both, and the loss reads on top.
        ui.GameComplete = ResultCard(modal, c, "GameComplete", "Game Complete", InterfaceIcons.Flag, S.Gold, next: true, coins: true).Screen;
        ui.LevelComplete = ResultCard(modal, c, "LevelComplete", "Level Complete", InterfaceIcons.Check, S.Good, next: true, coins: true).Screen;
        var failed = ResultCard(modal, c, "LevelFailed", "Level Failed", InterfaceIcons.Warning, S.Bad, next: false, coins: false);
        ui.LevelFailed = failed.Screen;

        var reason = Widgets.Rect("ReasonPanel", failed.Card, new Vector2(0.5f, 0), new Vector2(0, 212), new Vector2(520, 84), new Vector2(0.5f, 0));
        Widgets.Panel(reason, new Color(0.92f, 0.36f, 0.33f, 0.16f), 20f, outline: false);
        ui.ReasonPanel = reason;
        ui.ReasonIcon = Widgets.Icon("ReasonIcon", reason.Transform, InterfaceIcons.Warning, S.Bad, new Vector2(0, 0.5f), new Vector2(46, 0), 44);
        ui.ReasonText = Widgets.Label("ReasonText", reason.Transform, "", S.Body, S.Text, new Vector2(0, 0.5f), new Vector2(86, 0), new Vector2(414, 70), TextAlign.Left, new Vector2(0, 0.5f));

        // The rewards strip rides below whichever result card is up.
        var rewards = Widgets.Rect("RewardsPanel", modal, Centre, new Vector2(0, 262), new Vector2(600, 76), new Vector2(0.5f, 0.5f));
        Widgets.Panel(rewards, S.Card, 38f);
        Widgets.Label("RewardsCaption", rewards.Transform, "REWARDS", 16f, S.Ember, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(110, 30), TextAlign.Left, new Vector2(0, 0.5f));
        ui.RewardsPanel = rewards;
        const int slots = 3;
        var texts = new UIText?[slots];
        var chips = new SceneObject?[slots];
        var icons = new UIImage?[slots];
        for (int i = 0; i < slots; i++)
        {
            var chip = Widgets.Rect("RewardChip" + i, rewards.Transform, new Vector2(0, 0.5f), new Vector2(150 + i * 146, 0), new Vector2(132, 52), new Vector2(0, 0.5f));
            Widgets.Panel(chip, S.Chip, 26f, outline: false);
            icons[i] = Widgets.Icon("RewardIcon" + i, chip.Transform, InterfaceIcons.Coin, S.Gold, new Vector2(0, 0.5f), new Vector2(28, 0), 32);
            texts[i] = Widgets.Label("RewardText" + i, chip.Transform, "0", 28f, S.Text, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(80, 40), TextAlign.Right, new Vector2(1, 0.5f));
            chips[i] = chip;
        }
        ui.RewardsText = texts;
        rewards.AddComponent(new RewardChips { Chips = chips, Icons = icons });
    }

    private static (SceneObject Screen, Transform Card) ResultCard(Transform modal, TLW_GameController c, string name, string title, ImageData icon, Color accent,
        bool next, bool coins)
    {
        var (screen, card) = Widgets.Modal(name, modal, new Vector2(640, 420), -30);
        var t = card.Transform;
        var band = Widgets.Rect(name + "Band", t, new Vector2(0.5f, 0), new Vector2(0, -44), new Vector2(104, 104), new Vector2(0.5f, 0));
        band.AddComponent(new UIImage { Color = accent, Shape = ImageShape.Circle, Outline = 5f, OutlineColor = S.Card });
        Widgets.Icon(name + "Icon", band.Transform, icon, S.Text, Centre, Vector2.Zero, 58);
        Widgets.Label(name + "Title", t, title, S.Title, S.Text, new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(580, 56), TextAlign.Center, new Vector2(0.5f, 0));
        var levelName = Widgets.Label(name + "LevelName", t, "", S.Subtitle, accent, new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(580, 40), TextAlign.Center, new Vector2(0.5f, 0));
        UIText? coinText = null;
        if (coins)
        {
            var row = Widgets.Rect(name + "Coins", t, new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(280, 72), new Vector2(0.5f, 0));
            Widgets.Panel(row, S.Chip, 36f, outline: false);
            Widgets.Icon(name + "CoinIcon", row.Transform, InterfaceIcons.Coin, S.Gold, new Vector2(0, 0.5f), new Vector2(44, 0), 46);
            coinText = Widgets.Label(name + "CoinText", row.Transform, "+0", 40f, S.Gold, new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(170, 56), TextAlign.Right, new Vector2(1, 0.5f));
        }
        // The round's record line: under the coins on a win, under the level's name above the reason on a loss.
        var stats = Widgets.Label(name + "Stats", t, "", S.Small, S.TextDim, new Vector2(0.5f, 0), new Vector2(0, coins ? 276 : 176), new Vector2(580, 32), TextAlign.Center, new Vector2(0.5f, 0));
        screen.AddComponent(new ResultSummary { LevelName = levelName, Coins = coinText, Stats = stats });

        var size = new Vector2(176, 64);
        float y = -30;
        if (next)
        {
            Widgets.Button(name + "BackButton", t, new Vector2(0.5f, 1), new Vector2(-190, y), size, "Menu", InterfaceIcons.Home, S.Neutral, new Vector2(0.5f, 1)).OnClick.AddListener(c.LoadPreviousLevel);
            Widgets.Button(name + "ReplayButton", t, new Vector2(0.5f, 1), new Vector2(0, y), size, "Replay", InterfaceIcons.Replay, S.Sky, new Vector2(0.5f, 1)).OnClick.AddListener(c.LoadCurrentLevel);
            var go = Widgets.Button(name + "NextButton", t, new Vector2(0.5f, 1), new Vector2(190, y), size, "Next", InterfaceIcons.Next, S.Good, new Vector2(0.5f, 1));
            go.OnClick.AddListener(c.LoadNextLevel);
            go.SceneObject.AddComponent(new VirtualButtonClick { Button = ConfirmButton });
        }
        else
        {
            Widgets.Button(name + "BackButton", t, new Vector2(0.5f, 1), new Vector2(-100, y), size, "Menu", InterfaceIcons.Home, S.Neutral, new Vector2(0.5f, 1)).OnClick.AddListener(c.LoadPreviousLevel);
            var again = Widgets.Button(name + "ReplayButton", t, new Vector2(0.5f, 1), new Vector2(100, y), size, "Retry", InterfaceIcons.Replay, S.Ember, new Vector2(0.5f, 1));
            again.OnClick.AddListener(c.LoadCurrentLevel);
            again.SceneObject.AddComponent(new VirtualButtonClick { Button = ConfirmButton });
        }
        return (screen, t);
    }
}
