/*
 * Defines the climbers' colour sets and picks one by character index. As a record, a look compares
 * by its name and all its colours, and ClimberModel uses it as a cache key, so changing any value
 * leads to a separate set of meshes.
 */
using Ridgeline.Engine;

namespace Ridgeline.Scenes.Art;

/// <summary>The colours of one climber. Equal looks share their meshes.</summary>
public sealed record ClimberLook(
    string Name,
    Color Jacket,
    Color Harness,
    Color Trousers,
    Color Skin,
    Color Helmet,
    Color Boots,
    Color Backpack,
    Color Rope)
{
    /// <summary>
    /// This and the next two looks must stay above Characters: static initialisers run in textual
    /// order, and the list would otherwise capture nulls.
    /// </summary>
    public static readonly ClimberLook Red = new("Red",
        Jacket: Palette.Rgb(0xD8402E), Harness: Palette.Rgb(0x2E3A4A), Trousers: Palette.Rgb(0x3F4A5C),
        Skin: Palette.Rgb(0xE9B48F), Helmet: Palette.Rgb(0xF2F0EA), Boots: Palette.Rgb(0x5A3B2A),
        Backpack: Palette.Rgb(0x3D5A78), Rope: Palette.Rgb(0xF2B33D));

    public static readonly ClimberLook Teal = new("Teal",
        Jacket: Palette.Rgb(0x1F9E96), Harness: Palette.Rgb(0xF2A33A), Trousers: Palette.Rgb(0x4B4F58),
        Skin: Palette.Rgb(0xB07A55), Helmet: Palette.Rgb(0xF4C542), Boots: Palette.Rgb(0x3B3430),
        Backpack: Palette.Rgb(0x8C4A3A), Rope: Palette.Rgb(0xE8742F));

    public static readonly ClimberLook Amber = new("Amber",
        Jacket: Palette.Rgb(0xF0A22E), Harness: Palette.Rgb(0x7A3FA0), Trousers: Palette.Rgb(0x5C4B3E),
        Skin: Palette.Rgb(0xF1C7A5), Helmet: Palette.Rgb(0x3C6FB0), Boots: Palette.Rgb(0x2F2A27),
        Backpack: Palette.Rgb(0x4E7A3C), Rope: Palette.Rgb(0x3FB6D8));

    /// <summary>The three playable characters' looks, by character index.</summary>
    public static IReadOnlyList<ClimberLook> Characters { get; } = [Red, Teal, Amber];

    /// <summary>The look of character <paramref name="index"/>; indices outside the list wrap around.</summary>
    public static ClimberLook ForCharacter(int index)
    {
        // Adding n before the second modulo keeps negative indices in range: with three looks, -1
        // and 5 both give 2, Amber.
        int n = Characters.Count;
        return Characters[((index % n) + n) % n];
    }
}
