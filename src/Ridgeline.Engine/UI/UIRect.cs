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
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Scale about the pivot (pop-in animations), applied to this rectangle and its children.</summary>
    public float Scale { get; set; } = 1f;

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
    public Rect ScreenRect
    {
        get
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
            float ax0 = parentRect.X + parentRect.Width * AnchorMin.X, ay0 = parentRect.Y + parentRect.Height * AnchorMin.Y;
            float ax1 = parentRect.X + parentRect.Width * AnchorMax.X, ay1 = parentRect.Y + parentRect.Height * AnchorMax.Y;
            float w = ax1 - ax0 + Size.X * unit, h = ay1 - ay0 + Size.Y * unit;
            float px = ax0 + (ax1 - ax0) * Pivot.X + Offset.X * unit;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + Offset.Y * unit;
            float s = Scale;
            w *= s; h *= s;
            return new Rect(px - w * Pivot.X, py - h * Pivot.Y, Math.Max(0, w), Math.Max(0, h));
        }
    }

    /// <summary>Pixels per reference unit for this rectangle's children (the canvas scale times the scales above).</summary>
    internal float UnitScale
    {
        get
        {
            var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>();
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas != null) return canvas.ScaleFactor;
            return (parent?.UnitScale ?? Canvas?.ScaleFactor ?? 1f) * Scale;
        }
    }
}
