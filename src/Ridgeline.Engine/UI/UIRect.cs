using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>A rectangle in window pixels, origin top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Places a user-interface object inside its parent's rectangle (or its canvas): anchors as fractions of
/// the parent (0,0 top left, 1,1 bottom right), a pivot, a position of the pivot from the anchors and a
/// size added to the anchors' span, all in the canvas's reference units (1280 x 720 by default).
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), offset, size = new(100, 100);
    private float scale = 1f;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; LayoutChanged(); } }
    public Vector2 Offset { get => offset; set { offset = value; LayoutChanged(); } }
    public Vector2 Size { get => size; set { size = value; LayoutChanged(); } }
    /// <summary>Scale about the pivot (pop-in animations), applied to this rectangle and its children.</summary>
    public float Scale { get => scale; set { scale = value; LayoutChanged(); } }

    /// <summary>Something that places rectangles changed (a rectangle, a canvas, a parent, the components
    /// of an object): every rectangle is worked out again when next asked.</summary>
    internal static void LayoutChanged() => EngineContext.Current.canvases.Layout++;

    // The rectangle and unit scale as last worked out, and the layout and window size they were worked
    // out for, so a pass over every graphic works each rectangle out once, not once per descendant.
    private Rect cachedRect;
    private float cachedUnit;
    private int cachedLayout = -1, cachedWidth, cachedHeight;

    /// <summary>Stretches to fill the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public UIRect Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Offset = Vector2.Zero; Size = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public UIRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor; Pivot = pivot ?? anchor;
        Offset = position; Size = size;
        return this;
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in window pixels this frame.</summary>
    public Rect ScreenRect { get { Refresh(); return cachedRect; } }

    /// <summary>Pixels per reference unit for this rectangle's children (the canvas scale times the scales above).</summary>
    internal float UnitScale { get { Refresh(); return cachedUnit; } }

    private void Refresh()
    {
        int layout = EngineContext.Current.canvases.Layout, width = Input.ScreenWidth, height = Input.ScreenHeight;
        if (layout == cachedLayout && width == cachedWidth && height == cachedHeight) return;
        cachedRect = WorkOutRect();
        cachedUnit = WorkOutUnitScale();
        (cachedLayout, cachedWidth, cachedHeight) = (layout, width, height);
    }

    private Rect WorkOutRect()
    {
        var parentObj = Transform.Parent?.SceneObject;
        Rect parentRect; float unit;
        var parentRectComp = parentObj?.GetComponent<UIRect>();
        var ownCanvas = SceneObject.GetComponent<Canvas>();
        if (ownCanvas != null) return ownCanvas.ScreenRect;
        if (parentRectComp != null)
        {
            parentRect = parentRectComp.ScreenRect;
            unit = parentRectComp.UnitScale;
        }
        else
        {
            var canvas = Canvas;
            parentRect = canvas?.ScreenRect ?? new Rect(0, 0, Input.ScreenWidth, Input.ScreenHeight);
            unit = canvas?.ScaleFactor ?? 1f;
        }
        float ax0 = parentRect.X + parentRect.Width * anchorMin.X, ay0 = parentRect.Y + parentRect.Height * anchorMin.Y;
        float ax1 = parentRect.X + parentRect.Width * anchorMax.X, ay1 = parentRect.Y + parentRect.Height * anchorMax.Y;
        float w = ax1 - ax0 + size.X * unit, h = ay1 - ay0 + size.Y * unit;
        float px = ax0 + (ax1 - ax0) * pivot.X + offset.X * unit;
        float py = ay0 + (ay1 - ay0) * pivot.Y + offset.Y * unit;
        float s = scale;
        w *= s; h *= s;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, Math.Max(0, w), Math.Max(0, h));
    }

    private float WorkOutUnitScale()
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>();
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null) return canvas.ScaleFactor;
        return (parent?.UnitScale ?? Canvas?.ScaleFactor ?? 1f) * scale;
    }
}
