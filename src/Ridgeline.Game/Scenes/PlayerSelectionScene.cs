/*
 * Builds the character selection scene in code and runs its keys and presentation. Build makes the
 * climber models first, because the roster handed to the controller refers to them, and the
 * interface last, because its buttons call the controller and are stored in the controller's
 * SelectionUI. From then on PlayerSelectionView polls the keys and the controller in late update,
 * while Turntable turns the models on its own. Models, roster entries and role lines share one
 * character index, so their orders must agree.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Level;
using Ridgeline.Menus;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;
using Scenes = Ridgeline.Session.Scenes;

/// <summary>
/// The player selection scene: the chosen climber turns slowly on a stone ledge in front of the
/// mountains, with its name and attribute bars on a card beside it, the coin balance, a rewarded
/// video for coins, the lock badge and price of a character still to be bought, and play and back.
/// Left/Right browse, Enter plays (or buys), Escape goes back.
/// </summary>
public static class PlayerSelectionScene
{
    public const string Name = "PlayerSelection";
    public const int Seed = 4207;
    /// <summary>
    /// Sets both the price charged and the amount named in the unlock hint, so the two cannot
    /// differ.
    /// </summary>
    public const int TealPrice = 500;
    /// <summary>
    /// Used for the required level and for the hint's wording alike.
    /// </summary>
    public const int AmberLevel = 5;

    /// <summary>What each attribute bar stands for, and the tuning range that fills it from empty to full.</summary>
    internal static readonly (string Label, Func<ClimberTuning, float> Value, float Empty, float Full)[] Bars =
    [
        ("Leap", static t => t.JumpSide, 3.6f, 5.8f),
        ("Lift", static t => t.JumpUp, 6.6f, 8.8f),
        ("Climb", static t => t.ClimbSpeed, 1.2f, 3.0f),
        ("Hang time", static t => t.FallMultiplier, 3.0f, 2.0f),
    ];

    /// <summary>
    /// One line per character index; PlayerSelectionView shows an empty line for an index past the
    /// end.
    /// </summary>
    internal static readonly string[] Roles = ["Balanced climber", "Long jumper", "Quick shuffler"];

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>The bars' percentages for one character's tuning, 0 to 100.</summary>
    public static int[] AttributesFor(ClimberTuning tuning)
    {
        // Entry i belongs to Bars[i] and, in the interface, to the i-th fill bar.
        var values = new int[Bars.Length];
        for (int i = 0; i < Bars.Length; i++)
        {
            var (_, value, empty, full) = Bars[i];
            // Works for reversed ranges too. Hang time is empty at 3.0 and full at 2.0, so a
            // multiplier of 2.4 gives -0.6 / -1.0 = 0.6, or 60. Empty and Full must differ, or
            // this divides by zero.
            float t = (value(tuning) - empty) / (full - empty);
            // The lower clamp keeps a sliver of bar visible for the weakest value, so results run
            // from 8 to 100.
            values[i] = (int)MathF.Round(Math.Clamp(t, 0.08f, 1f) * 100f);
        }
        return values;
    }

    /// <summary>The roster: the first climber is free, the second is bought with coins, the third opens with progress.</summary>
    public static TLW_PlayerSelection.PlayerAttributes[] Roster(Func<int, SceneObject?> model)
    {
        // One roster entry per tuning, so adding a character there adds it here. It then keeps the
        // default purchase settings unless a case is added below.
        int n = ClimberTuning.Characters.Length;
        var players = new TLW_PlayerSelection.PlayerAttributes[n];
        for (int i = 0; i < n; i++)
        {
            var look = ClimberLook.ForCharacter(i);
            players[i] = new TLW_PlayerSelection.PlayerAttributes
            {
                PlayerName = look.Name,
                PlayerObject = model(i),
                Attributes = AttributesFor(ClimberTuning.Characters[i]),
            };
        }
        // The length tests let the roster shrink without an index error. These blocks follow the
        // loop because the hints quote the PlayerName set there.
        if (n > 1)
        {
            players[1].PurchaseType = ItemPurchaseTypes.VirtualItem;
            players[1].VirtualItemPrice = TealPrice;
            players[1].PlayerInfo = $"Unlock {players[1].PlayerName} for {TealPrice} coins.";
        }
        if (n > 2)
        {
            players[2].PurchaseType = ItemPurchaseTypes.LevelBased;
            players[2].LevelRequired = AmberLevel;
            players[2].PlayerInfo = $"Reach level {AmberLevel} to unlock {players[2].PlayerName}.";
        }
        return players;
    }

    public static void Build(Scene scene)
    {
        PersistentSystems.Add();

        Scenery.Build(Seed, AtmospherePreset.Morning, flatRadius: 24f);
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.ViewCameraTag };
        camera.Transform.Position = new Vector3(1.25f, 2.75f, -5.6f);
        // Eye and target share x = 1.25, so the camera looks straight ahead and about 4 degrees
        // down (0.4 over 5.6). The climbers at x = 0 therefore stand to one side, which leaves
        // room for the card.
        camera.Transform.LookAt(new Vector3(1.25f, 2.35f, 0f));
        camera.AddComponent(new Camera { FieldOfView = 44f, FarClip = 900f });

        StoreScene.Add();
        var models = BuildLedge();
        // The initialiser runs before AddComponent, so the controller already has its players and
        // its neighbouring scenes when it joins the object.
        var controller = new SceneObject("PlayerSelection", scene).AddComponent(new TLW_PlayerSelection
        {
            PreviousScene = Scenes.LevelSelection,
            NextScene = Scenes.GamePlay,
            EnableLoadingScreen = true,
            Players = Roster(i => models[i]),
        });
        controller.SkipNotice = controller.SceneObject.AddComponent(new SkippedRewardNotice());
        // Needs the finished controller: it hooks listeners to the controller's methods and writes
        // into its SelectionUI.
        BuildInterface(controller);
    }

    /// <summary>A rock outcrop with a stone ledge on top and the climbers on a turntable; answers the climbers by index.</summary>
    private static SceneObject[] BuildLedge()
    {
        var rock = RockFactory.Build(Seed, new Vector3(3.4f, 2.2f, 3.0f), RockStyle.Granite, "Outcrop");
        rock.Transform.Position = new Vector3(0, 0.6f, 0.4f);
        var ledge = PlatformFactory.Build(Seed, PlatformStyle.Stone, 2.8f, 2.2f, "Ledge");
        ledge.Transform.Position = new Vector3(0, 1.6f, 0.2f);
        var pebble = Scenery.Boulder(Seed + 3, 0.9f, RockStyle.Mossy);
        pebble.Transform.Position = new Vector3(-2.3f, 0.25f, -0.6f);

        var turntable = new SceneObject("Turntable");
        // Same x and z as the ledge, so the climbers turn about its centre; DeckTop is added to
        // the ledge's own 1.6 to put their feet on the deck rather than inside it.
        turntable.Transform.Position = new Vector3(0, 1.6f + PlatformFactory.DeckTop, 0.2f);
        turntable.AddComponent(new Turntable { DegreesPerSecond = 18f });
        int n = ClimberTuning.Characters.Length;
        var models = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var look = ClimberLook.ForCharacter(i);
            // The climber in the outfit worn, rebuilt when another is chosen in the store.
            var model = WardrobeModel.Build("Climber" + look.Name, i).SceneObject;
            model.Transform.SetParent(turntable.Transform, false);
            // A half turn relative to the turntable. It is set after parenting, and the
            // turntable's spin comes on top of it.
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            // Stored by character index, which is how Roster asks for the models.
            models[i] = model;
        }
        return models;
    }

    private static void BuildInterface(TLW_PlayerSelection c)
    {
        var canvasObject = new SceneObject("PlayerSelectionCanvas");
        canvasObject.AddComponent(new Canvas { SortOrder = UiLayers.Scene });
        var canvas = canvasObject.Transform;
        // PlayerSelectionView later reads the arrows and the play and buy buttons from
        // SelectionUI, so a control not stored here has no working key.
        var ui = c.SelectionUI;

        var back = Widgets.RoundButton(canvas, new() { Name = "BackButton", Icon = InterfaceIcons.Back, Color = S.Chip, Anchor = Vector2.Zero, Offset = new Vector2(24, 24), Size = 76 });
        back.OnClick.AddListener(c.BackButton);
        Widgets.Label(canvas, new() { Name = "Heading", Text = "Choose your climber", FontSize = S.Title, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(120, 36), Size = new Vector2(560, 56), Pivot = new Vector2(0, 0) });

        var coins = Widgets.Rect(canvas, new() { Name = "CoinsPanel", Anchor = new Vector2(1, 0), Offset = new Vector2(-24, 22), Size = new Vector2(200, 70), Pivot = new Vector2(1, 0) });
        Widgets.Panel(coins, S.Chip, 35f);
        Widgets.Icon(coins.Transform, new() { Name = "CoinsIcon", Image = InterfaceIcons.Coin, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(40, 0), Size = 40 });
        ui.CoinsAmount = Widgets.Label(coins.Transform, new() { Name = "CoinsAmount", Text = "0", FontSize = 34f, Color = S.Text, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-20, 0), Size = new Vector2(120, 50), Pivot = new Vector2(1, 0.5f) });
        // The label takes its amount from the controller's constant, so a changed reward shows up
        // here without an edit.
        var video = Widgets.Button(canvas, new() { Name = "WatchVideoButton", Label = "Watch  +" + TLW_PlayerSelection.RewardedVideoCoins, Icon = InterfaceIcons.Play, Color = S.Sky, Anchor = new Vector2(1, 0), Offset = new Vector2(-240, 22), Size = new Vector2(250, 70), Pivot = new Vector2(1, 0) });
        video.OnClick.AddListener(c.WatchVideo);
        coins.AddComponent(new CoinBalance { Text = ui.CoinsAmount });
        StoreScene.OpenButton(canvas, new Vector2(1, 0), new Vector2(-24, 104), new Vector2(200, 60));

        // Browsing arrows either side of the climber.
        ui.PreviousPlayer = Widgets.RoundButton(canvas, new() { Name = "PreviousPlayer", Icon = InterfaceIcons.Back, Color = S.Chip, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(150, 20), Size = 84, Pivot = new Vector2(0.5f, 0.5f) });
        ui.PreviousPlayer.OnClick.AddListener(c.SelectPrevious);
        // With the other arrow at 150, the midpoint is (150 + 620) / 2 = 385, the x of the lock
        // badge below. Move all three together if the camera's framing changes.
        ui.NextPlayer = Widgets.RoundButton(canvas, new() { Name = "NextPlayer", Icon = InterfaceIcons.Next, Color = S.Chip, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(620, 20), Size = 84, Pivot = new Vector2(0.5f, 0.5f) });
        ui.NextPlayer.OnClick.AddListener(c.SelectNext);

        // The lock badge over a climber still to be bought.
        var lockBadge = Widgets.Rect(canvas, new() { Name = "LockCanvas", Anchor = new Vector2(0, 0.5f), Offset = new Vector2(385, -236), Size = new Vector2(210, 64), Pivot = new Vector2(0.5f, 0.5f) });
        Widgets.Panel(lockBadge, S.Chip, 32f);
        Widgets.Icon(lockBadge.Transform, new() { Name = "LockIcon", Image = LockIcon, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(38, 0), Size = 38 });
        Widgets.Label(lockBadge.Transform, new() { Name = "LockText", Text = "LOCKED", FontSize = S.Subtitle, Color = S.Text, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-22, 0), Size = new Vector2(130, 44), Pivot = new Vector2(1, 0.5f) });
        c.LockCanvas = lockBadge;

        // The character card.
        var card = Widgets.Rect(canvas, new() { Name = "PlayerCard", Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-40, 64), Size = new Vector2(440, 500), Pivot = new Vector2(1, 0.5f) });
        Widgets.Panel(card, S.Card, 28f).GradientBottom = S.CardBottom.WithAlpha(0.97f);
        var t = card.Transform;
        ui.PlayerName = Widgets.Label(t, new() { Name = "PlayerName", Text = "", FontSize = S.Title + 8, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 28), Size = new Vector2(400, 60), Pivot = new Vector2(0.5f, 0) });
        // Not stored in SelectionUI: the view receives this label at the end of the method and
        // writes the role itself.
        var role = Widgets.Label(t, new() { Name = "PlayerRole", Text = "", FontSize = S.Body, Color = S.Ember, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 88), Size = new Vector2(400, 34), Pivot = new Vector2(0.5f, 0) });

        // Sized from Bars, so fill bar i shows percentage i of AttributesFor.
        var bars = new UIImage?[Bars.Length];
        for (int i = 0; i < Bars.Length; i++)
        {
            // Rows start at 138 and step by 46, so the fourth is at 276 and ends at 306. The hint
            // box begins at 500 - 112 - 58 = 330, so a fifth row at 322 would run into it.
            float y = 138 + i * 46;
            Widgets.Label(t, new() { Name = "AttributeLabel" + i, Text = Bars[i].Label, FontSize = S.Small, Color = S.TextDim, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(32, y), Size = new Vector2(120, 30), Pivot = new Vector2(0, 0) });
            var track = Widgets.Rect(t, new() { Name = "AttributeBar" + i, Anchor = new Vector2(0, 0), Offset = new Vector2(160, y + 8), Size = new Vector2(248, 16), Pivot = new Vector2(0, 0) });
            track.AddComponent(new UIImage { Color = new Color(1f, 1f, 1f, 0.12f), CornerRadius = 8f, TakesPointer = false });
            var fill = Widgets.Fill("AttributeFill" + i, track.Transform);
            bars[i] = fill.AddComponent(new UIImage { Color = S.Ember, GradientBottom = S.Gold, CornerRadius = 8f, TakesPointer = false, FillMethod = FillMethod.Horizontal });
        }
        ui.AtrributeFillBars = bars;

        // How to unlock a locked climber, shown only while it is locked.
        var info = Widgets.Rect(t, new() { Name = "PlayerInfoObject", Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -112), Size = new Vector2(392, 58), Pivot = new Vector2(0.5f, 1) });
        Widgets.Panel(info, new Color(0.99f, 0.80f, 0.30f, 0.14f), 18f, outline: false);
        Widgets.Icon(info.Transform, new() { Name = "PlayerInfoIcon", Image = LockIcon, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(30, 0), Size = 28 });
        ui.PlayerInfoText = Widgets.Label(info.Transform, new() { Name = "PlayerInfoText", Text = "", FontSize = S.Small, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(56, 0), Size = new Vector2(326, 50), Pivot = new Vector2(0, 0.5f) });
        // The same object also goes to the view, which does the showing.
        ui.PlayerInfoObject = info;

        ui.PlayLevel = Widgets.Button(t, new() { Name = "PlayButton", Label = "Climb", Icon = InterfaceIcons.Play, Color = S.Good, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -28), Size = new Vector2(300, 68), Pivot = new Vector2(0.5f, 1) });
        ui.PlayLevel.OnClick.AddListener(c.NextButton);
        // Has the same anchor, offset and size as the play button, so only one of them should be
        // visible; the view hides play while this one is active.
        ui.PurchaseButton = Widgets.Button(t, new() { Name = "PurchaseButton", Label = "0", Icon = InterfaceIcons.Coin, Color = S.Ember, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -28), Size = new Vector2(300, 68), Pivot = new Vector2(0.5f, 1) });
        ui.PurchaseButton.OnClick.AddListener(c.PurchasePlayer);
        // Found by name, the button's own name plus "Label". If either name changes and the lookup
        // finds nothing, PurchaseAmount is null and no error is raised here.
        ui.PurchaseAmount = ui.PurchaseButton.Transform.Find("PurchaseButtonLabel")?.SceneObject.GetComponent<UIText>();

        // Comes last because it is handed the controller, role label and hint made above.
        canvasObject.AddComponent(new PlayerSelectionView { Controller = c, Role = role, Info = info });
    }

    /// <summary>A padlock: a rounded body under an open-bottomed shackle.</summary>
    internal static ImageData LockIcon => lockIcon ??= InterfaceIcons.Paint(static p =>
    {
        // The shapes are signed distances, negative inside, with y growing downwards. The body is
        // a box centred on (0, 0.12), 0.3 by 0.24 in half-size, with corners of radius 0.06. At
        // its right edge, p = (0.3, 0.12), q is (0.06, -0.18) and the result is 0.06 - 0.06 = 0.
        var q = Vector2.Abs(p - new Vector2(0, 0.12f)) - new Vector2(0.3f, 0.24f) + new Vector2(0.06f);
        float body = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 0.06f;
        var s = p - new Vector2(0, -0.12f);
        // A circle of radius 0.19 around (0, -0.12), thickened by 0.055 each way, so the metal
        // runs from 0.135 to 0.245.
        float ring = MathF.Abs(s.Length() - 0.19f) - 0.055f;
        // Below the circle's centre the arc becomes two upright legs at x = ±0.19. At s.Y = 0 both
        // formulas give the same distance, so there is no seam.
        float shackle = s.Y > 0 ? MathF.Abs(MathF.Abs(s.X) - 0.19f) - 0.055f : ring;
        float keyhole = new Vector2(p.X, p.Y - 0.1f).Length() - 0.06f;
        // Min joins shapes, Max intersects them. The legs are cut at y = 0, which lies inside the
        // body (its top is at -0.12), so the ends are hidden. Max with -keyhole cuts the hole: at
        // its centre, (0, 0.1), that term is +0.06, which counts as outside.
        return MathF.Max(MathF.Min(body, MathF.Max(shackle, p.Y - 0.0f)), -keyhole);
    });

    /// <summary>
    /// Painted on the first read of LockIcon and shared by the badge and the hint; after Reset the
    /// next read paints it again.
    /// </summary>
    private static ImageData? lockIcon;

    internal static void Reset() => lockIcon = null;
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Turntable : Behaviour, IUpdateStep
{
    public float DegreesPerSecond = 18f;

    /// <summary>
    /// Adds to the current rotation in proportion to the frame's length, so the speed does not
    /// depend on the frame rate: 18 degrees a second is 0.3 degrees in a 1/60 s frame, and a full
    /// turn takes 20 seconds.
    /// </summary>
    void IUpdateStep.OnUpdate()
        => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * GameMath.Deg2Rad * GameTime.DeltaTime);
}

/// <summary>
/// The scene's presentation around its controller: the role line and the unlock hint of the character
/// on show, the unlock or play button in one place, and the keys (Left/Right browse, Enter plays or
/// buys, Escape goes back). Work is done only when the character or its lock changes.
/// </summary>
public sealed class PlayerSelectionView : Behaviour, ILateUpdateStep
{
    /// <summary>
    /// Filled in by BuildInterface. Without a controller the view does nothing; a missing Role or
    /// Info is only skipped.
    /// </summary>
    public TLW_PlayerSelection? Controller;
    public UIText? Role;
    public SceneObject? Info;

    private int shownPlayer = -1;
    /// <summary>
    /// The lock is compared as 0 or 1, so -1 matches neither and the first update always presents
    /// the character.
    /// </summary>
    private int shownLock = -1;

    void ILateUpdateStep.OnLateUpdate()
    {
        var c = Controller;
        if (c == null) return;
        // Runs before the comparison below, so a selection or lock that a key changes at once is
        // presented in the same frame.
        Keys(c);

        bool locked = c.LockPlayers && !c.IsPlayerUnlocked();
        // Both values are needed: buying a climber changes its lock while the index stays the
        // same.
        if (c.currentPlayer == shownPlayer && (locked ? 1 : 0) == shownLock) return;
        shownPlayer = c.currentPlayer;
        shownLock = locked ? 1 : 0;
        var roles = PlayerSelectionScene.Roles;
        // The cast turns a negative index into a huge number, so one comparison covers both ends
        // of the array.
        if (Role != null) Role.Text = (uint)shownPlayer < (uint)roles.Length ? roles[shownPlayer] : "";
        // The controller only ever hides the hint; it is shown here for a locked climber.
        Info?.SetActive(locked);
        // Play stays on screen for a climber that opens with progress, greyed out.
        var play = c.SelectionUI.PlayLevel;
        var buy = c.SelectionUI.PurchaseButton;
        // Play gives way only to an active buy button, since both occupy the same place; without a
        // buy button it stays visible.
        play?.SceneObject.SetActive(buy == null || !buy.SceneObject.ActiveSelf);
    }

    private static void Keys(TLW_PlayerSelection c)
    {
        var ui = c.SelectionUI;
        // The keys go through the same controller methods as the buttons and respect
        // IsInteractable, so a disabled arrow disables its key as well. The else chain allows at
        // most one action a frame.
        if (Input.GetKeyDown(Key.Left) && ui.PreviousPlayer is { IsInteractable: true }) c.SelectPrevious();
        else if (Input.GetKeyDown(Key.Right) && ui.NextPlayer is { IsInteractable: true }) c.SelectNext();
        else if (Input.GetKeyDown(Key.Escape)) c.BackButton();
        else if (Input.GetKeyDown(Key.Enter))
        {
            // Buying is tried first, and only while its button is on screen and enabled. The
            // property patterns also reject a null button.
            if (ui.PurchaseButton is { SceneObject.ActiveSelf: true, IsInteractable: true }) c.PurchasePlayer();
            else if (ui.PlayLevel is { IsInteractable: true }) c.NextButton();
        }
    }
}
