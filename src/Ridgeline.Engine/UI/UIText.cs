namespace Ridgeline.Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A label.</summary>
public sealed class UIText : Graphic
{
    private string text = "";

    public UIText() { TakesPointer = false; }

    public string Text
    {
        get => text;
        set { value ??= ""; if (text == value) return; text = value; Version++; }
    }

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    public bool Wrap { get; set; } = true;
    /// <summary>Drawn in a fixed-width face (where the system has one), so columns padded with spaces line up.</summary>
    public bool Monospace { get; set; }
    /// <summary>Bumped when the text changes, so a backend re-encodes it only then.</summary>
    public int Version { get; private set; }
}
