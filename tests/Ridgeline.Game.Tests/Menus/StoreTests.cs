/*
 * Checks buying, owning and wearing store items, first in a bare scene with a three-item catalogue
 * and then in the game's real scenes. StoreFixture starts a headless host whose scene holds just
 * the store, with a given coin balance and, if wanted, a data folder shared between runs. A
 * purchase goes from a tapped card, or QueuePurchaseVirtualItem, to a pending item and a prompt,
 * and ConfirmItemPurchase then charges or drops it. Coins live in SaveData and ownership in the
 * preferences, so the tests read both, along with the dialogue and the log. The later tests follow
 * a bought outfit on to the climber's mesh and check how the store shares time and keys with the
 * pause screen and the menu.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Kits.Dialogs;
using Ridgeline.Level;
using Ridgeline.Menus;
using Ridgeline.Scenes;
using Ridgeline.Scenes.Art;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Menus;

/// <summary>The store over a scene of its own, with a small catalogue that has the sample item and an item priced in the other currency.</summary>
internal sealed class StoreFixture : IDisposable
{
    /// <summary>
    /// Tests address these by position: 0 is the outfit at 150, 1 the item at 50 that logs a line,
    /// and 2 the one priced in the other currency. Reordering them breaks the taps and the expected
    /// balances.
    /// </summary>
    public static readonly StoreEntry[] Catalogue =
    [
        new("outfit_red_glacier", "Glacier Red", 150, StoreCatalogue.OutfitSlot(0), Outfit: StoreCatalogue.Find("outfit_red_glacier")!.Outfit),
        new("onehundred_bullets", "Hundred Bullets", 50, "ammo"),
        new("gem_pack", "Gem Pack", 10, "gems") { Currency = CurrencyTypes.Other },
    ];

    public StoreFixture(int coins, string? dataPath = null)
    {
        // A folder passed in belongs to the caller and outlives the fixture, which lets a test
        // reopen the same data; a folder made here is deleted on Dispose.
        ownsFolder = dataPath == null;
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("ridgeline-store-").FullName;
        Host = new HeadlessHost(new HostOptions { DataPath = DataPath, LogToConsole = false, LogToFile = false });
        RidgelineGame.Install();
        // Registered under a template of its own so that the scenes build the store from the small
        // catalogue instead of the game's full one.
        Templates.Register("TestStore", () => StoreScene.Build(Catalogue));
        SceneManager.Register("StoreTest", _ => Templates.Instantiate("TestStore"));
        // A second scene with the same template, so that loading it brings another store into
        // being beside the first.
        SceneManager.Register("Other", _ => Templates.Instantiate("TestStore"));
        GameManager.Instance.InitializeGame();
        // Set after InitializeGame and before the scene starts, so the store opens with this
        // balance whatever the save held.
        SaveData.Instance.Coins = coins;
        Host.Start("StoreTest");
        Host.StepFrames(1);
    }

    private readonly bool ownsFolder;
    public string DataPath { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// Valid only once the constructor has started the scene; before that there may be no instance.
    /// </summary>
    public static TLW_StoreManager Store => TLW_StoreManager.Instance!;

    /// <summary>Taps item <paramref name="index"/>'s card through the pointer, as a player would.</summary>
    public bool Tap(int index) => Host.Click(StoreScene.ItemName + index);

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        Host.Dispose();
        if (!ownsFolder) return;
        // A file still in use must not fail a test that has already passed, so the folder is then
        // left behind.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

public class StoreTests
{
    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_a_second_purchase_callback_charges_nothing()
    {
        using var f = new StoreFixture(coins: 150);
        var store = StoreFixture.Store;
        // The argument says whether time stops while the store is open; false lets the game clock
        // run on.
        store.OpenStore(false);
        f.Host.StepFrames(1);
        Assert.Equal("150", store.Coins!.Text);
        Assert.Equal("Glacier Red", store.VirtualItems[0].ItemButton!.Transform.Find("Name")!.SceneObject.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);

        Assert.True(f.Tap(0));
        Assert.Equal("Confirm your purchase", AlertDialog.CurrentTitle);
        Assert.Equal("Do you want to buy Glacier Red for 150 Coins?", AlertDialog.CurrentMessage);
        Assert.Equal(["Purchase", "Cancel"], AlertDialog.CurrentButtons);
        // With two buttons showing, this name reaches the first, Purchase, as the coins falling to
        // 0 below confirms.
        Assert.True(f.Host.Click(AlertDialog.ButtonName));

        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.True(Log.Contains("Alert: Item Purchased | Glacier Red Added to Your Inventory !"));
        Assert.Equal("0", store.Coins.Text);
        Assert.True(StoreInventory.Owns("outfit_red_glacier"));
        // Reads the save file itself, which shows that the purchase was written to disk and not
        // just held in memory.
        Assert.Equal(0, (int)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(TLW_SaveLoad.GetSavePath()))!["Coins"]!);

        // The first confirmation cleared the pending item, so neither this call nor the direct one
        // below finds anything to charge for.
        store.ConfirmItemPurchase("Purchase"); // a repeated callback
        store.PurchaseVirtualItem();
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(1, Log.Count("Alert: Item Purchased"));
        Assert.Null(store.tempIdentifer);
    }

    [Fact]
    public void A_balance_that_shrank_behind_the_prompt_gets_the_failure_alert_and_never_goes_below_zero()
    {
        using var f = new StoreFixture(coins: 150);
        StoreFixture.Store.QueuePurchaseVirtualItem(0);
        // The prompt was raised while 150 covered the price; at 100 the balance has to be checked
        // again on confirmation, or it would fall to -50.
        SaveData.Instance.Coins = 100; // spent elsewhere while the prompt was up
        StoreFixture.Store.ConfirmItemPurchase("Purchase");

        Assert.Equal(100, SaveData.Instance.Coins);
        Assert.False(StoreInventory.Owns("outfit_red_glacier"));
        Assert.True(Log.Contains("Alert: Purchase Failed |  You don't have enough Coins."));
    }

    /// <summary>
    /// Item 2 costs just 10 but is not priced in coins, so 1000 coins do not help. Item 0 costs
    /// 150, so 149 is the highest balance that must be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 1000, " You don't have enough Other.")] // never passes, whatever the coins
    [InlineData(0, 149, " You don't have enough Coins.")]
    public void Too_little_of_the_currency_gets_the_failure_alert_and_never_the_prompt(int item, int coins, string message)
    {
        using var f = new StoreFixture(coins);
        StoreFixture.Store.OpenStore(false);
        f.Host.StepFrames(1);
        Assert.True(f.Tap(item));

        Assert.Equal("Purchase Failed", AlertDialog.CurrentTitle);
        Assert.Equal(message, AlertDialog.CurrentMessage);
        Assert.Equal(["Ok"], AlertDialog.CurrentButtons);
        Assert.Equal(coins, SaveData.Instance.Coins);
        // A refused tap leaves nothing pending, so a stray confirmation afterwards has nothing to
        // buy.
        Assert.Null(StoreFixture.Store.tempIdentifer);
    }

    [Fact]
    public void Cancelling_keeps_the_coins_and_clears_the_pending_item_and_the_sample_item_logs_its_line()
    {
        using var f = new StoreFixture(coins: 500);
        var store = StoreFixture.Store;
        store.QueuePurchaseVirtualItem(1);
        // Queueing keeps both the identifier and the catalogue index, and cancelling resets them
        // to null and 0. Since 0 is also a real index, it is the null identifier that marks
        // nothing as pending.
        Assert.Equal(("onehundred_bullets", 1), (store.tempIdentifer, store.tempID));
        store.ConfirmItemPurchase("Cancel");
        Assert.Equal((null, 0), (store.tempIdentifer, store.tempID));
        // With nothing pending, Purchase buys nothing, and an unknown answer such as Maybe also
        // leaves the coins alone.
        store.ConfirmItemPurchase("Purchase");
        store.ConfirmItemPurchase("Maybe");
        Assert.Equal(500, SaveData.Instance.Coins);

        // Clears away the dialogue still on screen before the next item is queued.
        AlertDialog.Dismiss();
        store.QueuePurchaseVirtualItem(1);
        store.ConfirmItemPurchase("Purchase");
        Assert.Equal(450, SaveData.Instance.Coins);
        // The item's own log line appears once, for the confirmed purchase and not for the
        // cancelled one.
        Assert.Equal(1, Log.Count("One Hundred Bullets"));
    }

    [Fact]
    public void A_second_store_removes_itself_and_the_first_keeps_its_panel_and_pending_item()
    {
        using var f = new StoreFixture(coins: 500);
        var first = StoreFixture.Store;
        first.QueuePurchaseVirtualItem(0);
        first.OpenStore(false);

        // The new scene builds a second store while the first lives on; the frames that follow
        // give the newcomer time to remove itself.
        SceneManager.Load("Other");
        f.Host.StepFrames(3);
        var stores = new List<TLW_StoreManager>();
        SceneObject.FindAllOfType(stores);
        Assert.Same(first, Assert.Single(stores));
        Assert.True(first.IsOpen);
        Assert.Equal("outfit_red_glacier", first.tempIdentifer);
    }

    [Fact]
    public void The_open_store_owns_the_keys_and_with_time_stopped_holds_the_game_until_it_closes()
    {
        using var f = new StoreFixture(coins: 500);
        var store = StoreFixture.Store;
        store.OpenStore(true);
        f.Host.StepFrames(1);
        // Taken after a frame with the store open, so the second of stepping that follows must add
        // nothing to game time.
        double before = GameTime.Time;
        f.Host.StepSeconds(1f);
        Assert.Equal(before, GameTime.Time);
        Assert.True(Overlays.OwnsInput);

        Assert.True(f.Tap(0));
        f.Host.PressKey(Key.Escape); // answers the prompt above the store ("Cancel"), and only that
        Assert.False(AlertDialog.IsShowing);
        Assert.True(store.IsOpen);
        Assert.Equal(500, SaveData.Instance.Coins);
        f.Host.PressKey(Key.Escape);
        Assert.False(store.IsOpen);
        Assert.Equal(1f, GameTime.EffectiveTimeScale);
        // The keys are handed back a frame after closing, so the Escape that closed the store
        // cannot also act on the scene beneath.
        f.Host.StepFrames(1);
        Assert.False(Overlays.OwnsInput);
    }

    [Fact]
    public void Bought_items_persist_in_the_preferences_and_bounded_garbage_there_is_ignored()
    {
        // Made by the test and passed to each fixture, so that all three runs share one set of
        // preferences; the test deletes it at the end.
        var dir = Directory.CreateTempSubdirectory("ridgeline-store-").FullName;
        using (var f = new StoreFixture(coins: 500, dataPath: dir))
        {
            StoreFixture.Store.QueuePurchaseVirtualItem(0);
            StoreFixture.Store.ConfirmItemPurchase("Purchase");
            Assert.True(StoreInventory.Equip(StoreCatalogue.OutfitSlot(0), "outfit_red_glacier"));
            Assert.False(StoreInventory.Equip(StoreCatalogue.RopeSlot, "rope_lime")); // not owned
        }
        using (var f = new StoreFixture(coins: 0, dataPath: dir))
        {
            Assert.True(StoreInventory.Owns("outfit_red_glacier"));
            Assert.Equal("Glacier Red", Wardrobe.LookFor(0).Name);
            // The purchase fits climber 0's slot, so climber 1 keeps the standard look.
            Assert.Equal(ClimberLook.Teal, Wardrobe.LookFor(1));
            // Holds a name with capitals and a space, one shaped like a path, one of 500 letters
            // and one real item. Just rope_lime survives the next read, and the outfit is no
            // longer listed as owned.
            Prefs.SetString(StoreInventory.OwnedKey, "Bad Name,../x," + new string('a', 500) + ",rope_lime");
        }
        using (var f = new StoreFixture(coins: 0, dataPath: dir))
        {
            Assert.Equal(["rope_lime"], StoreInventory.Owned);
            Assert.Equal(ClimberLook.Red, Wardrobe.LookFor(0)); // worn but no longer owned: the game's own look
        }
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>The store in the real scenes: where it opens, and the look it leaves on the climber.</summary>
public class StoreInTheGameTests
{
    /// <summary>Whether any part of the climber's model is painted in <paramref name="colour"/>.</summary>
    private static bool Wears(SceneObject climber, Color colour)
    {
        // Looks through the vertex colours of the meshes below the climber for an exact match; a
        // renderer without a mesh or without colours counts as not painted.
        var renderers = new List<MeshRenderer>();
        climber.GetComponentsInChildren(renderers);
        return renderers.Any(r => r.Mesh?.Colors?.Contains(colour) == true);
    }

    [Fact]
    public void A_bought_outfit_is_worn_in_player_selection_and_on_the_climber_in_the_game()
    {
        using var g = new Ridgeline.Game.Tests.Flow.AdGame();
        // Without adverts no full-screen ad can come between the clicks.
        TLWSettings.Instance.EnableAdvertisements = false;
        g.Open("PlayerSelection");
        SaveData.Instance.Coins = 1000;
        Assert.True(g.Host.Click(StoreScene.OpenButtonName));
        var store = TLW_StoreManager.Instance!;
        Assert.True(store.IsOpen);
        g.Host.PressKey(Key.Escape); // the store's, not the scene's back
        Assert.Equal("PlayerSelection", g.Scene);
        Assert.False(store.IsOpen);

        store.OpenStore(false);
        g.Host.StepFrames(1);
        Assert.True(g.Host.Click(StoreScene.ItemName + "0"));
        Assert.True(g.Host.Click(AlertDialog.ButtonName)); // Purchase
        Assert.Equal("VirtualItemPurchase", TLW_SFXController.Instance!.SFXAudioSource!.Clip!.Name);
        Assert.True(g.Host.Click(AlertDialog.ButtonName)); // Ok
        // 1000 less the outfit's 150.
        Assert.Equal(850, SaveData.Instance.Coins);
        Assert.False(store.VirtualItems[0].ItemButton!.Interactable); // not sold twice
        g.Host.StepFrames(1);
        Assert.Equal(StoreWardrobe.OwnedText, store.VirtualItems[0].ItemButton!.Transform.Find("Price")!.SceneObject.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        // The card beside it still shows its price, so the owned text went to the bought item
        // alone.
        Assert.Equal(StoreCatalogue.Items[1].Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            store.VirtualItems[1].ItemButton!.Transform.Find("Price")!.SceneObject.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        Assert.True(g.Host.Click(StoreScene.EquipName + "0"));
        Assert.Equal("outfit_red_glacier", StoreInventory.Equipped(StoreCatalogue.OutfitSlot(0)));
        g.Host.StepFrames(1);
        Assert.Equal("Wearing", SceneObject.Find(StoreScene.EquipName + "0Label")!.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        g.Host.StepFrames(1);
        var outfit = StoreCatalogue.Find("outfit_red_glacier")!.Outfit!;
        var shown = SceneObject.FindOfType<TLW_PlayerSelection>()!.Players[0].PlayerObject!;
        // The jacket shows that the outfit was applied, and the missing standard trousers show
        // that it replaced the old look instead of being laid over it.
        Assert.True(Wears(shown, outfit.Jacket));
        Assert.False(Wears(shown, ClimberLook.Red.Trousers));
        Assert.Equal("850", SceneObject.Find("CoinsAmount")!.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        store.CloseStore();

        // Chooses the level to play and so has to be set before the scene opens.
        DirectStart.Level = 2;
        g.Open(GamePlayScene.Name);
        var climber = ((TLW_GameController)GameManager.Instance.GC!).MainPlayer!;
        Assert.True(Wears(climber, outfit.Jacket));
        Assert.False(Wears(climber, ClimberLook.Red.Trousers));
    }

    [Fact]
    public void Opened_from_the_pause_screen_the_store_freezes_the_game_and_closing_it_leaves_the_pause()
    {
        using var g = new Ridgeline.Game.Tests.Flow.AdGame();
        TLWSettings.Instance.EnableAdvertisements = false;
        g.Level(2);
        g.Host.PressKey(Key.Escape);
        var c = (TLW_GameController)GameManager.Instance.GC!;
        Assert.True(c.Interface.PauseScreen!.ActiveInHierarchy);
        // Opening the pause screen may bring up an ad that covers the store button, so it is
        // closed first if there is one.
        if (Ridgeline.Game.Tests.Flow.AdGame.AdsUp > 0) g.CloseAd(); // the pause's interstitial
        Assert.True(g.Host.Click(StoreScene.OpenButtonName));
        Assert.True(TLW_StoreManager.Instance!.IsOpen);
        // The store brings time to a full stop, whereas the pause screen alone runs at
        // PausedTimeScale, which is the scale expected again once the store closes.
        Assert.Equal(0f, GameTime.EffectiveTimeScale);

        // Bought and worn from the pause screen, the outfit is on the climber at once.
        SaveData.Instance.Coins = 150;
        Assert.True(g.Host.Click(StoreScene.ItemName + "0"));
        Assert.True(g.Host.Click(AlertDialog.ButtonName)); // Purchase
        Assert.True(g.Host.Click(AlertDialog.ButtonName)); // Ok
        Assert.True(g.Host.Click(StoreScene.EquipName + "0"));
        g.Host.StepFrames(1);
        Assert.True(Wears(c.MainPlayer!, StoreCatalogue.Find("outfit_red_glacier")!.Outfit!.Jacket));
        Assert.Equal(0f, GameTime.EffectiveTimeScale);

        g.Host.PressKey(Key.Escape);
        Assert.True(c.Interface.PauseScreen.ActiveInHierarchy); // the store closed, the game stays paused
        Assert.Equal(TLW_GameController.PausedTimeScale, GameTime.EffectiveTimeScale);
        // The first Escape closed the store and this second one ends the pause, so each press
        // undoes one layer.
        g.Host.PressKey(Key.Escape);
        Assert.Equal(1f, GameTime.EffectiveTimeScale);
    }

    [Fact]
    public void The_main_menu_shows_the_balance_beside_its_store_button()
    {
        using var g = new Ridgeline.Game.Tests.Flow.AdGame();
        TLWSettings.Instance.EnableAdvertisements = false;
        g.Open("MainMenu");
        // Changed after the scene opened, so the label must follow the balance and not just show
        // the value it started with.
        SaveData.Instance.Coins = 320;
        g.Host.StepFrames(1);
        Assert.Equal("320", SceneObject.Find("CoinsAmount")!.GetComponent<Ridgeline.Engine.UI.UIText>()!.Text);
        Assert.True(g.Host.Click(StoreScene.OpenButtonName));
        Assert.True(TLW_StoreManager.Instance!.IsOpen);
        g.Host.PressKey(Key.Enter); // the menu's Enter plays levels; not under the store
        g.Host.StepSeconds(1f);
        Assert.Equal("MainMenu", g.Scene);
        Assert.Equal(1f, GameTime.EffectiveTimeScale);
    }
}
