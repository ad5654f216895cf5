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
