using Ridgeline.Engine.UI;
using Rect = Ridgeline.Engine.UI.Rect;

namespace Ridgeline.Engine.Raylib;

/// <summary>Everything that decides how a graphic looks on screen: two equal keys draw the same pixels.</summary>
internal readonly record struct UiDrawKey(
    Rect Rect, float Unit, Color Fill, Color FillBottom, Color Line,
    float Size, float Amount, float LineWidth, int Flags, object? Content, int Version);

/// <summary>Draws every canvas's graphics back to front: images (shapes, sprites, fills, outlines,
/// gradients) and texts, each with its group's opacity and its control's tint.</summary>
/// <remarks>
/// A software rasteriser spends most of an interface frame setting up and filling the same
/// triangles again, so graphics that have looked the same for a few frames are drawn once into a
/// layer (<see cref="UiLayerCache"/>) and the layer is copied to the screen after that. A graphic
/// that keeps changing is drawn directly between the layers; one that changes at a steady pace
/// (a clock's seconds) waits for twice its pace before it joins a layer again, so it does not
/// redraw its layer every time it ticks.
/// </remarks>
internal sealed class UiPainter : IDisposable
{
    private const int TextFlag = 1 << 7;
    private const int SettleFrames = 3, LongestPace = 240;

    private readonly record struct Run(int Start, int End, int Layer);

    private sealed class Track
    {
        public UiDrawKey Key;
        public int Changed;
        public int Pace = int.MaxValue;
        public int Seen;
    }

    private readonly List<Graphic> order = new();
    private readonly List<UiDrawKey> keys = new();
    private readonly List<bool> settled = new();
    private readonly List<Run> runs = new();
    private bool prepared;
    private readonly Dictionary<Graphic, Track> tracks = new();
    private readonly List<Graphic> gone = new();
    private readonly TextureCache textures;
    private readonly TextPainter text;
    private readonly UiLayerCache layers;
    private int frame;

    public UiPainter(TextureCache textures, TextPainter text, PlainShaders shaders)
    {
        this.textures = textures;
        this.text = text;
        layers = new UiLayerCache(this, shaders);
    }

    /// <summary>Whether settled graphics are kept in layers; off, every graphic is drawn every frame.</summary>
    public bool Caching { get; set; } = true;

    /// <summary>Whether the window holds several samples a pixel; layers are single-sampled and would lose
    /// the smoothed edges.</summary>
    public bool Multisampled { get => layers.Multisampled; set => layers.Multisampled = value; }

    /// <summary>Layers drawn afresh so far (a figure for tests and measurements).</summary>
    public int LayersDrawn => layers.Drawn;

    /// <summary>See <see cref="UiLayerCache.Record"/>.</summary>
    internal List<UiLayerCache.Copied>? RecordCopies { get => layers.Record; set => layers.Record = value; }

    /// <summary>Works out this frame's interface: what each graphic looks like, which have settled, and the
    /// layers their runs come from, drawing any layer that is missing. Call it before the frame draws
    /// anything else: drawing a layer waits for the GL to finish what it has been given so far.</summary>
    public void Prepare(int width, int height)
    {
        Clear();
        prepared = true;
        EventSystem.CollectDrawOrder(order);
        bool cache = Caching && layers.Usable(width, height);
        for (int i = 0; i < order.Count; i++)
        {
            var key = Describe(order[i]);
            keys.Add(key);
            settled.Add(cache && Settle(order[i], key));
        }
        for (int i = 0; i < order.Count;)
        {
            if (!settled[i]) { i++; continue; }
            int end = i + 1;
            while (end < order.Count && settled[end]) end++;
            int layer = layers.Find(order, keys, i, end, frame);
            if (layer >= 0) runs.Add(new Run(i, end, layer));
            i = end;
        }
    }

    /// <summary>Draws the interface <see cref="Prepare"/> worked out: the layers copied, the rest drawn in
    /// order between them.</summary>
    public void Draw(int width, int height)
    {
        if (!prepared) Prepare(width, height);
        int next = 0;
        for (int i = 0; i < order.Count;)
        {
            if (next < runs.Count && runs[next].Start == i)
            {
                layers.Copy(runs[next].Layer);
                i = runs[next++].End;
                continue;
            }
            DrawOne(i++);
        }
        Clear();
    }

    private void Clear()
    {
        order.Clear();
        keys.Clear();
        settled.Clear();
        runs.Clear();
        prepared = false;
    }

    /// <summary>Draws the graphic at <paramref name="index"/> of this frame's order; answers the screen
    /// area it may have touched (empty when it drew nothing).</summary>
    internal Rect DrawOne(int index)
    {
        var g = order[index];
        var key = keys[index];
        if (g is UIImage image) return DrawImage(image, key);
        if (g is UIText label) return text.Draw(label, key.Rect, key.Unit, key.Fill);
        return default;
    }

    private static UiDrawKey Describe(Graphic g)
    {
        var rect = g.Rect;
        var r = rect.ScreenRect;
        float unit = rect.UnitScale;
        float groupAlpha = UIGroup.AlphaOf(g.SceneObject);
        var tint = g.Tint;
        if (g is UIText label)
        {
            var c = label.Color;
            int flags = TextFlag | (int)label.Alignment << 8 | (label.Shadow ? 1 << 12 : 0) | (label.Wrap ? 1 << 13 : 0) | (label.Monospace ? 1 << 14 : 0);
            return new UiDrawKey(r, unit, c.WithAlpha(c.A * groupAlpha) * tint, default, default,
                label.FontSize, 0, 0, flags, label.Text, label.Version);
        }
        var image = (UIImage)g;
        var top = image.Color.WithAlpha(image.Color.A * groupAlpha) * tint;
        var bottom = image.GradientBottom is Color gb ? gb.WithAlpha(gb.A * groupAlpha) * tint : top;
        var oc = image.OutlineColor;
        var line = image.Outline > 0 ? oc.WithAlpha(oc.A * groupAlpha) * tint : default;
        int shape = (int)image.Shape | (int)image.FillMethod << 2 | (image.PreserveAspect ? 1 << 4 : 0);
        var sprite = image.Sprite;
        return new UiDrawKey(r, unit, top, bottom, line, image.CornerRadius, image.FillAmount, image.Outline, shape, sprite, sprite?.Version ?? 0);
    }

    /// <summary>Whether the graphic has looked the same long enough to be kept in a layer.</summary>
    private bool Settle(Graphic g, in UiDrawKey key)
    {
        if (!tracks.TryGetValue(g, out var t))
        {
            tracks.Add(g, t = new Track { Key = key, Changed = frame });
        }
        else if (!t.Key.Equals(key))
        {
            t.Pace = frame - t.Changed;
            t.Changed = frame;
            t.Key = key;
        }
        t.Seen = frame;
        int wait = t.Pace <= LongestPace ? Math.Max(SettleFrames, 2 * t.Pace + 1) : SettleFrames;
        return frame - t.Changed >= wait;
    }

    private Rect DrawImage(UIImage image, in UiDrawKey key)
    {
        var r = key.Rect;
        if (r.Width <= 0 || r.Height <= 0) return default;
        // its fill and outline stay inside its rectangle: one wholly off the screen draws nothing
        if (r.XMax <= 0 || r.YMax <= 0 || r.X >= Input.ScreenWidth || r.Y >= Input.ScreenHeight) return default;
        var top = key.Fill;
        var bottom = key.FillBottom;
        bool fill = top.A > 0.002f || bottom.A > 0.002f;
        bool outline = key.LineWidth > 0 && key.Line.A > 0.002f;
        if (!fill && !outline) return default;

        var paint = new UiShapes.Paint { Top = top, Bottom = bottom };
        if (image.Sprite is ImageData sprite)
        {
            if (image.PreserveAspect) r = Fit(r, sprite.Width / (float)sprite.Height);
            paint.Textured = true;
            paint.TextureId = textures.Get(sprite).Id;
        }
        paint.Box = r;
        float radius = key.Size * key.Unit;
        if (fill) UiShapes.Fill(r, image.Shape, radius, image.FillMethod, key.Amount, paint);
        if (outline) UiShapes.Stroke(r, image.Shape, radius, MathF.Max(1f, key.LineWidth * key.Unit), key.Line);
        return key.Rect;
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

    /// <summary>Forgets graphics that are gone or have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        gone.Clear();
        foreach (var (g, t) in tracks)
            if (g.IsDestroyed || frame - t.Seen > 600) gone.Add(g);
        for (int i = 0; i < gone.Count; i++) tracks.Remove(gone[i]);
        gone.Clear();
        layers.Forget(frame);
    }

    public void Dispose() => layers.Dispose();
}
