/*
 * Builds ad views out of scene objects: a root canvas comes first, and images, texts and buttons
 * are then parented under it or under one another. Each element helper creates an object, adds a
 * rect, lets the caller's delegate position it and then attaches the graphic. Buttons are composed
 * from the image and text helpers, so a change to either reaches them too.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Ads;

/// <summary>Builds the labelled test-ad views of the kits; all of them live in the persistent scene.</summary>
internal static class KitUi
{
    public static readonly Color AdYellow = new(1f, 0.84f, 0.2f);
    public static readonly Color Ink = new(0.08f, 0.08f, 0.1f);

    public static SceneObject Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>().Fill();
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.KeepAcrossLoads();
        return o;
    }

    public static UIImage Image(string name, Transform parent, Color color, Func<UIRect, UIRect> place, bool catches = true)
    {
        var o = new SceneObject(name, parent);
        // The delegate's return value is dropped, so a placement has to modify the rect it
        // receives.
        place(o.AddComponent<UIRect>());
        return o.AddComponent(new UIImage { Color = color, TakesPointer = catches, Shape = ImageShape.Rectangle });
    }

    public static UIText Text(string name, Transform parent, string text, float size, Color color, Func<UIRect, UIRect> place, TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name, parent);
        place(o.AddComponent<UIRect>());
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, Alignment = align, Shadow = false });
    }

    public static UIButton Button(string name, Transform parent, string label, Color color, Func<UIRect, UIRect> place, Action onClick)
    {
        var img = Image(name, parent, color, place);
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = 8;
        var button = img.SceneObject.AddComponent(new UIButton { TargetGraphic = img });
        button.OnClick.AddListener(onClick);
        // Parented to the image and filling it, the label follows wherever the button is placed.
        Text(name + " Label", img.Transform, label, 24, Ink, r => r.Fill());
        return button;
    }
}

internal static class UIRectExtensions
{
    /// <summary>Spans the parent's width, keeping the vertical anchor.</summary>
    public static UIRect StretchWidth(this UIRect r)
    {
        // For example, anchors (0.5, 1) and (0.5, 1) become (0, 1) and (1, 1); nothing else on the
        // rect is set.
        r.AnchorMin = new Vector2(0, r.AnchorMin.Y);
        r.AnchorMax = new Vector2(1, r.AnchorMax.Y);
        return r;
    }
}
