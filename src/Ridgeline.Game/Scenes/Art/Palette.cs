using Ridgeline.Engine;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// The one palette the generated world is painted from: warm sunlit stone and wood against cool
/// snow, slate and sky, with a few saturated accents (characters, rope, danger) that read at once.
/// </summary>
public static class Palette
{
    public static Color Rgb(uint hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    // Stone
    public static readonly Color Granite = Rgb(0x9DA2A6);
    public static readonly Color GraniteDark = Rgb(0x7A8088);
    public static readonly Color Sandstone = Rgb(0xA88466);
    public static readonly Color SandstoneDark = Rgb(0x8A6A52);
    public static readonly Color Moss = Rgb(0x6F8F3A);
    public static readonly Color MossLight = Rgb(0x8AA84A);
    public static readonly Color Basalt = Rgb(0x2C2A31);
    public static readonly Color BasaltLight = Rgb(0x403C45);
    public static readonly Color Ember = Rgb(0xFF3A1C);
    public static readonly Color EmberDeep = Rgb(0x7A140C);

    // Snow and ice
    public static readonly Color Snow = Rgb(0xF3F6FA);
    public static readonly Color SnowShade = Rgb(0xD6E2EE);

    // Meadow and forest
    public static readonly Color Meadow = Rgb(0x6F9A45);
    public static readonly Color MeadowLight = Rgb(0x86AD52);
    public static readonly Color MeadowDry = Rgb(0xA39A55);
    public static readonly Color Pine = Rgb(0x2F5E3C);
    public static readonly Color PineLight = Rgb(0x3E7548);
    public static readonly Color Bark = Rgb(0x6B4A33);

    // Distant ranges: cooler and paler than near stone, as air would make them.
    public static readonly Color Slate = Rgb(0x5E6B7E);
    public static readonly Color SlateFar = Rgb(0x7A889C);

    // Wood and gear
    public static readonly Color Wood = Rgb(0xA5743F);
    public static readonly Color WoodDark = Rgb(0x7C5330);
    public static readonly Color Iron = Rgb(0x565B63);
    public static readonly Color Steel = Rgb(0xB8BEC6);
    public static readonly Color Chalk = Rgb(0xEFEBE1);
    public static readonly Color Rope = Rgb(0xE8742F);
    public static readonly Color Gold = Rgb(0xE8B53A);
    public static readonly Color FlagRed = Rgb(0xE2392C);
    public static readonly Color Dust = Rgb(0xD9CDB6);
    public static readonly Color Cloud = Rgb(0xFBFCFE);
    public static readonly Color CloudShade = Rgb(0xC9D3E0);
    public static readonly Color Ink = Rgb(0x1E2126);

    /// <summary>The colour scaled in brightness by <paramref name="k"/> (alpha kept).</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>A small seeded brightness and warmth shift, so neighbouring facets never match exactly.</summary>
    internal static Color Vary(Color c, ref ArtRandom rng, float brightness = 0.07f, float warmth = 0.03f)
    {
        float k = 1 + rng.Range(-brightness, brightness);
        float w = rng.Range(-warmth, warmth);
        return new Color(Math.Clamp(c.R * k + w, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k - w, 0, 1), c.A);
    }
}
