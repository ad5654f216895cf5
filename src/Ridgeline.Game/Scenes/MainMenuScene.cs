/*
 * Builds the main menu and its settings and exit dialogs, and holds the backdrop, title and icons
 * that go with them. Build creates the TLW_MainMenu controller first, because the buttons bind
 * straight to its methods, and gives it the two dialogs once they exist. MainMenuKeys then reads
 * those same dialog references to decide whether Enter may start a game. MenuBackdrop is also used
 * by the loading screen, so changes to it show in both places. MenuIcons paints each icon from a
 * shape function on first use and keeps the image.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;
using Scenes = Ridgeline.Session.Scenes;
using I = InterfaceIcons;

/// <summary>
/// The main menu: a climber on a ledge before the ranges, the title, the two modes and the settings
/// and exit screens on the left, the studio's links along the bottom right.
/// </summary>
public static class MainMenuScene
{
    public const string ShareMessage = "Climb with me: jump, grip and reach the summit!";
    public const string ResetTitle = "Reset all progress?";
    public const string ResetMessage = "Levels, coins, climbers and store items start again.";
    /// <summary>
    /// Serves both as the button's caption and as the answer the reset handler compares with, so
    /// the two cannot drift apart.
    /// </summary>
    public const string ResetCaption = "Reset";
    public const string CancelCaption = "Cancel";

    /// <summary>
    /// Ties the menu's scene name to Build, so it has to run before a transition asks for that
    /// scene.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneTransition.NameOf(Scenes.MainMenu), Build);

    public static void Build(Scene scene)
    {
        PersistentSystems.Add();
        StoreScene.Add();
        MenuBackdrop.Build(AtmospherePreset.Morning, 2031);

        var controller = new SceneObject("MainMenu", scene);
        // Level mode goes to the level selection first, while survival goes straight to the player
        // selection, as it has no level to choose.
        var menu = controller.AddComponent(new TLW_MainMenu
        {
            NextScene = Scenes.LevelSelection,
            EnableLoadingScreen = false,
            EnableSurvivalMode = true,
            SurvivalModeScene = Scenes.PlayerSelection,
            ShareMessage = ShareMessage,
        });

        var canvas = new SceneObject("MenuCanvas", scene);
        canvas.AddComponent(new Canvas { SortOrder = UiLayers.Scene });
        // The dialogs get a canvas of their own with the SceneModal sort order, apart from the
        // menu's widgets.
        var modal = new SceneObject("MenuModalCanvas", scene);
        modal.AddComponent(new Canvas { SortOrder = UiLayers.SceneModal });
        var ui = canvas.Transform;

        MenuBackdrop.Title(ui, "Ridgeline", "Climb. Grip. Reach the summit.");

        var size = new Vector2(340, 70);
        var left = new Vector2(0, 0);
        // The four buttons sit 86 apart, 70 high with a gap of 16, at 300, 386, 472 and 558. The
        // last ends at 628, inside the shade that runs from 32 to 688. A fifth row would end at
        // 714 and need a taller MenuShadeHeight.
        Widgets.Button(ui, new() { Name = "PlayLevelsButton", Label = "Play levels", Icon = I.Play, Color = S.Ember, Anchor = left, Offset = new Vector2(72, 300), Size = size, Pivot = left }).OnClick.AddListener(menu.PlayLevelsMode);
        // The key hint is centred on its button: 322 plus half of 26 is 335, the same as 300 plus
        // half of 70. The Quit hint follows the same sum, so move a hint with its button.
        Widgets.Label(ui, new() { Name = "PlayLevelsKey", Text = "Enter", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Left, Anchor = left, Offset = new Vector2(424, 322), Size = new Vector2(80, 26), Pivot = left });
        Widgets.Button(ui, new() { Name = "SurvivalButton", Label = "Survival", Icon = I.Clock, Color = S.Sky, Anchor = left, Offset = new Vector2(72, 386), Size = size, Pivot = left }).OnClick.AddListener(menu.PlaySurvivalMode);
        Widgets.Button(ui, new() { Name = "SettingsButton", Label = "Settings", Icon = I.Gear, Color = S.Neutral, Anchor = left, Offset = new Vector2(72, 472), Size = size, Pivot = left }).OnClick.AddListener(menu.OpenSettingsScreen);
        Widgets.Button(ui, new() { Name = "ExitButton", Label = "Quit", Icon = MenuIcons.Power, Color = S.Neutral, Anchor = left, Offset = new Vector2(72, 558), Size = size, Pivot = left }).OnClick.AddListener(menu.OpenExitScreen);
        Widgets.Label(ui, new() { Name = "ExitKey", Text = "Esc", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Left, Anchor = left, Offset = new Vector2(424, 580), Size = new Vector2(80, 26), Pivot = left });

        // The studio's links, round and quiet, in the lower right, leaving the corner to the house icon.
        const float linkStep = 100;
        // Keeps the links clear of the house icon in the corner: its margin, its card width and 16
        // more.
        float linksRight = CrossPromo.CrossPromoTemplates.IconMargin + CrossPromo.CrossPromoTemplates.IconCardSize.X + 16;
        // The width is 60 at each end plus one step between neighbours, 120 + 4 * 100 = 520 for
        // five links. The 4 is the number of links minus one and must follow the list below.
        var links = Widgets.Rect(ui, new() { Name = "LinksPanel", Anchor = new Vector2(1, 1), Offset = new Vector2(-linksRight, -24), Size = new Vector2(120 + 4 * linkStep, 120), Pivot = new Vector2(1, 1) });
        Widgets.Panel(links, S.Chip, 30f);
        (string Name, string Label, ImageData Icon, Action Click)[] items =
        [
            ("ShareButton", "Share", MenuIcons.Share, menu.ShareGame),
            ("RateButton", "Rate", MenuIcons.Star, menu.RateGame),
            ("MoreGamesButton", "More games", MenuIcons.Grid, menu.OpenMoreGames),
            ("LikeUsButton", "Like us", MenuIcons.Heart, menu.LikeUs),
            ("PrivacyButton", "Privacy", MenuIcons.Shield, menu.PrivacyDialogue),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            // Centre of link i: the third, i = 2, sits at 60 + 200 = 260, the middle of the 520
            // wide panel. Button and caption both build on it with centred pivots, so they stay
            // aligned.
            var x = new Vector2(60 + i * linkStep, 0);
            var button = Widgets.RoundButton(links.Transform, new() { Name = items[i].Name, Icon = items[i].Icon, Color = S.Neutral, Anchor = new Vector2(0, 0), Offset = x + new Vector2(0, 16), Size = 62, Pivot = new Vector2(0.5f, 0) });
            button.OnClick.AddListener(items[i].Click);
            Widgets.Label(links.Transform, new() { Name = items[i].Name + "Caption", Text = items[i].Label, FontSize = 18f, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0, 0), Offset = x + new Vector2(0, 84), Size = new Vector2(110, 24), Pivot = new Vector2(0.5f, 0) });
        }

        // The coin balance and the store, top right.
        var coins = Widgets.Rect(ui, new() { Name = "CoinsPanel", Anchor = new Vector2(1, 0), Offset = new Vector2(-24, 22), Size = new Vector2(200, 70), Pivot = new Vector2(1, 0) });
        Widgets.Panel(coins, S.Chip, 35f);
        Widgets.Icon(coins.Transform, new() { Name = "CoinsIcon", Image = I.Coin, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(40, 0), Size = 40 });
        var amount = Widgets.Label(coins.Transform, new() { Name = "CoinsAmount", Text = "0", FontSize = 34f, Color = S.Text, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-20, 0), Size = new Vector2(120, 50), Pivot = new Vector2(1, 0.5f) });
        // The "0" is only a starting text; the component gets the label to write the balance into.
        coins.AddComponent(new CoinBalance { Text = amount });
        // The offset of -240 adds up the coin panel's margin of 24, its width of 200 and a gap of
        // 16, so it changes with that panel.
        StoreScene.OpenButton(ui, new Vector2(1, 0), new Vector2(-240, 22), new Vector2(190, 70));

        // The controller gets its dialogs here, after its creation, because building them needs
        // the controller for their buttons.
        menu.SettingsScreen = BuildSettings(modal.Transform, menu);
        menu.ExitScreen = BuildExit(modal.Transform, menu);
        controller.AddComponent(new MainMenuKeys { Menu = menu });
    }

    /// <summary>
    /// Builds the settings dialog and wires its controls, returning the screen object that the menu
    /// opens and closes. Slider changes go to the settings component at once, while Save and Cancel
    /// decide whether they are kept.
    /// </summary>
    private static SceneObject BuildSettings(Transform modal, TLW_MainMenu menu)
    {
        var (screen, card) = Widgets.Modal("SettingsScreen", modal, new Vector2(600, 670));
        var t = card.Transform;
        Widgets.Icon(t, new() { Name = "SettingsIcon", Image = I.Gear, Color = S.Ember, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 52), Size = 48 });
        Widgets.Label(t, new() { Name = "SettingsTitle", Text = "Settings", FontSize = S.Title, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 84), Size = new Vector2(500, 56), Pivot = new Vector2(0.5f, 0) });
        var music = Widgets.Slider("MusicSlider", t, new Vector2(0, 162), 520, I.Music, "Music");
        var sound = Widgets.Slider("SFXSlider", t, new Vector2(0, 236), 520, I.Speaker, "Sound");
        // The component has to hold both sliders before the listeners go on. The handlers ignore
        // the value they are passed, since the setters take no argument.
        var settings = screen.AddComponent(new TLW_GameSettings { MusicSlider = music, SFXSlider = sound });
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        sound.OnValueChanged.AddListener(_ => settings.SetSFXVolume());

        DisplaySettings.Build(t, 312);
        var reset = Widgets.Button(t, new() { Name = "ResetProgressButton", Label = "Reset progress", Icon = I.Replay, Color = S.Bad, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 382), Size = new Vector2(300, 56), Pivot = new Vector2(0.5f, 0) });
        var done = Widgets.Label(t, new() { Name = "ResetProgressDone", Text = "Progress reset.", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 440), Size = new Vector2(300, 24), Pivot = new Vector2(0.5f, 0) });
        // The notice shows only after a confirmed reset. Save and Cancel both hide it again, so it
        // does not greet the player the next time the dialog opens.
        done.SceneObject.SetActive(false);
        // Nothing is dropped on one click: the player confirms first.
        reset.OnClick.AddListener(() => AlertDialog.Show(ResetTitle, ResetMessage, [ResetCaption, CancelCaption], answer =>
        {
            // The dialog answers with the caption of the chosen button. Anything but the reset
            // caption, Cancel included, leaves all progress alone.
            if (answer != ResetCaption) return;
            menu.ResetGame();
            // Must follow ResetGame: it fills the unlock list only if it finds it empty.
            AfterReset();
            // The sliders follow the new record, so cancelling or saving keeps its volumes.
            settings.LoadStoredValues();
            done.SceneObject.SetActive(true);
        }));

        var reminders = Widgets.Button(t, new() { Name = "RemindersSwitch", Label = Notifications.RemindersSwitch.OnText, Icon = I.Clock, Color = S.Neutral, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 470), Size = new Vector2(300, 56), Pivot = new Vector2(0.5f, 0) });
        // The label is found by the button's name with "Label" added, so renaming the button means
        // changing this string too. If it is not found, the switch gets a null label and no
        // exception is thrown here.
        screen.AddComponent(new Notifications.RemindersSwitch { Button = reminders, Label = reminders.SceneObject.Transform.Find("RemindersSwitchLabel")?.SceneObject.GetComponent<UIText>() });

        var size = new Vector2(220, 64);
        // Cancel and Save are 220 wide with centres at -120 and 120, which leaves 20 between them.
        var cancel = Widgets.Button(t, new() { Name = "SettingsCancelButton", Label = "Cancel", Icon = I.Close, Color = S.Neutral, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(-120, -30), Size = size, Pivot = new Vector2(0.5f, 1) });
        // The settings are dealt with before the screen closes, here by discarding them and under
        // Save by storing them.
        cancel.OnClick.AddListener(() => { settings.DiscardSettings(); done.SceneObject.SetActive(false); menu.CloseSettingsScreen(); });
        menu.SettingsCancel = cancel;
        Widgets.Button(t, new() { Name = "SettingsSaveButton", Label = "Save", Icon = I.Check, Color = S.Good, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(120, -30), Size = size, Pivot = new Vector2(0.5f, 1) })
            .OnClick.AddListener(() => { settings.SaveSettings(); done.SceneObject.SetActive(false); menu.CloseSettingsScreen(); });
        return screen;
    }

    /// <summary>What a reset of all progress also starts again: the unlock list, sized at once with the
    /// first climber open (as a first start does), and the store's inventory.</summary>
    internal static void AfterReset()
    {
        var unlocked = SaveData.Instance.isPlayerUnlocked;
        // A list that already has entries is left as it is and nothing is saved, so calling this
        // twice does not add climbers again.
        if (unlocked.Count == 0)
        {
            // At least one entry is made even if the settings report no players, so there is a
            // first climber to open. A total of 3 gives true, false, false.
            int total = Math.Max(1, TLWSettings.GetTotalPlayers());
            for (int i = 0; i < total; i++) unlocked.Add(i == 0);
            TLW_SaveLoad.SaveProgress();
        }
        // Runs whether or not the unlock list needed filling.
        Ridgeline.Menus.StoreInventory.Clear(StoreCatalogue.Slots);
    }

    /// <summary>
    /// Builds the exit dialog. Stay only closes it and Quit calls ExitGame; the screen is returned
    /// hidden, ready for the menu to open.
    /// </summary>
    private static SceneObject BuildExit(Transform modal, TLW_MainMenu menu)
    {
        var (screen, card) = Widgets.Modal("ExitScreen", modal, new Vector2(540, 320));
        var t = card.Transform;
        Widgets.Icon(t, new() { Name = "ExitIcon", Image = MenuIcons.Power, Color = S.Ember, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 52), Size = 48 });
        Widgets.Label(t, new() { Name = "ExitTitle", Text = "Leave the mountain?", FontSize = S.Title, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 84), Size = new Vector2(500, 56), Pivot = new Vector2(0.5f, 0) });
        Widgets.Label(t, new() { Name = "ExitText", Text = "Your progress is saved.", FontSize = S.Body, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 146), Size = new Vector2(460, 36), Pivot = new Vector2(0.5f, 0) });
        var size = new Vector2(200, 64);
        // Two buttons 200 wide with centres 112 either side of the middle, so 24 lies between
        // them.
        Widgets.Button(t, new() { Name = "ExitStayButton", Label = "Stay", Icon = I.Back, Color = S.Good, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(-112, -30), Size = size, Pivot = new Vector2(0.5f, 1) }).OnClick.AddListener(menu.CloseExitScreen);
        Widgets.Button(t, new() { Name = "ExitQuitButton", Label = "Quit", Icon = MenuIcons.Power, Color = S.Bad, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(112, -30), Size = size, Pivot = new Vector2(0.5f, 1) }).OnClick.AddListener(menu.ExitGame);
        screen.SetActive(false);
        return screen;
    }
}

/// <summary>Enter plays level mode while nothing is open over the menu.</summary>
internal sealed class MainMenuKeys : Behaviour, IUpdateStep
{
    public TLW_MainMenu? Menu;

    /// <summary>
    /// Runs every update but acts only in the one where Enter goes down, so holding the key does
    /// not start the mode repeatedly.
    /// </summary>
    void IUpdateStep.OnUpdate()
    {
        // Dialogues and ads over the menu own the keys, so Enter never reaches here under one.
        if (Menu == null || !Input.GetKeyDown(Key.Enter)) return;
        // The dialogs are tested by their state in the hierarchy, so a dialog whose parent is
        // inactive does not count as open. A dialog not yet assigned is null and does not block
        // Enter either.
        if (Menu.SettingsScreen is { ActiveInHierarchy: true } || Menu.ExitScreen is { ActiveInHierarchy: true }) return;
        Menu.PlayLevelsMode();
    }
}

/// <summary>The menus' backdrop and title, shared by the main menu and the loading screen.</summary>
internal static class MenuBackdrop
{
    /// <summary>The scenery under <paramref name="preset"/>, a camera, and a climber standing on a granite ledge.</summary>
    public static void Build(AtmospherePreset preset, int seed)
    {
        // The one seed drives the whole picture: the scenery uses it as it is and the two rocks
        // use seed + 1 and seed + 2, so they differ from each other and come out the same for the
        // same seed.
        Scenery.Build(seed, preset, flatRadius: 30f);

        var camera = new SceneObject("Main Camera") { Tag = Camera.ViewCameraTag };
        camera.Transform.Position = new Vector3(-1.5f, 3.2f, -7.5f);
        camera.Transform.LookAt(new Vector3(1.2f, 4.4f, 10f));
        camera.AddComponent(new Camera { FieldOfView = 52f, FarClip = 900f });
        camera.AddComponent(new SplashCameraDrift { Amplitude = 0.35f, Period = 14f });

        // Kept in a variable because three things depend on it: the rock's size, its height above
        // the ground and where the climber's feet go.
        var ledgeSize = new Vector3(4.2f, 2.6f, 3.4f);
        var ledge = RockFactory.Build(seed + 1, ledgeSize, RockStyle.Granite, "Ledge");
        // Half the height, 1.3, sets the ledge on the ground with its top at 2.6. The crag behind
        // follows the same rule, with 4.5 for its height of 9.
        ledge.Transform.Position = new Vector3(3.4f, ledgeSize.Y / 2, 4.5f);
        var back = RockFactory.Build(seed + 2, new Vector3(7f, 9f, 4f), RockStyle.Mossy, "Crag");
        back.Transform.Position = new Vector3(6.2f, 4.5f, 9.5f);
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f);

        // The pose asks its Flag function which states hold, and this one says yes to StandFlag
        // alone, so the climber just stands. The model must carry a ClimberPose, since the lookup
        // is not checked for null.
        var climber = WardrobeModel.Build("MenuClimber", 0, static model => model.GetComponent<ClimberPose>()!.Flag = static flag => flag == ClimberPose.StandFlag).SceneObject;
        climber.Transform.Position = new Vector3(3.1f, ledgeSize.Y, 4.1f);
        // About 148 degrees around the vertical axis, so the figure is turned three quarters of
        // the way round, not squarely to one side.
        climber.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.82f);
    }

    /// <summary>Height of the shade under the title that also holds the main menu's buttons.</summary>
    public const float MenuShadeHeight = 656f;

    /// <summary>Height of the shade when it holds the title and subtitle alone.</summary>
    public const float TitleShadeHeight = 252f;

    /// <summary>The title card in the upper left, over a soft shade <paramref name="shadeHeight"/> tall that
    /// keeps what it holds readable.</summary>
    public static void Title(Transform canvas, string title, string subtitle, float shadeHeight = MenuShadeHeight)
    {
        // Created before the texts so that it lies behind them. With the title alone it runs from
        // 32 to 32 + 252 = 284, just past the subtitle, which ends at 246.
        var shade = Widgets.Rect(canvas, new() { Name = "Shade", Anchor = Vector2.Zero, Offset = new Vector2(32, 32), Size = new Vector2(548, shadeHeight), Pivot = Vector2.Zero });
        var image = Widgets.Panel(shade, S.Ink.WithAlpha(0.5f), 34f);
        image.GradientBottom = S.Ink.WithAlpha(0.3f);
        // The shade also lies under the menu's buttons and is only decoration, so it leaves the
        // pointer alone.
        image.TakesPointer = false;
        Widgets.Label(canvas, new() { Name = "TitleText", Text = title, FontSize = 96f, Color = S.Text, Align = TextAlign.Left, Anchor = Vector2.Zero, Offset = new Vector2(64, 70), Size = new Vector2(560, 116), Pivot = Vector2.Zero });
        var accent = Widgets.Rect(canvas, new() { Name = "TitleAccent", Anchor = Vector2.Zero, Offset = new Vector2(72, 190), Size = new Vector2(200, 6), Pivot = Vector2.Zero });
        accent.AddComponent(new UIImage { Color = S.Ember, CornerRadius = 3f, TakesPointer = false });
        Widgets.Label(canvas, new() { Name = "SubtitleText", Text = subtitle, FontSize = S.Body, Color = S.TextDim, Align = TextAlign.Left, Anchor = Vector2.Zero, Offset = new Vector2(72, 210), Size = new Vector2(540, 36), Pivot = Vector2.Zero });
    }
}

/// <summary>The menu's own icons, drawn like the game scene's.</summary>
internal static class MenuIcons
{
    /// <summary>
    /// One slot for each icon, null until the property is first read. After that every reader gets
    /// the same image object, so changing one changes it wherever it is used.
    /// </summary>
    private static ImageData? power, share, star, grid, heart, shield;

    /// <summary>
    /// The shapes are distance functions, negative inside, with Y growing downwards. Min joins two
    /// shapes, and Max with a negated shape cuts that one out. Here a box cuts a gap in the top of
    /// a ring, and an upright stroke is joined into the gap.
    /// </summary>
    public static ImageData Power => power ??= Make("power", static p => MathF.Min(
        MathF.Max(I.Ring(p, 0.3f, 0.06f), -I.Box(p, new(0, -0.3f), new(0.13f, 0.2f), 0f)),
        I.Segment(p, new(0, -0.4f), new(0, -0.06f), 0.06f)));

    /// <summary>
    /// Three dots joined by two strokes. Both strokes start at the centre of the left dot and end
    /// at the centres of the right ones, so their ends are hidden inside the dots.
    /// </summary>
    public static ImageData Share => share ??= Make("share", static p => MathF.Min(MathF.Min(
        MathF.Min(I.Circle(p - new Vector2(0.24f, -0.26f), 0.11f), I.Circle(p - new Vector2(0.24f, 0.26f), 0.11f)),
        I.Circle(p - new Vector2(-0.24f, 0), 0.11f)),
        MathF.Min(I.Segment(p, new(-0.24f, 0), new(0.24f, -0.26f), 0.04f), I.Segment(p, new(-0.24f, 0), new(0.24f, 0.26f), 0.04f))));

    public static ImageData Star => star ??= Make("star", static p =>
    {
        // Starts at the largest value so that the first triangle always replaces it.
        float d = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart, starting at -90, which is straight up; the second, i = 1,
            // points to -18. Angles b and c lie 36 degrees to either side, where the inner corners
            // sit at radius 0.17 against 0.42 for the tip.
            float a = -MathF.PI / 2 + i * MathF.Tau / 5, b = a + MathF.PI / 5, c = a - MathF.PI / 5;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.42f;
            d = MathF.Min(d, I.Triangle(p, tip, new Vector2(MathF.Cos(b), MathF.Sin(b)) * 0.17f, new Vector2(MathF.Cos(c), MathF.Sin(c)) * 0.17f));
        }
        // The five triangles leave a hole in the middle, and a disc of radius 0.18 covers it, just
        // beyond the inner corners at 0.17. Subtracting 0.015 grows the outline slightly and
        // softens its points.
        return MathF.Min(d, I.Circle(p, 0.18f)) - 0.015f;
    });

    /// <summary>
    /// Four equal rounded squares, mirrored about the centre at 0.17 on both axes.
    /// </summary>
    public static ImageData Grid => grid ??= Make("grid", static p => MathF.Min(
        MathF.Min(I.Box(p, new(-0.17f, -0.17f), new(0.13f, 0.13f), 0.04f), I.Box(p, new(0.17f, -0.17f), new(0.13f, 0.13f), 0.04f)),
        MathF.Min(I.Box(p, new(-0.17f, 0.17f), new(0.13f, 0.13f), 0.04f), I.Box(p, new(0.17f, 0.17f), new(0.13f, 0.13f), 0.04f))));

    /// <summary>
    /// Two discs make the lobes and a triangle the point. Its upper corners at 0.33 nearly reach
    /// the discs' outer edges at 0.34, and growing it by 0.01 closes that difference.
    /// </summary>
    public static ImageData Heart => heart ??= Make("heart", static p => MathF.Min(
        MathF.Min(I.Circle(p - new Vector2(-0.15f, -0.1f), 0.19f), I.Circle(p - new Vector2(0.15f, -0.1f), 0.19f)),
        I.Triangle(p, new(-0.33f, -0.02f), new(0.33f, -0.02f), new(0, 0.36f)) - 0.01f));

    /// <summary>
    /// A rounded box on top and a triangle below, overlapping so that no seam shows, with a short
    /// level bar cut out of the middle.
    /// </summary>
    public static ImageData Shield => shield ??= Make("shield", static p => MathF.Max(
        MathF.Min(I.Box(p, new(0, -0.14f), new(0.3f, 0.22f), 0.05f), I.Triangle(p, new(-0.3f, 0.02f), new(0.3f, 0.02f), new(0, 0.4f))),
        -I.Segment(p, new(-0.12f, -0.02f), new(0.12f, -0.02f), 0.045f)));

    /// <summary>
    /// Paints the shape function into an image and names it, so "star" becomes "icon-star".
    /// Painting happens on each call, which is why the properties above store the result.
    /// </summary>
    private static ImageData Make(string name, Func<Vector2, float> shape)
    {
        var image = I.Paint(shape);
        image.Name = "icon-" + name;
        return image;
    }
}
