/*
 * Builds the game scene's interface in code and hands it back for wiring. BuildInterface creates
 * the canvases, the heads-up display and the tutorial panel, then calls one builder for each group
 * of modal screens. They share one GamePlayUI, and each builder fills in the screens and texts it
 * made. Build needs the controller first, because buttons hook its methods, and runs this before
 * the climbers and cameras, which take the controls canvas and the zoom group from the result.
 * Whatever depends on the cameras, such as the zoom buttons' listeners, is connected by Build
 * afterwards.
 */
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
    /// <summary>
    /// Filled in by the screen builders; Build assigns it to the controller once BuildInterface has
    /// returned.
    /// </summary>
    public required GamePlayUI Interface { get; init; }
    /// <summary>
    /// Comes back empty: Build puts each climber's controls on it.
    /// </summary>
    public required Transform ControlsCanvas { get; init; }
    public required Transform HudCanvas { get; init; }
    /// <summary>
    /// Build hands this to the controller as its Tutorial; it starts inactive.
    /// </summary>
    public required SceneObject TutorialPanel { get; init; }
    public required Transform TutorialCanvas { get; init; }
    public required UIButton CameraButton { get; init; }
    /// <summary>
    /// Passed to both follow cameras as their CameraControlls. It starts invisible and not
    /// interactable.
    /// </summary>
    public required UIGroup ZoomControls { get; init; }
    /// <summary>
    /// Has no listener yet. The cameras are made after the interface, so Build connects this to the
    /// top view's Closer, and ZoomOut to its Farther.
    /// </summary>
    public required UIButton ZoomIn { get; init; }
    public required UIButton ZoomOut { get; init; }
    /// <summary>On the level brief: plays the level again with the tutorial's cards (shown where they were seen before).</summary>
    public required UIButton GuideButton { get; init; }
    public required SceneObject ViewChangePanal { get; init; }
    /// <summary>
    /// Complete only when Build has set its Cameras; Controller and Settings are set while the
    /// interface is built.
    /// </summary>
    public required GamePlayKeys Keys { get; init; }
}

public static partial class GamePlayScene
{
    /// <summary>
    /// Virtual button for the way forward, bound to Enter and Space in BindKeys. The brief's start
    /// button carries it, and so does Next or Retry on each result card.
    /// </summary>
    public const string ConfirmButton = "confirm";
    public const string CameraSwitchButton = "camswitch";
    /// <summary>
    /// Bound to Escape. The round pause button does not carry this name; it calls RequestPause
    /// through its own listener.
    /// </summary>
    public const string PauseButton = "pause";
    /// <summary>
    /// Each name has two keys in BindKeys, one on the main keyboard and one on the keypad.
    /// </summary>
    public const string ZoomInButton = "zoomin", ZoomOutButton = "zoomout";

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so (0, 0) is the top left and
    /// (1, 1) the bottom right. That is why offsets from a bottom or right edge are negative.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Returns the transform rather than the canvas, since widgets are parented by transform.
    /// </summary>
    private static Transform Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o.Transform;
    }

    /// <summary>
    /// The controller's Interface is still unset while this runs, so code here may hook the
    /// controller's methods but should not call them. The listeners run later, on a click.
    /// </summary>
    internal static GamePlayHud BuildInterface(TLW_GameController c)
    {
        var controls = Canvas("ControlsCanvas", UiLayers.Controls);
        var hud = Canvas("HudCanvas", UiLayers.Scene);
        var tutorialCanvas = Canvas("TutorialCanvas", UiLayers.Tutorial);
        var modal = Canvas("ModalCanvas", UiLayers.SceneModal);
        // Made before the widgets because the pause button and the pause screen hook its methods.
        // Its Settings follows below, once that screen exists.
        var keys = new SceneObject("GamePlayKeys").AddComponent(new GamePlayKeys { Controller = c });
        var ui = new GamePlayUI();

        // Heads-up display ---------------------------------------------------------------------
        var pause = Widgets.RoundButton(hud, new() { Name = "PauseButton", Icon = InterfaceIcons.Pause, Color = S.Chip, Anchor = Vector2.Zero, Offset = new Vector2(24, 24), Size = 76 });
        pause.OnClick.AddListener(keys.RequestPause);

        var objective = Widgets.Rect(hud, new() { Name = "ObjectivePanel", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 22), Size = new Vector2(600, 70), Pivot = new Vector2(0.5f, 0) });
        // 35 is half the height of 70. The timer (35 of 70), the coin row (36 of 72), the rewards
        // strip (38 of 76) and its chips (26 of 52) keep the same ratio, so change both numbers
        // together.
        Widgets.Panel(objective, S.Chip, 35f);
        Widgets.Icon(objective.Transform, new() { Name = "ObjectiveIcon", Image = InterfaceIcons.Flag, Color = S.Ember, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(40, 0), Size = 36 });
        Widgets.Label(objective.Transform, new() { Name = "ObjectiveCaption", Text = "OBJECTIVE", FontSize = 15f, Color = S.Ember, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(72, 8), Size = new Vector2(200, 18), Pivot = new Vector2(0, 0) });
        // The caption above fills 8 to 26, so this starts at 26 and ends at 62 inside the height
        // of 70. Across, 72 + 512 = 584 leaves 16 of the 600 free.
        ui.ObjectiveText = Widgets.Label(objective.Transform, new() { Name = "ObjectiveText", Text = "", FontSize = 24f, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(72, 26), Size = new Vector2(512, 36), Pivot = new Vector2(0, 0) });

        var timer = Widgets.Rect(hud, new() { Name = "GameTimer", Anchor = new Vector2(1, 0), Offset = new Vector2(-24, 22), Size = new Vector2(176, 70), Pivot = new Vector2(1, 0) });
        Widgets.Panel(timer, S.Chip, 35f);
        Widgets.Icon(timer.Transform, new() { Name = "TimerIcon", Image = InterfaceIcons.Clock, Color = S.Sky, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(40, 0), Size = 38 });
        ui.GameTimer = timer;
        // Anchor and pivot are both on the right edge, so the text box keeps its 18 units from
        // that edge if the panel's width changes.
        ui.TimerText = Widgets.Label(timer.Transform, new() { Name = "TimerText", Text = "00:00", FontSize = 36f, Color = S.Text, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-18, 0), Size = new Vector2(110, 50), Pivot = new Vector2(1, 0.5f) });

        var camera = Widgets.RoundButton(hud, new() { Name = "CameraSwitchButton", Icon = InterfaceIcons.Camera, Color = S.Chip, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-28, -70), Size = 84, Pivot = new Vector2(1, 0.5f) });
        camera.OnClick.AddListener(c.CameraSwitching);
        // Ties the camera switch to its virtual button, so the C key and replays reach the same
        // listener as a click.
        camera.SceneObject.AddComponent(new VirtualButtonClick { Button = CameraSwitchButton });
        Widgets.Label(camera.SceneObject.Transform, new() { Name = "CameraSwitchKey", Text = "C", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 1f), Offset = new Vector2(0, 4), Size = new Vector2(84, 24), Pivot = new Vector2(0.5f, 0) });

        // Under the camera switch and its key hint, above the right jump button.
        var zoom = Widgets.Rect(hud, new() { Name = "ZoomControls", Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-38, 12), Size = new Vector2(64, 140), Pivot = new Vector2(1, 0) });
        // One group over both buttons, so a single alpha and a single switch govern the pair.
        var zoomGroup = zoom.AddComponent(new UIGroup { Alpha = 0f, Interactable = false });
        var zoomIn = Widgets.RoundButton(zoom.Transform, new() { Name = "ZoomInButton", Icon = InterfaceIcons.Plus, Color = S.Chip, Anchor = new Vector2(0.5f, 0), Offset = Vector2.Zero, Size = 64, Pivot = new Vector2(0.5f, 0) });
        // Hangs from the column's bottom while zoom in hangs from its top: two buttons of 64 in a
        // height of 140 leave a gap of 12.
        var zoomOut = Widgets.RoundButton(zoom.Transform, new() { Name = "ZoomOutButton", Icon = InterfaceIcons.Minus, Color = S.Chip, Anchor = new Vector2(0.5f, 1), Offset = Vector2.Zero, Size = 64, Pivot = new Vector2(0.5f, 1) });

        // Starts 26 below the objective panel, which ends at 22 + 70 = 92.
        var viewChange = Widgets.Rect(hud, new() { Name = "ViewChangePanal", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 118), Size = new Vector2(720, 96), Pivot = new Vector2(0.5f, 0) });
        Widgets.Panel(viewChange, S.Card, 24f);
        Widgets.Icon(viewChange.Transform, new() { Name = "ViewChangeIcon", Image = InterfaceIcons.Camera, Color = S.Sky, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(48, 0), Size = 44 });
        // Ends at 88 + 420 = 508, short of the Follow button, whose left edge is at 720 - 16 - 180
        // = 524. A wider text would run under it.
        Widgets.Label(viewChange.Transform, new() { Name = "ViewChangeText", Text = "Jumps need the follow view.", FontSize = S.Body, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(88, -14), Size = new Vector2(420, 34), Pivot = new Vector2(0, 0.5f) });
        Widgets.Label(viewChange.Transform, new() { Name = "ViewChangeHint", Text = "Switch back to climb on.", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(88, 16), Size = new Vector2(420, 28), Pivot = new Vector2(0, 0.5f) });
        var follow = Widgets.Button(viewChange.Transform, new() { Name = "FollowViewButton", Label = "Follow", Icon = InterfaceIcons.Camera, Color = S.Sky, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-16, 0), Size = new Vector2(180, 56), Pivot = new Vector2(1, 0.5f) });
        // Hides the notice before switching. The controller holds this same panel, so whatever the
        // switch does to it comes last and stands.
        follow.OnClick.AddListener(() => { viewChange.SetActive(false); c.CameraSwitching(); });
        viewChange.AddComponent(new AutoHide { Seconds = 3f });
        // Starts hidden; the controller receives the panel from Build as its ViewChangePanal.
        viewChange.SetActive(false);

        // The tutorial's full-screen panel; instructions and lifted controls are placed on it per level.
        var tutorialPanel = Widgets.Fill("TutorialPanel", tutorialCanvas);
        tutorialPanel.AddComponent(new UIImage { Color = S.Backdrop, Shape = ImageShape.Rectangle });
        tutorialPanel.SetActive(false);

        // Screens -------------------------------------------------------------------------------
        var guide = BuildBrief(modal, c, ui);
        BuildPause(modal, c, ui, keys);
        // The pause screen already hooks OpenSettingsFromPause, which is fine because that runs on
        // a click, after this has been set.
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

    /// <summary>
    /// Builds the level brief and returns its guide button, still hidden, so that other code can
    /// decide when to offer it.
    /// </summary>
    private static UIButton BuildBrief(Transform modal, TLW_GameController c, GamePlayUI ui)
    {
        var (screen, card) = Widgets.Modal("LevelBrief", modal, new Vector2(680, 420));
        ui.LevelBrief = screen;
        var t = card.Transform;
        Widgets.Icon(t, new() { Name = "BriefIcon", Image = InterfaceIcons.Flag, Color = S.Ember, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 58), Size = 56 });
        // Goes to BriefOnStart below instead of into the shared interface object, unlike the
        // briefing text.
        var title = Widgets.Label(t, new() { Name = "BriefTitle", Text = "", FontSize = S.Title, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 96), Size = new Vector2(620, 56), Pivot = new Vector2(0.5f, 0) });
        ui.BriefingText = Widgets.Label(t, new() { Name = "BriefingText", Text = "", FontSize = S.Body, Color = S.TextDim, Align = TextAlign.Top, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 162), Size = new Vector2(580, 140), Pivot = new Vector2(0.5f, 0) });
        // Ties the card to the length of the briefing, counting at least two lines. At the
        // starting height of 420 the text box ends at 302 and the start button begins at 420 - 30
        // - 68 = 322; the button is anchored to the bottom edge, so it moves with it.
        screen.AddComponent(new FitPanelToText { Label = ui.BriefingText, Panel = card.GetComponent<UIRect>(), MinLines = 2 });
        var go = Widgets.Button(t, new() { Name = "BriefStartButton", Label = "Start climbing", Icon = InterfaceIcons.Check, Color = S.Ember, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -30), Size = new Vector2(300, 68), Pivot = new Vector2(0.5f, 1) });
        go.OnClick.AddListener(c.HideLevelBrief);
        go.SceneObject.AddComponent(new VirtualButtonClick { Button = ConfirmButton });
        var close = Widgets.RoundButton(t, new() { Name = "BriefCloseButton", Icon = InterfaceIcons.Close, Color = S.Neutral, Anchor = new Vector2(1, 0), Offset = new Vector2(-18, 18), Size = 52, Pivot = new Vector2(1, 0) });
        // Closing does the same as starting: both leave through HideLevelBrief, so the brief has a
        // single way out.
        close.OnClick.AddListener(c.HideLevelBrief);
        // Sits on an object of its own outside the brief, so hiding the brief does not switch it
        // off.
        new SceneObject("BriefOnStart").AddComponent(new BriefOnStart { Controller = c, Title = title });
        var guide = Widgets.Button(t, new() { Name = "BriefGuideButton", Label = "Guide", Icon = InterfaceIcons.Replay, Color = S.Neutral, Anchor = new Vector2(0, 0), Offset = new Vector2(22, 22), Size = new Vector2(170, 52), Pivot = new Vector2(0, 0) });
        // The progress must be forgotten before the level loads again, or the reload would still
        // find the tutorial marked as seen.
        guide.OnClick.AddListener(() => { TutorialProgress.Forget(); c.LoadCurrentLevel(); });
        guide.SceneObject.SetActive(false);
        return guide;
    }

    private static void BuildPause(Transform modal, TLW_GameController c, GamePlayUI ui, GamePlayKeys keys)
    {
        var (screen, card) = Widgets.Modal("PauseScreen", modal, new Vector2(460, 500));
        ui.PauseScreen = screen;
        var t = card.Transform;
        Widgets.Icon(t, new() { Name = "PauseIcon", Image = InterfaceIcons.Pause, Color = S.Ember, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 52), Size = 48 });
        Widgets.Label(t, new() { Name = "PauseTitle", Text = "Paused", FontSize = S.Title, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 84), Size = new Vector2(400, 56), Pivot = new Vector2(0.5f, 0) });
        // Shared by the four buttons below, which step down by 76 (188, 264, 340, 416). With a
        // height of 64 that leaves 12 between them, so a taller button needs a larger step.
        var size = new Vector2(320, 64);
        Widgets.Button(t, new() { Name = "ResumeButton", Label = "Resume", Icon = InterfaceIcons.Play, Color = S.Good, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 188), Size = size }).OnClick.AddListener(c.ResumeGame);
        Widgets.Button(t, new() { Name = "ReplayButton", Label = "Replay", Icon = InterfaceIcons.Replay, Color = S.Sky, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 264), Size = size }).OnClick.AddListener(c.LoadCurrentLevel);
        // Goes through the keys object instead of the controller, because that object holds the
        // settings panel.
        Widgets.Button(t, new() { Name = "SettingsButton", Label = "Settings", Icon = InterfaceIcons.Gear, Color = S.Neutral, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 340), Size = size }).OnClick.AddListener(keys.OpenSettingsFromPause);
        Widgets.Button(t, new() { Name = "BackButton", Label = "Back to menu", Icon = InterfaceIcons.Home, Color = S.Neutral, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 416), Size = size }).OnClick.AddListener(c.LoadPreviousLevel);
        // The store, with the game held until it closes; the pause screen stays under it.
        Widgets.RoundButton(t, new() { Name = StoreScene.OpenButtonName, Icon = StoreScene.Bag, Color = S.Ember, Anchor = new Vector2(1, 0), Offset = new Vector2(-20, 20), Size = 60, Pivot = new Vector2(1, 0) })
            .OnClick.AddListener(static () => Ridgeline.Menus.TLW_StoreManager.Instance?.OpenStore(true));
    }

    /// <summary>
    /// Builds the settings screen and returns its volume component, which BuildInterface gives to
    /// the keys object. The sliders come first because the component needs them, and the listeners
    /// last because they capture the component.
    /// </summary>
    private static TLW_GameSettings BuildSettings(Transform modal, TLW_GameController c, GamePlayUI ui)
    {
        var (screen, card) = Widgets.Modal("SettingsScreen", modal, new Vector2(600, 490));
        ui.SettingsScreen = screen;
        var t = card.Transform;
        Widgets.Icon(t, new() { Name = "SettingsIcon", Image = InterfaceIcons.Gear, Color = S.Ember, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 52), Size = 48 });
        Widgets.Label(t, new() { Name = "SettingsTitle", Text = "Settings", FontSize = S.Title, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 84), Size = new Vector2(500, 56), Pivot = new Vector2(0.5f, 0) });
        var music = Widgets.Slider("MusicSlider", t, new Vector2(0, 162), 520, InterfaceIcons.Music, "Music");
        var sound = Widgets.Slider("SFXSlider", t, new Vector2(0, 236), 520, InterfaceIcons.Speaker, "Sound");
        DisplaySettings.Build(t, 312);
        // The volume panel lives on the screen object, so saving or cancelling also closes it.
        var settings = screen.AddComponent(new TLW_GameSettings { MusicSlider = music, SFXSlider = sound });
        screen.SetActive(false);
        // The slider's new value is dropped here, since SetMusicVolume takes no argument and the
        // component has the slider itself.
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        sound.OnValueChanged.AddListener(_ => settings.SetSFXVolume());
        var size = new Vector2(220, 64);
        // Discards the changes before closing, just as Save stores them before closing. The two
        // buttons are 220 wide and centred at -120 and 120, which leaves 20 between them.
        Widgets.Button(t, new() { Name = "SettingsCancelButton", Label = "Cancel", Icon = InterfaceIcons.Close, Color = S.Neutral, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(-120, -30), Size = size, Pivot = new Vector2(0.5f, 1) })
            .OnClick.AddListener(() => { settings.DiscardSettings(); c.CloseSettings(); });
        Widgets.Button(t, new() { Name = "SettingsSaveButton", Label = "Save", Icon = InterfaceIcons.Check, Color = S.Good, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(120, -30), Size = size, Pivot = new Vector2(0.5f, 1) })
            .OnClick.AddListener(() => { settings.SaveSettings(); c.CloseSettings(); });
        return settings;
    }

    /// <summary>
    /// Builds the three result cards, then the failure reason and the rewards strip. The reason
    /// goes on the failure card; the strip goes on the canvas, so it does not depend on which card
    /// is up.
    /// </summary>
    private static void BuildResults(Transform modal, TLW_GameController c, GamePlayUI ui)
    {
        // Game complete sits under the failure panel: a survival loss shows both, and the loss reads on top.
        ui.GameComplete = ResultCard(modal, c, "GameComplete", "Game Complete", InterfaceIcons.Flag, S.Gold, next: true, coins: true).Screen;
        ui.LevelComplete = ResultCard(modal, c, "LevelComplete", "Level Complete", InterfaceIcons.Check, S.Good, next: true, coins: true).Screen;
        // Keeps the card as well as the screen, because the reason panel has to be placed on it.
        var failed = ResultCard(modal, c, "LevelFailed", "Level Failed", InterfaceIcons.Warning, S.Bad, next: false, coins: false);
        ui.LevelFailed = failed.Screen;

        // Fits between the failure card's record line, which ends at 176 + 32 = 208, and its
        // buttons, which start at 420 - 30 - 64 = 326. This panel fills 212 to 296.
        var reason = Widgets.Rect(failed.Card, new() { Name = "ReasonPanel", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 212), Size = new Vector2(520, 84), Pivot = new Vector2(0.5f, 0) });
        Widgets.Panel(reason, new Color(0.92f, 0.36f, 0.33f, 0.16f), 20f, outline: false);
        ui.ReasonPanel = reason;
        ui.ReasonIcon = Widgets.Icon(reason.Transform, new() { Name = "ReasonIcon", Image = InterfaceIcons.Warning, Color = S.Bad, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(46, 0), Size = 44 });
        ui.ReasonText = Widgets.Label(reason.Transform, new() { Name = "ReasonText", Text = "", FontSize = S.Body, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(86, 0), Size = new Vector2(414, 70), Pivot = new Vector2(0, 0.5f) });

        // The rewards strip rides below whichever result card is up.
        var rewards = Widgets.Rect(modal, new() { Name = "RewardsPanel", Anchor = Centre, Offset = new Vector2(0, 262), Size = new Vector2(600, 76), Pivot = new Vector2(0.5f, 0.5f) });
        Widgets.Panel(rewards, S.Card, 38f);
        Widgets.Label(rewards.Transform, new() { Name = "RewardsCaption", Text = "REWARDS", FontSize = 16f, Color = S.Ember, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(34, 0), Size = new Vector2(110, 30), Pivot = new Vector2(0, 0.5f) });
        ui.RewardsPanel = rewards;
        const int slots = 3;
        // The three arrays share an index: entry i of each belongs to the same chip. The loop
        // fills every entry.
        var texts = new UIText?[slots];
        var chips = new SceneObject?[slots];
        var icons = new UIImage?[slots];
        for (int i = 0; i < slots; i++)
        {
            // Chips start at 150, 296 and 442, with 14 between them, and the last ends at 574 of
            // the strip's 600. A fourth would start at 588 and run past the end, so more slots
            // need a wider strip or smaller chips.
            var chip = Widgets.Rect(rewards.Transform, new() { Name = "RewardChip" + i, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(150 + i * 146, 0), Size = new Vector2(132, 52), Pivot = new Vector2(0, 0.5f) });
            Widgets.Panel(chip, S.Chip, 26f, outline: false);
            icons[i] = Widgets.Icon(chip.Transform, new() { Name = "RewardIcon" + i, Image = InterfaceIcons.Coin, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(28, 0), Size = 32 });
            texts[i] = Widgets.Label(chip.Transform, new() { Name = "RewardText" + i, Text = "0", FontSize = 28f, Color = S.Text, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-16, 0), Size = new Vector2(80, 40), Pivot = new Vector2(1, 0.5f) });
            chips[i] = chip;
        }
        // The interface object gets the texts, while the chips and icons go to RewardChips on the
        // strip, so a change to the slots touches both.
        ui.RewardsText = texts;
        rewards.AddComponent(new RewardChips { Chips = chips, Icons = icons });
    }

    /// <summary>
    /// Builds one result card. The next flag picks the win layout with three buttons over the loss
    /// layout with two, and coins adds the coin row and moves the record line down. Part names
    /// start with the card's name, which keeps them distinct among the cards. It returns the screen
    /// to show or hide and the card for further content.
    /// </summary>
    private static (SceneObject Screen, Transform Card) ResultCard(Transform modal, TLW_GameController c, string name, string title, ImageData icon, Color accent,
        bool next, bool coins)
    {
        var (screen, card) = Widgets.Modal(name, modal, new Vector2(640, 420), -30);
        var t = card.Transform;
        // Starts 44 above the card's top edge and is 104 high, so the badge straddles that edge
        // and ends at 60, clear of the title at 76.
        var band = Widgets.Rect(t, new() { Name = name + "Band", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, -44), Size = new Vector2(104, 104), Pivot = new Vector2(0.5f, 0) });
        band.AddComponent(new UIImage { Color = accent, Shape = ImageShape.Circle, Outline = 5f, OutlineColor = S.Card });
        Widgets.Icon(band.Transform, new() { Name = name + "Icon", Image = icon, Color = S.Text, Anchor = Centre, Offset = Vector2.Zero, Size = 58 });
        Widgets.Label(t, new() { Name = name + "Title", Text = title, FontSize = S.Title, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 76), Size = new Vector2(580, 56), Pivot = new Vector2(0.5f, 0) });
        var levelName = Widgets.Label(t, new() { Name = name + "LevelName", Text = "", FontSize = S.Subtitle, Color = accent, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 134), Size = new Vector2(580, 40), Pivot = new Vector2(0.5f, 0) });
        // Stays null on a card without a coin row, and ResultSummary is given that null.
        UIText? coinText = null;
        if (coins)
        {
            var row = Widgets.Rect(t, new() { Name = name + "Coins", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 196), Size = new Vector2(280, 72), Pivot = new Vector2(0.5f, 0) });
            Widgets.Panel(row, S.Chip, 36f, outline: false);
            Widgets.Icon(row.Transform, new() { Name = name + "CoinIcon", Image = InterfaceIcons.Coin, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(44, 0), Size = 46 });
            coinText = Widgets.Label(row.Transform, new() { Name = name + "CoinText", Text = "+0", FontSize = 40f, Color = S.Gold, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-28, 0), Size = new Vector2(170, 56), Pivot = new Vector2(1, 0.5f) });
        }
        // The round's record line: under the coins on a win, under the level's name above the reason on a loss.
        var stats = Widgets.Label(t, new() { Name = name + "Stats", Text = "", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, coins ? 276 : 176), Size = new Vector2(580, 32), Pivot = new Vector2(0.5f, 0) });
        // Loss is taken from the next flag, so a card without a Next button counts as a loss.
        screen.AddComponent(new ResultSummary { LevelName = levelName, Coins = coinText, Stats = stats, Loss = !next });

        // Three buttons of this width at -190, 0 and 190 leave gaps of 14 and span 556 of the
        // card's 640. The loss layout's two, at -100 and 100, leave 24.
        var size = new Vector2(176, 64);
        float y = -30;
        if (next)
        {
            Widgets.Button(t, new() { Name = name + "BackButton", Label = "Menu", Icon = InterfaceIcons.Home, Color = S.Neutral, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(-190, y), Size = size, Pivot = new Vector2(0.5f, 1) }).OnClick.AddListener(c.LoadPreviousLevel);
            Widgets.Button(t, new() { Name = name + "ReplayButton", Label = "Replay", Icon = InterfaceIcons.Replay, Color = S.Sky, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, y), Size = size, Pivot = new Vector2(0.5f, 1) }).OnClick.AddListener(c.LoadCurrentLevel);
            var go = Widgets.Button(t, new() { Name = name + "NextButton", Label = "Next", Icon = InterfaceIcons.Next, Color = S.Good, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(190, y), Size = size, Pivot = new Vector2(0.5f, 1) });
            go.OnClick.AddListener(c.LoadNextLevel);
            // Confirm goes to Next after a win, so Enter or Space moves on to the next level.
            go.SceneObject.AddComponent(new VirtualButtonClick { Button = ConfirmButton });
        }
        else
        {
            Widgets.Button(t, new() { Name = name + "BackButton", Label = "Menu", Icon = InterfaceIcons.Home, Color = S.Neutral, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(-100, y), Size = size, Pivot = new Vector2(0.5f, 1) }).OnClick.AddListener(c.LoadPreviousLevel);
            var again = Widgets.Button(t, new() { Name = name + "ReplayButton", Label = "Retry", Icon = InterfaceIcons.Replay, Color = S.Ember, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(100, y), Size = size, Pivot = new Vector2(0.5f, 1) });
            again.OnClick.AddListener(c.LoadCurrentLevel);
            // With no Next on this card, confirm goes to Retry, so the same keys play the level
            // again.
            again.SceneObject.AddComponent(new VirtualButtonClick { Button = ConfirmButton });
        }
        return (screen, t);
    }
}
