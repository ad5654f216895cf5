using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Session;

namespace Ridgeline.Menus;

/// <summary>
/// The in-game store for virtual items bought with coins: one persistent object whose panel lists the
/// items; a tap asks for confirmation in an alert, and a confirmed purchase takes the price from the
/// save record's coins, saves, plays the purchase sound and confirms in a second alert. While the panel
/// is up it owns the input, and when opened with the game stopped it holds game time until it closes.
/// </summary>
public sealed class TLW_StoreManager : Behaviour, IUpdateStep
{
    public const string PurchaseCaption = "Purchase";
    public const string CancelCaption = "Cancel";

    public sealed class VirtualItem
    {
        public string Name = "";
        public string Identifier = "";
        public CurrencyTypes Currency = CurrencyTypes.Coins;
        public int Price;
        public ImageData? Icon;
        public UIButton? ItemButton;
    }

    public static TLW_StoreManager? Instance { get; private set; }

    internal static void ResetInstance() => Instance = null;

    public List<VirtualItem> VirtualItems = new();
    public SceneObject? StorePanel;
    public UIText? Coins;
    public int tempID = 0;
    public string? tempIdentifer;
    public CurrencyTypes tempCurrency = CurrencyTypes.Coins;

    /// <summary>Raised after a purchase was paid and saved; the game's inventory records it (the store grants nothing itself).</summary>
    public event Action<VirtualItem>? ItemPurchased;

    private Overlay? overlay;

    public bool IsOpen => StorePanel is { ActiveSelf: true };

    protected override void OnCreate()
    {
        // A second copy goes inactive at once, so its panel and buttons never come up.
        if (!KeepFirstCopy(Instance)) return;
        Instance = this;
        InitializeStore();
        Schedule(UpdateCoins, 2f);
    }

    protected override void OnDestroy()
    {
        overlay?.Close();
        if (Instance == this) Instance = null;
    }

    public void InitializeStore()
    {
        StorePanel?.SetActive(false);
        for (int i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            var button = item?.ItemButton;
            if (item == null || button == null) continue;
            if (Child<UIText>(button, "Name") is { } name) name.Text = item.Name;
            if (Child<UIText>(button, "Price") is { } price) price.Text = item.Price.ToString(CultureInfo.InvariantCulture);
            if (Child<UIImage>(button, "Icon") is { } icon) icon.Sprite = item.Icon;
            int id = i;
            button.OnClick.AddListener(() => QueuePurchaseVirtualItem(id));
        }
    }

    /// <summary>The named child element of an item's button ("Name", "Price", "Icon").</summary>
    internal static T? Child<T>(UIButton button, string name) where T : class
        => button.Transform.Find(name)?.SceneObject.GetComponent<T>();

    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count || VirtualItems[id] is not { } item) return;
        if (!CurrencyCheck(item.Price, item.Currency))
        {
            AlertDialog.Show("Purchase Failed", " You don't have enough " + item.Currency + ".", "Ok");
            return;
        }
        tempID = id;
        ShowItemPurchasePrompt(item.Name, item.Price.ToString(CultureInfo.InvariantCulture), item.Identifier, item.Currency);
    }

    public bool CurrencyCheck(int amount, CurrencyTypes currency)
        => currency == CurrencyTypes.Coins && SaveData.Instance.Coins >= amount;

    public void ShowItemPurchasePrompt(string itemName, string itemPrice, string identifier, CurrencyTypes currency)
    {
        tempIdentifer = identifier;
        tempCurrency = currency;
        AlertDialog.Show("Confirm your purchase", "Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?",
            [PurchaseCaption, CancelCaption], ConfirmItemPurchase);
    }

    public void ConfirmItemPurchase(string _buttonPressed)
    {
        switch (_buttonPressed)
        {
            case PurchaseCaption:
                PurchaseVirtualItem();
                break;
            case CancelCaption:
                ClearPending();
                break;
        }
    }

    /// <summary>Completes the pending purchase, once: the pending item is cleared as it completes, so a
    /// second "Purchase" (a repeated callback) charges nothing, and a balance that no longer covers the
    /// price gets the failure alert rather than going below zero.</summary>
    public void PurchaseVirtualItem()
    {
        if (tempIdentifer == null) return;
        if (tempID < 0 || tempID >= VirtualItems.Count || VirtualItems[tempID] is not { } item)
        {
            ClearPending();
            return;
        }
        var identifier = tempIdentifer;
        var currency = tempCurrency;
        ClearPending();
        if (currency == CurrencyTypes.Coins)
        {
            if (!CurrencyCheck(item.Price, currency))
            {
                AlertDialog.Show("Purchase Failed", " You don't have enough " + currency + ".", "Ok");
                UpdateCoins();
                return;
            }
            SaveData.Instance.Coins -= item.Price;
        }
        if (identifier == "onehundred_bullets") Log.Info("One Hundred Bullets");
        TLW_SFXController.PlayIfPresent(SoundType.VirtualItemPurchased);
        TLW_SaveLoad.SaveProgress();
        try { ItemPurchased?.Invoke(item); }
        catch (Exception e) { Log.Error($"A store purchase listener threw {e.GetType().Name}: {e.Message}"); }
        AlertDialog.Show("Item Purchased", item.Name + " Added to Your Inventory !", "Ok");
        UpdateCoins();
    }

    private void ClearPending()
    {
        tempID = 0;
        tempIdentifer = null;
    }

    public void UpdateCoins()
    {
        if (Coins != null) Coins.Text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the panel. With <paramref name="StopTime"/> the game stands still until <see cref="CloseStore"/>.</summary>
    public void OpenStore(bool StopTime)
    {
        UpdateCoins();
        StorePanel?.SetActive(true);
        if (overlay is not { IsOpen: true }) overlay = Overlays.Open("Store", UiLayers.Store);
        ButtonPressed();
        if (StopTime) overlay.TimeHold = 0f;
    }

    /// <summary>Hides the panel and lets go of the game's time: it runs at whatever the game's state asks
    /// for (1 when it was running, the pause screen's scale when opened from there).</summary>
    public void CloseStore()
    {
        UpdateCoins();
        StorePanel?.SetActive(false);
        overlay?.Close();
        overlay = null;
        ButtonPressed();
    }

    public void ButtonPressed()
    {
        TLW_SFXController.PlayIfPresent(SoundType.ButtonPressed);
    }

    void IUpdateStep.OnUpdate()
    {
        // Escape closes the panel, unless an alert above it has the keys.
        if (overlay is { } o && o.GetKeyDown(Key.Escape)) CloseStore();
    }
}
