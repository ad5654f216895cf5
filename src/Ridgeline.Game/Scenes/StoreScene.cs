/*
 * Builds the coin store's panel from the catalogue, keeps its cards in step with what is owned and
 * worn, paints the item icons in code, and dresses climber models in the worn look.
 * RegisterTemplate has to run before Add, which creates the store through the registered template.
 * Build gives catalogue entry, store item and wear button the same index, and StoreWardrobe relies
 * on that. Changes travel through StoreInventory.Version: StoreWardrobe and WardrobeModel each
 * remember the version they last showed and act when it differs. CoinBalance polls the saved coins
 * in the same manner.
 */
using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Menus;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;
using I = InterfaceIcons;

/// <summary>
/// The coin store as the scenes place it: one persistent object with the panel of the catalogue, a card
/// per item (name, icon, price) and, under each card, the choice to wear what is owned. Scenes that
/// offer the store add it; the first copy lives on and later copies remove themselves.
/// </summary>
public static class StoreScene
{
    public const string TemplatePath = "Store";
    public const string PanelName = "StorePanel";
    public const string CloseName = "StoreCloseButton";
    /// <summary>
    /// The card and wear button names get the entry's index appended, as in StoreItem0 and
    /// StoreEquip0.
    /// </summary>
    public const string ItemName = "StoreItem";
    public const string EquipName = "StoreEquip";
    public const string OpenButtonName = "StoreButton";

    /// <summary>
    /// A factory is registered rather than a built object, so the catalogue is read only when the
    /// factory runs.
    /// </summary>
    public static void RegisterTemplate() => Templates.Register(TemplatePath, () => Build(StoreCatalogue.Items));

    /// <summary>Places the store in the scene being built.</summary>
    public static SceneObject? Add() => Templates.Instantiate(TemplatePath);

    /// <summary>A "Store" button that opens the store, with the game running on (menus).</summary>
    public static UIButton OpenButton(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Without a pivot the button hangs from the matching point of its own rectangle, so an
        // anchor in the top right corner keeps it inside that corner.
        var button = Widgets.Button(parent, new() { Name = OpenButtonName, Label = "Store", Icon = Bag, Color = S.Ember, Anchor = anchor, Offset = position, Size = size, Pivot = pivot ?? anchor });
        // The store is looked up at the moment of the click, so the button can be built before any
        // store exists, and a click without one does nothing.
        button.OnClick.AddListener(static () => TLW_StoreManager.Instance?.OpenStore(false));
        return button;
    }

    /// <summary>
    /// Builds the panel, then a card and a wear button per entry, and only then the behaviours that
    /// run them, because those take the finished lists. It doesn't limit the number of entries; see
    /// the grid below for what fits.
    /// </summary>
    public static SceneObject Build(IReadOnlyList<StoreEntry> entries)
    {
        var root = new SceneObject("Store");
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = UiLayers.Store });

        // The outer panel goes to the store manager as its StorePanel, while the widgets are
        // placed on the card inside it.
        var (panel, card) = Widgets.Modal(PanelName, root.Transform, new Vector2(1060, 660));
        var t = card.Transform;
        Widgets.Icon(t, new() { Name = "StoreIcon", Image = Bag, Color = S.Ember, Anchor = new Vector2(0, 0), Offset = new Vector2(60, 52), Size = 48 });
        Widgets.Label(t, new() { Name = "StoreTitle", Text = "Store", FontSize = S.Title, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(96, 24), Size = new Vector2(300, 56), Pivot = new Vector2(0, 0) });
        var chip = Widgets.Rect(t, new() { Name = "StoreCoinsPanel", Anchor = new Vector2(1, 0), Offset = new Vector2(-110, 22), Size = new Vector2(190, 60), Pivot = new Vector2(1, 0) });
        Widgets.Panel(chip, S.Chip, 30f);
        Widgets.Icon(chip.Transform, new() { Name = "StoreCoinsIcon", Image = I.Coin, Color = S.Gold, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(34, 0), Size = 34 });
        // The zero is only the starting text; the label is handed to the store manager below.
        var coins = Widgets.Label(chip.Transform, new() { Name = "StoreCoins", Text = "0", FontSize = 30f, Color = S.Text, Align = TextAlign.Right, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-18, 0), Size = new Vector2(120, 44), Pivot = new Vector2(1, 0.5f) });
        var close = Widgets.RoundButton(t, new() { Name = CloseName, Icon = I.Close, Color = S.Neutral, Anchor = new Vector2(1, 0), Offset = new Vector2(-24, 20), Size = 64, Pivot = new Vector2(1, 0) });

        // Four columns take 4 x 236 + 3 x 14 = 986 of the card's 1060 width. Three rows end at 104
        // + 2 x 176 + 160 = 616 of its 660 height, so twelve entries fit and a thirteenth would
        // start a row that runs over the bottom edge.
        const int columns = 4;
        var cell = new Vector2(236, 164);
        var gap = new Vector2(14, 12);
        float gridWidth = columns * cell.X + (columns - 1) * gap.X;
        var items = new List<TLW_StoreManager.VirtualItem>();
        var equips = new List<UIButton>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int col = i % columns, row = i / columns;
            // Measured from the card's top centre, with Y downwards. Entry 5 is column 1, row 1: X
            // = -493 + 250 = -243 and Y = 104 + 176 = 280.
            var at = new Vector2(-gridWidth / 2 + col * (cell.X + gap.X), 104 + row * (cell.Y + gap.Y));
            var button = ItemCard(ItemName + i.ToString(CultureInfo.InvariantCulture), t, at, new Vector2(cell.X, 112));
            items.Add(new TLW_StoreManager.VirtualItem
            {
                Name = e.Name, Identifier = e.Identifier, Currency = e.Currency, Price = e.Price, Icon = StoreIcons.For(e), ItemButton = button,
            });
            // Sits 6 below the 112-high buy card and ends at 160, inside the 164-high cell.
            var equip = Widgets.Button(t, new() { Name = EquipName + i.ToString(CultureInfo.InvariantCulture), Label = "Wear", Icon = null, Color = S.Neutral, Anchor = new Vector2(0.5f, 0), Offset = at + new Vector2(0, 118), Size = new Vector2(cell.X, 42), Pivot = Vector2.Zero });
            equips.Add(equip);
        }

        // The manager must be added before StoreWardrobe, which checks on creation that this
        // manager is the current instance.
        var store = root.AddComponent(new TLW_StoreManager { VirtualItems = items, StorePanel = panel, Coins = coins });
        close.OnClick.AddListener(store.CloseStore);
        root.AddComponent(new StoreWardrobe { Store = store, Entries = entries, EquipButtons = equips.ToArray() });
        return root;
    }

    /// <summary>An item's button with the children the store fills: "Name", "Icon" and "Price".</summary>
    private static UIButton ItemCard(string name, Transform parent, Vector2 at, Vector2 size)
    {
        // The child names are a contract: ShowPrice finds "Price" and "PriceIcon" by name and
        // skips a child it can't find, so a renamed one would just stop updating.
        var o = Widgets.Rect(parent, new() { Name = name, Anchor = new Vector2(0.5f, 0), Offset = at, Size = size, Pivot = Vector2.Zero });
        var face = Widgets.Panel(o, new Color(0.16f, 0.2f, 0.29f), 18f);
        face.GradientBottom = new Color(0.12f, 0.15f, 0.23f);
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        var icon = Widgets.Rect(o.Transform, new() { Name = "Icon", Anchor = new Vector2(0, 0.5f), Offset = new Vector2(14, 0), Size = new Vector2(84, 84), Pivot = new Vector2(0, 0.5f) });
        // White leaves the icon's own colours untinted, and ignoring the pointer lets a press on
        // the icon reach the card's button.
        icon.AddComponent(new UIImage { Color = Color.White, Shape = ImageShape.Rectangle, CornerRadius = 0, TakesPointer = false, PreserveAspect = true });
        Widgets.Label(o.Transform, new() { Name = "Name", Text = "", FontSize = S.Small, Color = S.Text, Align = TextAlign.TopLeft, Anchor = new Vector2(0, 0), Offset = new Vector2(108, 14), Size = new Vector2(size.X - 116, 48), Pivot = new Vector2(0, 0) });
        Widgets.Icon(o.Transform, new() { Name = "PriceIcon", Image = I.Coin, Color = S.Gold, Anchor = new Vector2(0, 1), Offset = new Vector2(122, -26), Size = 26 });
        Widgets.Label(o.Transform, new() { Name = "Price", Text = "", FontSize = S.Body, Color = S.Gold, Align = TextAlign.Left, Anchor = new Vector2(0, 1), Offset = new Vector2(142, -8), Size = new Vector2(86, 36), Pivot = new Vector2(0, 1) });
        return button;
    }

    /// <summary>A shopping bag: a rounded body with a handle.</summary>
    internal static ImageData Bag => bag ??= I.Paint(static p => MathF.Min(
        I.Box(p, new(0, 0.1f), new(0.3f, 0.26f), 0.06f),
        MathF.Max(I.Ring(p - new Vector2(0, -0.16f), 0.15f, 0.045f), p.Y + 0.16f)));

    /// <summary>
    /// Filled by Bag on first use and kept until Reset. The handle is a ring cut down to its upper
    /// half by the maximum with p.Y + 0.16, since Y grows downwards.
    /// </summary>
    private static ImageData? bag;

    /// <summary>
    /// Drops the bag and the item icons together; each is painted again when next asked for.
    /// </summary>
    internal static void Reset()
    {
        bag = null;
        StoreIcons.Reset();
    }
}

/// <summary>
/// The game's side of the store: records each purchase in the inventory, and under each card offers
/// the owned item to wear (or to take off). An owned item's card is not sold again, and says
/// "Owned" where its price was.
/// </summary>
public sealed class StoreWardrobe : Behaviour, IUpdateStep
{
    /// <summary>
    /// The store, entries and buttons have to be set before creation, as OnCreate wires them up
    /// once. Entries and EquipButtons are matched by index.
    /// </summary>
    public TLW_StoreManager? Store;
    public IReadOnlyList<StoreEntry> Entries = [];
    public UIButton[] EquipButtons = [];

    public const string OwnedText = "Owned";

    /// <summary>
    /// The inventory version the cards were last drawn for.
    /// </summary>
    private int shownVersion = -1;
    private UIText?[] labels = [];

    protected override void OnCreate()
    {
        // A store that isn't the current instance is a surplus copy, so it must neither record
        // purchases nor answer clicks.
        if (Store == null || Store.IsDestroyed || TLW_StoreManager.Instance != Store) return;
        Store.ItemPurchased += Record;
        labels = new UIText?[EquipButtons.Length];
        for (int i = 0; i < EquipButtons.Length; i++)
        {
            // The loop variable is shared by all the closures, so without this copy each click
            // would pass the index after the last button.
            int index = i;
            EquipButtons[i].OnClick.AddListener(() => Toggle(index));
            // Inactive children are included because the wear button of an item not yet owned may
            // be hidden.
            labels[i] = EquipButtons[i].GetComponentInChildren<UIText>(includeInactive: true);
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription from OnCreate so the store doesn't keep calling a destroyed
        // behaviour. Removing a handler that was never added does nothing, so surplus copies pass
        // through here too.
        if (Store != null) Store.ItemPurchased -= Record;
    }

    /// <summary>
    /// Only the inventory is changed here; the cards follow when OnUpdate sees a new version.
    /// </summary>
    private void Record(TLW_StoreManager.VirtualItem item) => StoreInventory.Add(item.Identifier);

    /// <summary>
    /// Wears an owned item, or takes it off if it is already worn. An index past the entries, or an
    /// item that isn't owned, is ignored.
    /// </summary>
    private void Toggle(int index)
    {
        if (index >= Entries.Count) return;
        var e = Entries[index];
        if (!StoreInventory.Owns(e.Identifier)) return;
        bool worn = StoreInventory.Equipped(e.Slot) == e.Identifier;
        // Null empties the slot. Items that share a slot replace each other, so wearing a second
        // rope takes off the first.
        StoreInventory.Equip(e.Slot, worn ? null : e.Identifier);
        Store?.ButtonPressed();
    }

    void IUpdateStep.OnUpdate()
    {
        // Comparing versions also catches inventory changes made outside this panel, and costs one
        // comparison on a quiet frame.
        if (shownVersion != StoreInventory.Version) Refresh();
    }

    private void Refresh()
    {
        shownVersion = StoreInventory.Version;
        var items = Store?.VirtualItems;
        // Stops at the shorter of the two lists, so a mismatch leaves the surplus untouched.
        for (int i = 0; i < EquipButtons.Length && i < Entries.Count; i++)
        {
            var e = Entries[i];
            bool owned = StoreInventory.Owns(e.Identifier);
            // Ownership is required as well, so an equipped identifier that isn't owned doesn't
            // show as worn.
            bool worn = owned && StoreInventory.Equipped(e.Slot) == e.Identifier;
            EquipButtons[i].SceneObject.SetActive(owned);
            if (labels[i] is { } label) label.Text = worn ? "Wearing" : "Wear";
            if (EquipButtons[i].TargetGraphic is UIImage face) face.Color = worn ? S.Good : S.Neutral;
            if (items != null && i < items.Count && items[i].ItemButton is { } buy)
            {
                // Disabling the card is what stops an owned item from being bought twice.
                buy.Interactable = !owned;
                ShowPrice(buy, owned, items[i].Price);
            }
        }
    }

    /// <summary>The price under the item's name, or a check and "Owned" once it is bought.</summary>
    private static void ShowPrice(UIButton card, bool owned, int price)
    {
        if (TLW_StoreManager.Child<UIText>(card, "Price") is { } text)
        {
            text.Text = owned ? OwnedText : price.ToString(CultureInfo.InvariantCulture);
            text.Color = owned ? S.Good : S.Gold;
        }
        if (TLW_StoreManager.Child<UIImage>(card, "PriceIcon") is { } icon)
        {
            icon.Sprite = owned ? I.Check : I.Coin;
            icon.Color = owned ? S.Good : S.Gold;
        }
    }
}

/// <summary>The store's item icons, painted in the items' own colours.</summary>
internal static class StoreIcons
{
    private const int Size = 96;
    /// <summary>
    /// Keyed by identifier alone, so an entry whose colours change under the same identifier keeps
    /// its old icon until Reset.
    /// </summary>
    private static readonly Dictionary<string, ImageData> cache = new();

    internal static void Reset() => cache.Clear();

    public static ImageData For(StoreEntry e)
    {
        if (cache.TryGetValue(e.Identifier, out var image)) return image;
        // The first look present decides: outfit, then rope, then flag, with the coin when an
        // entry has none.
        image = e.Outfit is { } look ? Outfit(look) : e.Rope is { } rope ? Rope(rope) : e.Flag is { } flag ? Flag(flag) : I.Coin;
        image.Name = "store-" + e.Identifier;
        return cache[e.Identifier] = image;
    }

    /// <summary>
    /// Draws the figure as signed distances, zero or less being inside a part. The order of the
    /// tests is the layering: the harness covers the jacket, the jacket the helmet, and the legs
    /// come last.
    /// </summary>
    private static ImageData Outfit(ClimberLook look) => Paint(p =>
    {
        float helmet = I.Circle(p - new Vector2(0, -0.3f), 0.13f);
        float jacket = MathF.Min(I.Box(p, new(0, -0.02f), new(0.17f, 0.17f), 0.06f),
            MathF.Min(I.Segment(p, new(-0.17f, -0.12f), new(-0.3f, 0.1f), 0.06f), I.Segment(p, new(0.17f, -0.12f), new(0.3f, 0.1f), 0.06f)));
        float legs = MathF.Min(I.Segment(p, new(-0.08f, 0.16f), new(-0.1f, 0.4f), 0.065f), I.Segment(p, new(0.08f, 0.16f), new(0.1f, 0.4f), 0.065f));
        float harness = I.Box(p, new(0, 0.14f), new(0.17f, 0.03f), 0.01f);
        if (harness <= 0) return (harness, look.Harness);
        if (jacket <= 0) return (jacket, look.Jacket);
        if (helmet <= 0) return (helmet, look.Helmet);
        if (legs <= 0) return (legs, look.Trousers);
        float d = MathF.Min(MathF.Min(helmet, jacket), MathF.Min(legs, harness));
        // Outside the figure the nearest part still lends its colour, because Paint blends edge
        // pixels whose centre lies just outside. The exact comparison works since the minimum
        // returns one of its inputs unchanged.
        return (d, d == helmet ? look.Helmet : d == legs ? look.Trousers : look.Jacket);
    });

    private static ImageData Rope(Color rope) => Paint(p =>
    {
        // Two rings make the coil and a short segment its loose end; the lower half is darkened
        // for depth.
        float d = MathF.Min(MathF.Min(I.Ring(p, 0.34f, 0.05f), I.Ring(p, 0.22f, 0.05f)), I.Segment(p, new(0.3f, 0.15f), new(0.2f, 0.42f), 0.05f));
        return (d, p.Y < 0 ? rope : Palette.Shade(rope, 0.8f));
    });

    private static ImageData Flag(FlagPattern flag) => Paint(p =>
    {
        float pole = I.Box(p, new(-0.32f, 0.02f), new(0.035f, 0.42f), 0.02f);
        if (pole <= 0) return (pole, Palette.WoodDark);
        // The cloth from the pole out, in the pattern's strips and halves.
        float cloth = I.Box(p, new(0.04f, -0.19f), new(0.34f, 0.21f), 0.02f);
        // Maps X from -0.3 to 0.38, the cloth's 0.68 width, onto the flag's strips, so X = 0.04
        // falls halfway. The clamp covers the right edge and the pixels outside the cloth, which
        // need a valid strip too.
        int strip = Math.Clamp((int)((p.X + 0.3f) / 0.68f * SummitFlag.Segments), 0, SummitFlag.Segments - 1);
        var colour = flag.At(strip, upper: p.Y < -0.19f);
        // Outside the cloth, the nearer of pole and cloth gives both the distance and the edge
        // colour.
        return cloth <= 0 ? (cloth, colour) : (MathF.Min(pole, cloth), pole < cloth ? Palette.WoodDark : colour);
    });

    /// <summary>Paints a shape given as a signed distance and a colour over [-0.5, 0.5]² (y down).</summary>
    private static ImageData Paint(Func<Vector2, (float Distance, Color Colour)> shape)
    {
        var pixels = new byte[Size * Size * 4];
        float pixel = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples at pixel centres: column 0 gives 0.5 / 96 - 0.5, about -0.495.
                var (d, c) = shape(new Vector2((x + 0.5f) * pixel - 0.5f, (y + 0.5f) * pixel - 0.5f));
                // Turns distance into coverage over one pixel: half a pixel inside is opaque, on
                // the outline is 0.5, half a pixel outside is clear. This smooths the edges.
                float a = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                int i = (y * Size + x) * 4;
                // Four bytes per pixel, red, green, blue, alpha. The colour isn't multiplied by
                // the coverage, which goes into alpha alone.
                pixels[i] = (byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255f);
                pixels[i + 1] = (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255f);
                pixels[i + 2] = (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255f);
                pixels[i + 3] = (byte)MathF.Round(a * c.A * 255f);
            }
        return new ImageData(Size, Size, pixels);
    }
}

/// <summary>
/// A climber that follows the wardrobe: when the worn outfit or rope changes in the store, its model
/// is dressed again in the new look, keeping its pose (menus and the climb alike).
/// </summary>
public sealed class WardrobeModel : Behaviour, IUpdateStep
{
    /// <summary>
    /// Counted from 0, as Wardrobe.LookFor expects.
    /// </summary>
    public int Character;
    /// <summary>The climber model to dress; the one this builds when null.</summary>
    public SceneObject? Model;

    private int shownVersion;

    /// <summary>A holder for character <paramref name="character"/> with its model in the worn look.</summary>
    public static WardrobeModel Build(string name, int character, Action<SceneObject>? configure = null)
    {
        var holder = new SceneObject(name);
        var model = ClimberModel.Build("Model", Wardrobe.LookFor(character));
        model.Transform.SetParent(holder.Transform, keepWorldPose: false);
        // Runs while the model is already under its holder but before the wardrobe behaviour is
        // attached, so a caller can adjust the model first.
        configure?.Invoke(model);
        return holder.AddComponent(new WardrobeModel { Character = character, Model = model });
    }

    /// <summary>
    /// The model was just built in the current look, so starting from the current version avoids
    /// dressing it again on the first frame.
    /// </summary>
    protected override void OnCreate() => shownVersion = StoreInventory.Version;

    void IUpdateStep.OnUpdate()
    {
        if (shownVersion == StoreInventory.Version) return;
        // Stored before the model is checked, so a missing or destroyed model doesn't bring the
        // work back each frame.
        shownVersion = StoreInventory.Version;
        if (Model != null && !Model.IsDestroyed) ClimberModel.Dress(Model, Wardrobe.LookFor(Character));
    }
}

/// <summary>Shows the saved coin balance, rewritten only when it changes.</summary>
public sealed class CoinBalance : Behaviour, IUpdateStep
{
    public UIText? Text;
    /// <summary>
    /// A value no ordinary balance has, so the first one is written even when it is 0.
    /// </summary>
    private int shown = int.MinValue;

    void IUpdateStep.OnUpdate()
    {
        int coins = Ridgeline.Session.SaveData.Instance.Coins;
        // While there is no label the balance isn't marked as shown, so a label assigned later
        // still gets filled.
        if (coins == shown || Text == null) return;
        shown = coins;
        Text.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
