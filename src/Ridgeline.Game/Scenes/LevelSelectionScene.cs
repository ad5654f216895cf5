/*
 * Builds the level selection screen in one pass: backdrop and camera, the designed levels' names
 * and briefs, two rows of cards, the description panel and the navigation buttons. The cards,
 * panels and highlight are made first because the TLW_LevelSelection controller takes them as
 * references, and the keys and buttons are then bound to that controller. Level numbers start at 1
 * while the name and brief arrays start at 0, so level n is found at n - 1 throughout. The same
 * names array serves the cards, the locked level hints and the description's title.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Menus;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;
using Scenes = Ridgeline.Session.Scenes;

/// <summary>
/// The level selection scene: a dusk range behind two rows of level cards, the chosen level's
/// description beside them, and back and next buttons below.
/// </summary>
public static class LevelSelectionScene
{
    public const string Name = "LevelSelection";
    /// <summary>
    /// Sets the grid width, the split into rows and the step used by the arrow keys, so all three
    /// change together. Only two row panels exist, which makes room for ten levels.
    /// </summary>
    public const int Columns = 5;
    public const string NextButtonName = "NextButton";
    public const string BackButtonName = "BackButton";

    private static readonly Vector2 CardSize = new(150, 150);
    private const float Gap = 18f;

    /// <summary>
    /// Fills the given scene. The steps depend on one another through local variables, so a widget
    /// must be created before the component that receives it.
    /// </summary>
    public static void Build(Scene scene)
    {
        PersistentSystems.Add();

        Scenery.Build(23, AtmospherePreset.Dusk, flatRadius: 30f);
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.ViewCameraTag };
        camera.Transform.Position = new Vector3(0, 9, -36);
        camera.Transform.LookAt(new Vector3(0, 16, 60));
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 900f });
        camera.AddComponent<SplashCameraDrift>();

        var names = new string[LevelLoader.DesignedLevelCount];
        var briefs = new string[LevelLoader.DesignedLevelCount];
        // Each level file is read once for its texts. A file that fails to load leaves empty
        // strings, so the arrays hold no gaps and the card is still made.
        for (int n = 1; n <= names.Length; n++)
        {
            var file = LevelLoader.LoadDesigned(n);
            names[n - 1] = file?.Name ?? "";
            briefs[n - 1] = file?.Brief ?? "";
        }

        var canvasObject = new SceneObject("LevelSelectionCanvas", scene);
        canvasObject.AddComponent(new Canvas { SortOrder = UiLayers.SceneBase });
        var canvas = canvasObject.Transform;

        // The dusk sky darkens toward the top and bottom so the cards read against the range.
        var shade = Widgets.Fill("Backdrop", canvas);
        // The shade goes from 30 to 72 per cent opacity at the bottom. It covers the whole canvas,
        // so it must not take the pointer.
        shade.AddComponent(new UIImage { Shape = ImageShape.Rectangle, Color = S.Ink.WithAlpha(0.30f), GradientBottom = S.Ink.WithAlpha(0.72f), TakesPointer = false });

        Widgets.Label(canvas, new() { Name = "Title", Text = "Choose a level", FontSize = 56f, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 36), Size = new Vector2(800, 70), Pivot = new Vector2(0.5f, 0) });
        var accent = Widgets.Rect(canvas, new() { Name = "TitleAccent", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 112), Size = new Vector2(200, 6), Pivot = new Vector2(0.5f, 0) });
        accent.AddComponent(new UIImage { Color = S.Ember, CornerRadius = 3f, TakesPointer = false });

        // Five cards and the four gaps between them: 5 * 150 + 4 * 18 = 822.
        float gridWidth = Columns * CardSize.X + (Columns - 1) * Gap;
        // The cards and the description ride the middle of the screen, so a taller window spreads its room evenly.
        var grid = Widgets.Rect(canvas, new() { Name = "LevelGrid", Anchor = new Vector2(0, 0.5f), Offset = new Vector2(48, -190), Size = new Vector2(gridWidth, 2 * CardSize.Y + Gap), Pivot = Vector2.Zero });
        // The first row starts at the grid's top edge and the second at 150 + 18 = 168 below it.
        // Both are full width, so a card's X offset means the same in either row.
        var panel1 = Widgets.Rect(grid.Transform, new() { Name = "LevelsPanel1", Anchor = Vector2.Zero, Offset = Vector2.Zero, Size = new Vector2(gridWidth, CardSize.Y), Pivot = Vector2.Zero });
        var panel2 = Widgets.Rect(grid.Transform, new() { Name = "LevelsPanel2", Anchor = Vector2.Zero, Offset = new Vector2(0, CardSize.Y + Gap), Size = new Vector2(gridWidth, CardSize.Y), Pivot = Vector2.Zero });
        // What a click on a locked card says, above the key hint.
        var toast = Widgets.Rect(canvas, new() { Name = "LockedLevelToast", Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -124), Size = new Vector2(600, 52), Pivot = new Vector2(0.5f, 1) });
        Widgets.Panel(toast, S.Card, 26f).TakesPointer = false;
        Widgets.Icon(toast.Transform, new() { Name = "LockedLevelToastIcon", Image = PlayerSelectionScene.LockIcon, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(32, 0), Size = 28 });
        var toastText = Widgets.Label(toast.Transform, new() { Name = "LockedLevelToastText", Text = "", FontSize = S.Small, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(58, 0), Size = new Vector2(528, 44), Pivot = new Vector2(0, 0.5f) });
        // One toast is shared by all cards. The component keeps the label it writes to, and the
        // object stays hidden until a message is due.
        var levelToast = toast.AddComponent(new LevelToast { Label = toastText });
        toast.SetActive(false);

        for (int n = 1; n <= names.Length; n++)
        {
            // Levels 1 to 5 go in the first row and all later ones in the second. An eleventh
            // level would get column 0 of the second row and cover level 6, so more levels need
            // another panel.
            var row = n <= Columns ? panel1 : panel2;
            // The column restarts in each row: level 7 gives (7 - 1) % 5 = 1, which puts its card
            // at X = 1 * (150 + 18) = 168.
            int column = (n - 1) % Columns;
            var card = LevelCard(row.Transform, n, names[n - 1], new Vector2(column * (CardSize.X + Gap), 0));
            // The hint sits on the card itself and gets the full names array, not just this card's
            // name, together with the shared toast.
            card.SceneObject.AddComponent(new LockedLevelHint { Level = n, Names = names, Button = card, Toast = levelToast });
        }

        // Created after both rows as a later child of the grid, so it is drawn over the cards. It
        // lets the pointer through, or it would swallow clicks meant for the card it marks.
        var highlight = new SceneObject("HighlightState", grid.Transform);
        highlight.AddComponent<UIRect>().Fill();
        highlight.AddComponent(new UIImage { Color = S.Ember.WithAlpha(0.12f), CornerRadius = 24f, Outline = 5f, OutlineColor = S.Ember, TakesPointer = false });

        // Uses the grid's vertical offset of -190 and its height of 2 * 150 + 18 = 318, so the two
        // blocks line up. Change those numbers in both places.
        var info = Widgets.Rect(canvas, new() { Name = "InfoPanel", Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-48, -190), Size = new Vector2(340, 2 * CardSize.Y + Gap), Pivot = new Vector2(1, 0) });
        Widgets.Panel(info, S.Card, 26f).GradientBottom = S.CardBottom.WithAlpha(0.97f);
        Widgets.Icon(info.Transform, new() { Name = "InfoIcon", Image = InterfaceIcons.Flag, Color = S.Ember, Anchor = new Vector2(0, 0), Offset = new Vector2(46, 46), Size = 40 });
        var number = Widgets.Label(info.Transform, new() { Name = "InfoNumber", Text = "", FontSize = 18f, Color = S.Ember, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(80, 26), Size = new Vector2(240, 24), Pivot = Vector2.Zero });
        var title = Widgets.Label(info.Transform, new() { Name = "InfoTitle", Text = "", FontSize = 30f, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(80, 48), Size = new Vector2(250, 40), Pivot = Vector2.Zero });
        var text = Widgets.Label(info.Transform, new() { Name = "InfoText", Text = "", FontSize = 22f, Color = S.TextDim, Align = TextAlign.TopLeft, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 110), Size = new Vector2(300, 190), Pivot = new Vector2(0.5f, 0) });
        // Number and title are filled by this component, while the longer text below them is
        // handed to the selection controller along with the briefs. The labels start empty for
        // that reason.
        info.AddComponent(new LevelInfoTitle { Number = number, Title = title, Names = names });

        var size = new Vector2(240, 68);
        var back = Widgets.Button(canvas, new() { Name = BackButtonName, Label = "Back", Icon = InterfaceIcons.Back, Color = S.Neutral, Anchor = new Vector2(0, 1), Offset = new Vector2(48, -48), Size = size, Pivot = new Vector2(0, 1) });
        var next = Widgets.Button(canvas, new() { Name = NextButtonName, Label = "Next", Icon = InterfaceIcons.Next, Color = S.Good, Anchor = new Vector2(1, 1), Offset = new Vector2(-48, -48), Size = size, Pivot = new Vector2(1, 1) });
        Widgets.Label(canvas, new() { Name = "KeysHint", Text = "Arrows choose  ·  Enter next  ·  Esc back", FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -68), Size = new Vector2(600, 30), Pivot = new Vector2(0.5f, 1) });

        var holder = new SceneObject("LevelSelection", scene);
        // The controller receives finished objects only: both rows already hold their cards here.
        // LevelInfo is indexed from 0, so the brief of level 1 is its first entry.
        var selection = holder.AddComponent(new TLW_LevelSelection
        {
            PreviousScene = Scenes.MainMenu,
            NextScene = Scenes.PlayerSelection,
            EnableLoadingScreen = false,
            EnableLevelInfo = true,
            EnableDynamicLabels = true,
            LevelsPanel1 = panel1,
            LevelsPanel2 = panel2,
            HighlightState = highlight,
            InfoPanel = info,
            InfoText = text,
            LevelInfo = briefs,
        });
        // Gets the same column count as the layout, so that moving up or down a row by key matches
        // what is on screen.
        holder.AddComponent(new LevelSelectionKeys { Selection = selection, Columns = Columns });
        // The buttons are bound last, since the methods they call belong to the controller made
        // just above.
        back.OnClick.AddListener(selection.BackButton);
        next.OnClick.AddListener(selection.NextButton);
    }

    /// <summary>One card: the level's number (the label the controller writes), its name and a padlock for when it is locked.</summary>
    private static UIButton LevelCard(Transform row, int level, string name, Vector2 position)
    {
        // The card's position is relative to its row, and the name "LevelCard" plus the number
        // tells the cards apart in the scene tree.
        var card = Widgets.Rect(row, new() { Name = "LevelCard" + level.ToString(CultureInfo.InvariantCulture), Anchor = Vector2.Zero, Offset = position, Size = CardSize, Pivot = Vector2.Zero });
        var face = card.AddComponent(new UIImage { Color = S.Card, CornerRadius = 24f, GradientBottom = S.CardBottom.WithAlpha(0.97f), Outline = 2f, OutlineColor = S.CardEdge });
        // The face image is the button's target graphic, so it must be added to the card before
        // the button is.
        var button = card.AddComponent(new UIButton { TargetGraphic = face });
        var t = card.Transform;
        // The number's text is left empty here because the controller writes it. The child's name
        // is the only handle this method leaves to the label, so keep it.
        Widgets.Label(t, new() { Name = "Number", Text = "", FontSize = 60f, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 22), Size = new Vector2(140, 70), Pivot = new Vector2(0.5f, 0) });
        // One line under the number or padlock, never wrapping up into them.
        var title = Widgets.Label(t, new() { Name = "Name", Text = name, FontSize = 16f, Color = S.TextDim, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -18), Size = new Vector2(142, 24), Pivot = new Vector2(0.5f, 1) });
        title.Wrap = false;

        // The padlock: a shackle ring half hidden behind a rounded body with a keyhole.
        var padlock = Widgets.Rect(t, new() { Name = "Padlock", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 28), Size = new Vector2(60, 70), Pivot = new Vector2(0.5f, 0) });
        var shackle = Widgets.Rect(padlock.Transform, new() { Name = "Shackle", Anchor = new Vector2(0.5f, 0), Offset = Vector2.Zero, Size = new Vector2(40, 44), Pivot = new Vector2(0.5f, 0) });
        // The fill is fully transparent and only the 7 wide outline shows, which makes a ring. A
        // corner radius of 20 is half the 40 width, so the ends are fully round.
        shackle.AddComponent(new UIImage { Color = S.Ember.WithAlpha(0f), Shape = ImageShape.Rounded, CornerRadius = 20f, Outline = 7f, OutlineColor = S.TextDim, TakesPointer = false });
        // The padlock is 70 high: the shackle covers 0 to 44 from the top and the body, 44 high at
        // the bottom, covers 26 to 70. The 18 units they share are hidden because the body is
        // added later and lies on top.
        var body = Widgets.Rect(padlock.Transform, new() { Name = "Body", Anchor = new Vector2(0.5f, 1), Offset = Vector2.Zero, Size = new Vector2(60, 44), Pivot = new Vector2(0.5f, 1) });
        body.AddComponent(new UIImage { Color = S.Gold, GradientBottom = S.Ember, CornerRadius = 9f, TakesPointer = false });
        var hole = Widgets.Rect(body.Transform, new() { Name = "Keyhole", Anchor = new Vector2(0.5f, 0.5f), Offset = new Vector2(0, -3), Size = new Vector2(12, 12), Pivot = new Vector2(0.5f, 0.5f) });
        hole.AddComponent(new UIImage { Color = S.Ink, Shape = ImageShape.Circle, TakesPointer = false });
        // Measured from the body's centre, the round hole spans -9 to 3 and the slot -1 to 13, so
        // they overlap and read as one keyhole.
        var slot = Widgets.Rect(body.Transform, new() { Name = "KeySlot", Anchor = new Vector2(0.5f, 0.5f), Offset = new Vector2(0, 6), Size = new Vector2(5, 14), Pivot = new Vector2(0.5f, 0.5f) });
        slot.AddComponent(new UIImage { Color = S.Ink, CornerRadius = 2f, TakesPointer = false });
        // The card starts without its padlock; LevelCardLook below holds the reference for the
        // locked state.
        padlock.SetActive(false);

        // The locked name uses the same colour at 35 per cent opacity, so the look changes by
        // colour alone and the label stays in place.
        card.AddComponent(new LevelCardLook { Button = button, Padlock = padlock, LevelName = title, NameColor = S.TextDim, LockedNameColor = S.TextDim.WithAlpha(0.35f) });
        return button;
    }
}
