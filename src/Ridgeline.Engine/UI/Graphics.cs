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
    /// <summary>Bumped when the text changes, so a backend re-encodes it only then.</summary>
    public int Version { get; private set; }
}

/// <summary>Measures text; the window installs its font's metrics, headless runs use fixed ones.</summary>
public static class TextMetrics
{
    internal sealed class State
    {
        public Func<string, float, Vector2>? Measurer;
    }

    public static Func<string, float, Vector2>? Measurer { get => EngineContext.Current.text.Measurer; set => EngineContext.Current.text.Measurer = value; }

    /// <summary>Size in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    public static Vector2 Measure(string text, float fontSize)
        => Measurer?.Invoke(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.5f, fontSize);
}
