using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>Something drawn in a canvas: it has a colour and may catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer stops here; an element that does not catch it lets it through to what is behind.</summary>
    public bool TakesPointer { get; set; } = true;

    private UIRect? rect;

    /// <summary>The graphic's rectangle; one is added when the graphic is created without it, so
    /// drawing never has to change the scene.</summary>
    public UIRect Rect => rect is { IsDestroyed: false } ? rect : rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    protected override void OnCreate() => _ = Rect;

    /// <summary>Colour with the opacity of every group above applied.</summary>
    public Color EffectiveColor
    {
        get { var c = Color; return c.WithAlpha(c.A * UIGroup.AlphaOf(SceneObject)); }
    }

    /// <summary>Tint applied by a button or slider this graphic belongs to (hover, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>A coloured rectangle or picture, optionally filled partway (progress bars, timers).</summary>
public sealed class UIImage : Graphic
{
    private ImageData? sprite;

    public ImageData? Sprite { get => sprite; set => sprite = value; }
    /// <summary>0..1 of the image shown, along <see cref="FillMethod"/>.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    /// <summary>Corner radius in reference units for rounded shapes.</summary>
    public float CornerRadius { get; set; } = 10f;
    /// <summary>Outline width in reference units (0: none), drawn in <see cref="OutlineColor"/>.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.35f);
    public bool PreserveAspect { get; set; }
    /// <summary>A second colour for a top-to-bottom gradient; null for a flat fill.</summary>
    public Color? GradientBottom { get; set; }
}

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

/// <summary>Measures text; the window installs its font's metrics, headless runs use fixed ones.</summary>
public static class TextMetrics
{
    internal sealed class State
    {
        public Func<string, float, Vector2>? Measurer;
        public Func<string, float, Vector2>? MonospaceMeasurer;
    }

    public static Func<string, float, Vector2>? Measurer { get => EngineContext.Current.text.Measurer; set => EngineContext.Current.text.Measurer = value; }
    /// <summary>The fixed-width face's measure (<see cref="UIText.Monospace"/> labels).</summary>
    public static Func<string, float, Vector2>? MonospaceMeasurer { get => EngineContext.Current.text.MonospaceMeasurer; set => EngineContext.Current.text.MonospaceMeasurer = value; }

    /// <summary>Size in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    public static Vector2 Measure(string text, float fontSize)
        => Measurer?.Invoke(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.5f, fontSize);

    /// <summary>As <see cref="Measure(string, float)"/>, in the fixed-width face when <paramref name="monospace"/>.</summary>
    public static Vector2 Measure(string text, float fontSize, bool monospace)
        => monospace ? MonospaceMeasurer?.Invoke(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.6f, fontSize) : Measure(text, fontSize);

    /// <summary>Distance between baselines of wrapped lines, in line heights (the window's text painter uses the same).</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>Lines <paramref name="text"/> takes at <paramref name="fontSize"/> pixels when it wraps at
    /// spaces to fit <paramref name="width"/> pixels (a word longer than a line gets a line of its own).
    /// Measures substrings, so call it when the text or the size changes, not every frame.</summary>
    public static int LineCount(string text, float fontSize, float width, bool monospace = false)
    {
        int lines = 0, start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            lines += ParagraphLines(text, start, end, fontSize, width, monospace);
            start = end + 1;
        }
        return Math.Max(1, lines);
    }

    private static int ParagraphLines(string text, int start, int end, float fontSize, float width, bool monospace)
    {
        int lines = 1, lineStart = start;
        int i = start;
        while (i < end)
        {
            int space = text.IndexOf(' ', i, end - i);
            int wordEnd = space < 0 ? end : space;
            if (wordEnd > lineStart && i > lineStart && Measure(text.Substring(lineStart, wordEnd - lineStart), fontSize, monospace).X > width)
            {
                lines++;
                lineStart = i;
            }
            i = wordEnd + 1;
        }
        return lines;
    }

    /// <summary>Height in pixels of <paramref name="lines"/> lines at <paramref name="fontSize"/> pixels.</summary>
    public static float BlockHeight(int lines, float fontSize) => fontSize + (Math.Max(1, lines) - 1) * MathF.Round(fontSize * LineSpacing);
}

/// <summary>
/// Sizes a panel to a label's wrapped text: the label's box takes the height its lines need, and the
/// panel grows or shrinks by the same amount, so what is anchored to the panel's bottom (its buttons)
/// sits right below the text instead of under a gap or over the words. Recomputed only when the text,
/// the window's scale or the label's width changes.
/// </summary>
public sealed class FitPanelToText : Behaviour, ILateUpdateStep
{
    public UIText? Label;
    public UIRect? Panel;
    /// <summary>The label's box never gets shorter than this many lines.</summary>
    public int MinLines = 1;

    private int version = -1;
    private float scale = -1, width = -1;

    void ILateUpdateStep.OnLateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    public void Fit()
    {
        if (Label == null || Panel == null) return;
        var rect = Label.Rect;
        float unit = rect.UnitScale;
        float px = rect.ScreenRect.Width;
        if (unit <= 0 || px <= 0) return;
        if (Label.Version == version && unit == scale && px == width) return;
        version = Label.Version; scale = unit; width = px;
        int lines = Math.Max(MinLines, Label.Text.Length == 0 ? 1 : TextMetrics.LineCount(Label.Text, Label.FontSize * unit, px, Label.Monospace));
        float wanted = TextMetrics.BlockHeight(lines, Label.FontSize * unit) / unit + 4f;
        float change = wanted - rect.Size.Y;
        if (MathF.Abs(change) < 0.5f) return;
        rect.Size += new Vector2(0, change);
        Panel.Size += new Vector2(0, change);
    }
}
