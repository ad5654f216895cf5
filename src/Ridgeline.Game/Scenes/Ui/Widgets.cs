using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Scenes.Ui;

/// <summary>Small builders of the game's interfaces: panels, labels, icons, buttons and sliders in the theme's look.</summary>
internal static class Widgets
{
    public static SceneObject Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(anchor, position, size, pivot);
        return o;
    }

    public static SceneObject Fill(string name, Transform parent, float inset = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Fill(inset);
        return o;
    }

    public static UIImage Panel(SceneObject o, Color color, float radius = 22f, bool outline = true)
    {
        var image = o.AddComponent(new UIImage { Color = color, CornerRadius = radius, Shape = radius > 0 ? ImageShape.Rounded : ImageShape.Rectangle });
        if (outline) { image.Outline = 2f; image.OutlineColor = Theme.CardEdge; }
        return image;
    }

    /// <summary>A full-screen dimmed layer that catches the pointer, with a card centred on it.</summary>
    public static (SceneObject Screen, SceneObject Card) Modal(string name, Transform canvas, Vector2 cardSize, float cardY = 0)
    {
        var screen = Fill(name, canvas);
        screen.AddComponent(new UIImage { Color = Theme.Backdrop, Shape = ImageShape.Rectangle });
        var card = Rect(name + "Card", screen.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, cardY), cardSize, new Vector2(0.5f, 0.5f));
        // Opaque, so nothing behind (a tutorial card, the climb) shows through the words.
        var image = Panel(card, Theme.Card, 28f);
        image.GradientBottom = Theme.CardBottom;
        return (screen, card);
    }

    public static UIText Label(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = Rect(name, parent, anchor, position, box, pivot ?? anchor);
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, Alignment = align });
    }

    public static UIImage Icon(string name, Transform parent, ImageData icon, Color color, Vector2 anchor, Vector2 position, float size, Vector2? pivot = null)
    {
        var o = Rect(name, parent, anchor, position, new Vector2(size, size), pivot ?? new Vector2(0.5f, 0.5f));
        return o.AddComponent(new UIImage { Sprite = icon, Color = color, Shape = ImageShape.Rectangle, CornerRadius = 0, TakesPointer = false, PreserveAspect = true });
    }

    /// <summary>A round button with an icon.</summary>
    public static UIButton RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, ImageData icon, Color color,
        Vector2? pivot = null)
    {
        var o = Rect(name, parent, anchor, position, new Vector2(size, size), pivot ?? anchor);
        var face = o.AddComponent(Theme.RoundFace(color));
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        Icon(name + "Icon", o.Transform, icon, Theme.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.56f);
        return button;
    }

    /// <summary>A rounded button with an icon and a label.</summary>
    public static UIButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, ImageData? icon, Color color,
        Vector2? pivot = null)
    {
        var o = Rect(name, parent, anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));
        var face = o.AddComponent(Theme.PillFace(color, size.Y));
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        float iconSize = size.Y * 0.52f;
        float textLeft = 0;
        if (icon != null)
        {
            Icon(name + "Icon", o.Transform, icon, Theme.Text, new Vector2(0, 0.5f), new Vector2(size.Y * 0.5f, 0), iconSize, new Vector2(0.5f, 0.5f));
            textLeft = size.Y * 0.55f;
        }
        var text = Rect(name + "Label", o.Transform, new Vector2(0.5f, 0.5f), new Vector2(textLeft / 2, 0), new Vector2(size.X - textLeft - 16, size.Y), new Vector2(0.5f, 0.5f));
        text.AddComponent(new UIText { Text = label, FontSize = Theme.ButtonText, Color = Theme.Text });
        return button;
    }

    /// <summary>A labelled slider from 0 to 1 with a rounded track, a fill and a round handle.</summary>
    public static UISlider Slider(string name, Transform parent, Vector2 position, float width, ImageData icon, string label)
    {
        var row = Rect(name + "Row", parent, new Vector2(0.5f, 0f), position, new Vector2(width, 64), new Vector2(0.5f, 0f));
        Icon(name + "Icon", row.Transform, icon, Theme.Ember, new Vector2(0, 0.5f), new Vector2(24, 0), 40);
        Label(name + "Label", row.Transform, label, Theme.Body, Theme.Text, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(120, 40), TextAlign.Left, new Vector2(0, 0.5f));

        var track = Rect(name, row.Transform, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(width - 210, 16), new Vector2(1, 0.5f));
        track.AddComponent(new UIImage { Color = new Color(1f, 1f, 1f, 0.16f), CornerRadius = 8f });
        var fill = Fill(name + "Fill", track.Transform);
        fill.AddComponent(new UIImage { Color = Theme.Ember, CornerRadius = 8f, TakesPointer = false });
        var handle = Rect(name + "Handle", track.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f, 0.5f));
        handle.AddComponent(new UIImage { Color = Theme.Text, Shape = ImageShape.Circle, Outline = 3f, OutlineColor = Theme.Ember, TakesPointer = false });
        return track.AddComponent(new UISlider { FillRect = fill.GetComponent<UIRect>(), HandleRect = handle.GetComponent<UIRect>(), MinValue = 0f, MaxValue = 1f });
    }
}
