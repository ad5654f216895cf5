using Ridgeline.Engine;
using Ridgeline.Menus;
using Ridgeline.Scenes.Art;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

/// <summary>One thing the store sells and what it changes: an outfit for one climber, a rope colour or a flag pattern.</summary>
public sealed record StoreEntry(string Identifier, string Name, int Price, string Slot, ClimberLook? Outfit = null, Color? Rope = null, FlagPattern? Flag = null)
{
    public CurrencyTypes Currency { get; init; } = CurrencyTypes.Coins;
}

/// <summary>
/// The store's catalogue (scene data): two outfits for each of the three climbers, rope colours and
/// summit-flag patterns, from 50 to 400 coins. Slots say what an item replaces when it is worn.
/// </summary>
public static class StoreCatalogue
{
    public const string RopeSlot = "rope";
    public const string FlagSlot = "flag";

    /// <summary>The slot of character <paramref name="index"/>'s outfit (0-based).</summary>
    public static string OutfitSlot(int index) => "outfit" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static ClimberLook Outfit(int character, string name, uint jacket, uint trousers, uint helmet, uint harness, uint backpack)
        => ClimberLook.ForCharacter(character) with
        {
            Name = name,
            Jacket = Palette.Rgb(jacket),
            Trousers = Palette.Rgb(trousers),
            Helmet = Palette.Rgb(helmet),
            Harness = Palette.Rgb(harness),
            Backpack = Palette.Rgb(backpack),
        };

    private static StoreEntry Suit(int character, string id, string name, int price, uint jacket, uint trousers, uint helmet, uint harness, uint backpack)
        => new(id, name, price, OutfitSlot(character), Outfit: Outfit(character, name, jacket, trousers, helmet, harness, backpack));

    public static IReadOnlyList<StoreEntry> Items { get; } =
    [
        Suit(0, "outfit_red_glacier", "Glacier Red", 150, 0xE8F1F8, 0x6E8CA8, 0xD8402E, 0x2E3A4A, 0x9DB8D0),
        Suit(0, "outfit_red_midnight", "Midnight Red", 300, 0x283556, 0x1C2233, 0xE2C044, 0xD8402E, 0x44507A),
        Suit(1, "outfit_teal_forest", "Forest Teal", 150, 0x3E7B3A, 0x5A4A36, 0xE4D6A8, 0xC06A2E, 0x2E4D2C),
        Suit(1, "outfit_teal_sunset", "Sunset Teal", 300, 0xE8663A, 0x5A2F4E, 0x1F9E96, 0xF2D04A, 0x7A2E4A),
        Suit(2, "outfit_amber_desert", "Desert Amber", 200, 0xD9B98A, 0x7A5A3E, 0xB8442E, 0x3C6FB0, 0x8C6A44),
        Suit(2, "outfit_amber_storm", "Storm Amber", 400, 0x4A5562, 0x2A2F36, 0xF0A22E, 0xF0A22E, 0x5E6A78),
        new("rope_lime", "Lime Rope", 50, RopeSlot, Rope: Palette.Rgb(0x9BE03A)),
        new("rope_violet", "Violet Rope", 75, RopeSlot, Rope: Palette.Rgb(0x8E5BD8)),
        new("rope_pink", "Neon Pink Rope", 100, RopeSlot, Rope: Palette.Rgb(0xFF4FA3)),
        new("flag_checker", "Checkered Flag", 120, FlagSlot, Flag: FlagPattern.Checker("Checkered", Palette.Rgb(0x1E2228), Palette.Rgb(0xF4F2EC))),
        new("flag_alpine", "Alpine Stripes", 90, FlagSlot, Flag: FlagPattern.Bands("Alpine",
            [Palette.Rgb(0x2F6DB8), Palette.Rgb(0xF4F2EC), Palette.Rgb(0x2F6DB8), Palette.Rgb(0xF4F2EC), Palette.Rgb(0x2F6DB8), Palette.Rgb(0xF4F2EC)])),
        new("flag_sunrise", "Sunrise Pennant", 200, FlagSlot, Flag: FlagPattern.Bands("Sunrise",
            [Palette.Rgb(0xB8243A), Palette.Rgb(0xD8402E), Palette.Rgb(0xEB6A2E), Palette.Rgb(0xF2923A), Palette.Rgb(0xF6B844), Palette.Rgb(0xF9DA5A)])),
    ];

    /// <summary>Every slot an item of the catalogue can be worn in.</summary>
    public static IEnumerable<string> Slots
    {
        get
        {
            for (int i = 0; i < ClimberLook.Characters.Count; i++) yield return OutfitSlot(i);
            yield return RopeSlot;
            yield return FlagSlot;
        }
    }

    public static StoreEntry? Find(string? identifier)
    {
        if (identifier == null) return null;
        foreach (var e in Items) if (e.Identifier == identifier) return e;
        return null;
    }
}

/// <summary>The looks the player chose in the store, as the scenes build them; the game's own where nothing is worn.</summary>
public static class Wardrobe
{
    /// <summary>Character <paramref name="index"/>'s look (0-based): its worn outfit, with the worn rope colour.</summary>
    public static ClimberLook LookFor(int index)
    {
        var look = StoreCatalogue.Find(StoreInventory.Equipped(StoreCatalogue.OutfitSlot(index)))?.Outfit ?? ClimberLook.ForCharacter(index);
        return Rope is { } rope ? look with { Rope = rope } : look;
    }

    /// <summary>The worn rope colour, or null for the game's own.</summary>
    public static Color? Rope => StoreCatalogue.Find(StoreInventory.Equipped(StoreCatalogue.RopeSlot))?.Rope;

    public static FlagPattern Flag => StoreCatalogue.Find(StoreInventory.Equipped(StoreCatalogue.FlagSlot))?.Flag ?? FlagPattern.Classic;
}
