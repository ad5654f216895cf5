using Ridgeline.Engine.UI;
using Rect = Ridgeline.Engine.UI.Rect;

namespace Ridgeline.Engine.Raylib;

/// <summary>Draws every canvas's graphics back to front: images (shapes, sprites, fills, outlines,
/// gradients) and texts, each with its group's opacity and its control's tint.</summary>
internal sealed class UiPainter
{
    private readonly List<Graphic> order = new();
    private readonly TextureCache textures;
    private readonly TextPainter text;

    public UiPainter(TextureCache textures, TextPainter text)
    {
        this.textures = textures;
        this.text = text;
    }

    public void Draw()
    {
        EventSystem.CollectDrawOrder(order);
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (g is UIImage image) DrawImage(image);
            else if (g is UIText label)
            {
                var rect = label.Rect;
                text.Draw(label, rect.ScreenRect, rect.UnitScale, label.EffectiveColor * label.Tint);
            }
        }
        order.Clear();
    }

    private void DrawImage(UIImage image)
    {
        var rect = image.Rect;
        var r = rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float unit = rect.UnitScale;
        float groupAlpha = UIGroup.AlphaOf(image.SceneObject);
        var tint = image.Tint;
        var top = image.Color.WithAlpha(image.Color.A * groupAlpha) * tint;
        var bottom = image.GradientBottom is Color gb ? gb.WithAlpha(gb.A * groupAlpha) * tint : top;

        var paint = new UiShapes.Paint { Top = top, Bottom = bottom };
        if (image.Sprite is ImageData sprite)
        {
            if (image.PreserveAspect) r = Fit(r, sprite.Width / (float)sprite.Height);
            paint.Textured = true;
            paint.TextureId = textures.Get(sprite).Id;
        }
        paint.Box = r;
        float radius = image.CornerRadius * unit;
        if (top.A > 0.002f || bottom.A > 0.002f)
            UiShapes.Fill(r, image.Shape, radius, image.FillMethod, image.FillAmount, paint);
        if (image.Outline > 0)
        {
            var oc = image.OutlineColor;
            UiShapes.Stroke(r, image.Shape, radius, MathF.Max(1f, image.Outline * unit), oc.WithAlpha(oc.A * groupAlpha) * tint);
        }
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> centred in <paramref name="r"/>.</summary>
    private static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var c = r.Center;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }
}
