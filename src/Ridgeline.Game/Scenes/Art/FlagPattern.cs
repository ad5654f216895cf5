using Ridgeline.Engine;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// How the summit flag's cloth is coloured: each of its strips, from the pole out, has an upper and a
/// lower half. Equal patterns share their meshes.
/// </summary>
public sealed record FlagPattern(string Name, Color[] Upper, Color[] Lower)
{
    private static readonly Color Cream = Palette.Rgb(0xFFF3DF);

    /// <summary>The flag the game plants by default: red with a cream band near the pole.</summary>
    public static readonly FlagPattern Classic = Bands("Classic",
        [Palette.FlagRed, Cream, Cream, Palette.FlagRed, Palette.FlagRed, Palette.FlagRed]);

    /// <summary>Upper and lower halves alike on every strip.</summary>
    public static FlagPattern Bands(string name, Color[] strips) => new(name, strips, strips);

    /// <summary>Two colours taking turns along the cloth and between its halves.</summary>
    public static FlagPattern Checker(string name, Color a, Color b)
    {
        var upper = new Color[SummitFlag.Segments];
        var lower = new Color[SummitFlag.Segments];
        for (int i = 0; i < upper.Length; i++)
        {
            upper[i] = i % 2 == 0 ? a : b;
            lower[i] = i % 2 == 0 ? b : a;
        }
        return new FlagPattern(name, upper, lower);
    }

    /// <summary>The colour of strip <paramref name="index"/>'s upper or lower half; short lists repeat their last colour.</summary>
    public Color At(int index, bool upper)
    {
        var list = upper ? Upper : Lower;
        if (list.Length == 0) return Palette.FlagRed;
        return list[Math.Clamp(index, 0, list.Length - 1)];
    }

    public bool Equals(FlagPattern? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (Name != other.Name || Upper.Length != other.Upper.Length || Lower.Length != other.Lower.Length) return false;
        for (int i = 0; i < Upper.Length; i++) if (Upper[i] != other.Upper[i]) return false;
        for (int i = 0; i < Lower.Length; i++) if (Lower[i] != other.Lower[i]) return false;
        return true;
    }

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Name);
        foreach (var c in Upper) h.Add(c);
        foreach (var c in Lower) h.Add(c);
        return h.ToHashCode();
    }
}
