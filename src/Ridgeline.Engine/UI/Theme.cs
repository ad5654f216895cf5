namespace Ridgeline.Engine.UI;

/// <summary>
/// The one look of the game's interfaces and of the kits' dialogues drawn in the game's style: a
/// palette, type sizes and the faces of buttons. Views that stand for something else (an ad network's
/// test ad, a system alert, a house ad card) keep looks of their own.
/// </summary>
public static class Theme
{
    public static readonly Color Ink = new(0.06f, 0.08f, 0.13f);
    public static readonly Color Card = new(0.10f, 0.13f, 0.20f);
    /// <summary>The foot of a card's gradient.</summary>
    public static readonly Color CardBottom = new(0.07f, 0.09f, 0.15f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Chip = new(0.06f, 0.08f, 0.13f, 0.78f);
    /// <summary>Dims what lies behind a dialogue.</summary>
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.07f, 0.62f);
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f);
    public static readonly Color TextDim = new(0.70f, 0.75f, 0.84f);
    public static readonly Color Ember = new(0.98f, 0.62f, 0.30f);
    public static readonly Color Sky = new(0.33f, 0.64f, 0.92f);
    public static readonly Color Good = new(0.35f, 0.78f, 0.52f);
    public static readonly Color Bad = new(0.92f, 0.36f, 0.33f);
    public static readonly Color Gold = new(0.99f, 0.80f, 0.30f);
    public static readonly Color Neutral = new(0.30f, 0.35f, 0.46f);

    public const float Title = 44f;
    public const float Subtitle = 28f;
    public const float Body = 25f;
    public const float ButtonText = 26f;
    public const float Small = 20f;

    private static readonly Color FaceShade = new(0.82f, 0.82f, 0.82f);
    private static readonly Color PillRim = new(1f, 1f, 1f, 0.35f);
    private static readonly Color RoundRim = new(1f, 1f, 1f, 0.55f);

    /// <summary>The face of a labelled button: a pill of <paramref name="height"/>, shaded towards its foot.</summary>
    public static UIImage PillFace(Color color, float height)
        => new() { Color = color, CornerRadius = height / 2, GradientBottom = color * FaceShade, Outline = 2f, OutlineColor = PillRim };

    /// <summary>The face of a round icon button.</summary>
    public static UIImage RoundFace(Color color)
        => new() { Color = color, Shape = ImageShape.Circle, Outline = 3f, OutlineColor = RoundRim };
}
