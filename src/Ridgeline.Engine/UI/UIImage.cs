namespace Ridgeline.Engine.UI;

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
