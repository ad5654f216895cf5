/*
 * Builds interface widgets as scene objects with components attached, placing them through Rect or
 * Fill. The larger builders are made from the smaller ones: Modal uses Fill, Rect and Panel, the
 * buttons add an Icon child, and Slider combines Icon, Label and its own track. Child names are
 * derived from the name the caller gives, such as the suffixes Icon and Label. Most builders
 * return the component a caller goes on to configure, while Rect, Fill and Modal return scene
 * objects to fill with further widgets.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Scenes.Ui;

/// <summary>Small builders of the game's interfaces: panels, labels, icons, buttons and sliders in the theme's look.</summary>
internal static class Widgets
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SceneObject Rect(Transform parent, RectOptions r)
    {
        var o = new SceneObject(r.Name, parent);
        o.AddComponent<UIRect>().At(r.Anchor, r.Offset, r.Size, r.Pivot);
        return o;
    }

    public static SceneObject Fill(string name, Transform parent, float inset = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Fill(inset);
        return o;
    }

    /// <summary>
    /// Adds the background to an existing object instead of creating one. A radius of 0 switches to
    /// the plain rectangle shape.
    /// </summary>
    public static UIImage Panel(SceneObject o, Color color, float radius = 22f, bool outline = true)
    {
        var image = o.AddComponent(new UIImage { Color = color, CornerRadius = radius, Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rectangle });
        if (outline) { image.Outline = 2f; image.OutlineColor = Theme.CardEdge; }
        return image;
    }

    /// <summary>A full-screen dimmed layer that catches the pointer, with a card centred on it.</summary>
    public static (SceneObject Screen, SceneObject Card) Modal(string name, Transform canvas, Vector2 cardSize, float cardY = 0)
    {
        // The card is a child of the dimmed layer, so it is placed relative to that layer; callers
        // add their content to the card.
        var screen = Fill(name, canvas);
        screen.AddComponent(new UIImage { Color = Theme.Backdrop, Shape = ImageShape.Rectangle });
        var card = Rect(screen.Transform, new() { Name = name + "Card", Anchor = Centre, Offset = new Vector2(0, cardY), Size = cardSize, Pivot = Centre });
        // Opaque, so nothing behind (a tutorial card, the climb) shows through the words.
        var image = Panel(card, Theme.Card, 28f);
        image.GradientBottom = Theme.CardBottom;
        return (screen, card);
    }

    public static UIText Label(Transform parent, LabelOptions l)
    {
        // The pivot falls back to the anchor, so a label anchored at a parent's edge or corner
        // lies against it from the inside.
        var o = Rect(parent, new() { Name = l.Name, Anchor = l.Anchor, Offset = l.Offset, Size = l.Size, Pivot = l.Pivot ?? l.Anchor });
        return o.AddComponent(new UIText { Text = l.Text, FontSize = l.FontSize, Color = l.Color, Alignment = l.Align });
    }

    public static UIImage Icon(Transform parent, IconOptions i)
    {
        var o = Rect(parent, new() { Name = i.Name, Anchor = i.Anchor, Offset = i.Offset, Size = new Vector2(i.Size, i.Size), Pivot = i.Pivot ?? Centre });
        // Icons decline the pointer so that one lying on a button does not take the press from the
        // face behind it.
        return o.AddComponent(new UIImage { Sprite = i.Image, Color = i.Color, Shape = ImageShape.Rectangle, CornerRadius = 0, TakesPointer = false, PreserveAspect = true });
    }

    public static UIButton RoundButton(Transform parent, RoundButtonOptions b)
    {
        var o = Rect(parent, new() { Name = b.Name, Anchor = b.Anchor, Offset = b.Offset, Size = new Vector2(b.Size, b.Size), Pivot = b.Pivot ?? b.Anchor });
        // The face is created before the button because the button needs it as its target graphic.
        var face = o.AddComponent(Theme.RoundFace(b.Color));
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        Icon(o.Transform, new() { Name = b.Name + "Icon", Image = b.Icon, Color = Theme.Text, Anchor = Centre, Offset = Vector2.Zero, Size = b.Size * 0.56f });
        return button;
    }

    public static UIButton Button(Transform parent, ButtonOptions b)
    {
        var size = b.Size;
        var o = Rect(parent, new() { Name = b.Name, Anchor = b.Anchor, Offset = b.Offset, Size = size, Pivot = b.Pivot ?? Centre });
        var face = o.AddComponent(Theme.PillFace(b.Color, size.Y));
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        float textLeft = 0;
        if (b.Icon != null)
        {
            // The icon is centred half a button height from the left edge, so it sits within the
            // pill's rounded end whatever the width.
            Icon(o.Transform, new() { Name = b.Name + "Icon", Image = b.Icon, Color = Theme.Text, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(size.Y * 0.5f, 0), Size = size.Y * 0.52f, Pivot = Centre });
            textLeft = size.Y * 0.55f;
        }
        // The label is centred in the space right of the icon, with 8 units spare at either side.
        // A 300 by 60 button with an icon has textLeft 33, so the label is 251 wide and shifted
        // 16.5 to the right; without an icon it is 284 wide and centred. The button must be wider
        // than textLeft + 16.
        var text = Rect(o.Transform, new() { Name = b.Name + "Label", Anchor = Centre, Offset = new Vector2(textLeft / 2, 0), Size = new Vector2(size.X - textLeft - 16, size.Y), Pivot = Centre });
        text.AddComponent(new UIText { Text = b.Label, FontSize = Theme.ButtonText, Color = Theme.Text });
        return button;
    }

    /// <summary>A labelled slider from 0 to 1 with a rounded track, a fill and a round handle.</summary>
    public static UISlider Slider(string name, Transform parent, Vector2 position, float width, ImageData icon, string label)
    {
        var row = Rect(parent, new() { Name = name + "Row", Anchor = new Vector2(0.5f, 0f), Offset = position, Size = new Vector2(width, 64), Pivot = new Vector2(0.5f, 0f) });
        Icon(row.Transform, new() { Name = name + "Icon", Image = icon, Color = Theme.Ember, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(24, 0), Size = 40 });
        Label(row.Transform, new() { Name = name + "Label", Text = label, FontSize = Theme.Body, Color = Theme.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(56, 0), Size = new Vector2(120, 40), Pivot = new Vector2(0, 0.5f) });

        // Takes the row's remaining width: the label ends at 176 and the track starts at 194,
        // stopping 16 short of the right edge. A width of 500 gives a track of 290, and the width
        // must exceed 210. The track carries the plain name, the row a suffixed one.
        var track = Rect(row.Transform, new() { Name = name, Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-16, 0), Size = new Vector2(width - 210, 16), Pivot = new Vector2(1, 0.5f) });
        track.AddComponent(new UIImage { Color = new Color(1f, 1f, 1f, 0.16f), CornerRadius = 8f });
        var fill = Fill(name + "Fill", track.Transform);
        // Fill and handle both decline the pointer, so a press on either reaches the track, the
        // object that holds the slider component.
        fill.AddComponent(new UIImage { Color = Theme.Ember, CornerRadius = 8f, TakesPointer = false });
        var handle = Rect(track.Transform, new() { Name = name + "Handle", Anchor = new Vector2(1, 0.5f), Offset = Vector2.Zero, Size = new Vector2(34, 34), Pivot = Centre });
        handle.AddComponent(new UIImage { Color = Theme.Text, Shape = ImageShape.Circle, Outline = 3f, OutlineColor = Theme.Ember, TakesPointer = false });
        // Added last because it needs the rectangles of the fill and handle. No starting value is
        // set here, so the caller supplies it on the returned slider.
        return track.AddComponent(new UISlider { FillRect = fill.GetComponent<UIRect>(), HandleRect = handle.GetComponent<UIRect>(), MinValue = 0f, MaxValue = 1f });
    }
}
