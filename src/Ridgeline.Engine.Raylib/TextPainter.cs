/*
 * Turns interface labels into raylib text draws, keeping a cached layout for each label between
 * frames. Draw chooses a font atlas, has Relayout rebuild the lines when an input to them has
 * changed, then places each line by its stored width. Relayout finds the breaks and hands each
 * line to Emit, which appends its bytes, start and width to the same Layout. EndFrame advances the
 * frame counter that Draw stamps on layouts, so it has to run once a frame for unused layouts to
 * age out.
 */
using System.Numerics;
using System.Text;
using Ridgeline.Engine.UI;
using static Raylib_cs.Raylib;
using Rect = Ridgeline.Engine.UI.Rect;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Draws labels: wraps them into their rectangle, aligns them and gives them a soft shadow. Each
/// label's lines are kept as NUL-terminated UTF-8 and laid out again only when its text, size,
/// width or font changes, so steady frames neither allocate nor re-encode.
/// </summary>
internal sealed unsafe class TextPainter
{
    /// <summary>Distance between baselines, in line heights.</summary>
    public const float LineSpacing = 1.15f;

    private sealed class Layout
    {
        /// <summary>
        /// A new layout also has a null Atlas, which cannot match the one Draw obtained, so the
        /// first draw lays out whatever the label's version is.
        /// </summary>
        public int Version = -1;
        public float Px, Width;
        public bool Wrap;
        public FontAtlas? Atlas;
        /// <summary>
        /// Holds the lines back to back, each closed by a zero byte; it grows and is reused.
        /// </summary>
        public byte[] Bytes = new byte[64];
        /// <summary>
        /// Runs parallel to Widths: entry i of both describes line i, and only the first Lines
        /// entries are current.
        /// </summary>
        public int[] Starts = new int[4];
        public float[] Widths = new float[4];
        public int Lines;
        public int LastUsed;
    }

    private readonly FontLibrary fonts;
    private readonly FontLibrary? monospace;
    private readonly Dictionary<UIText, Layout> layouts = new();
    private readonly List<UIText> stale = new();
    private int frame;

    public TextPainter(FontLibrary fonts, FontLibrary? monospace = null) { this.fonts = fonts; this.monospace = monospace; }

    /// <summary>Draws the label; answers the screen area its glyphs and shadow may touch (empty when
    /// nothing was drawn).</summary>
    public Rect Draw(UIText label, Rect r, float unitScale, Color color)
    {
        // Returning before LastUsed is stamped lets the layout of a fully faded label age as if it
        // were not drawn.
        if (color.A <= 0.002f || label.Text.Length == 0) return default;
        var library = label.Monospace && monospace is { HasTrueType: true } ? monospace : fonts;
        var atlas = library.Get(label.FontSize * unitScale, out float px);
        if (!layouts.TryGetValue(label, out var lay)) layouts.Add(label, lay = new Layout());
        lay.LastUsed = frame;
        // Rounding keeps sub-pixel changes of the rectangle from forcing a new layout: 200.2 and
        // 200.4 both wrap at 200.
        float width = MathF.Round(r.Width);
        if (lay.Version != label.Version || lay.Px != px || lay.Width != width || lay.Wrap != label.Wrap || lay.Atlas != atlas || !atlas.Alive)
            Relayout(lay, label.Text, atlas, px, width, label.Wrap, label.Version);

        float lineStep = MathF.Round(px * LineSpacing);
        // The last line counts only its own height: at 20 px the step is 23, so three lines take
        // 20 + 2 * 23 = 66.
        float blockHeight = px + (lay.Lines - 1) * lineStep;
        var align = label.Alignment;
        float y = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.YMax - blockHeight,
            _ => r.Y + (r.Height - blockHeight) / 2,
        };
        int column = align is TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft ? 0
            : align is TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight ? 2 : 1;

        float spacing = atlas.Spacing(px);
        var font = atlas.Font;
        var main = Colors.ToRaylib(color);
        float shadowOffset = MathF.Max(1f, MathF.Round(px * 0.06f));
        // Both shadows scale with the label's alpha, so they fade out together with it.
        var shadowNear = Colors.ToRaylib(new Color(0, 0, 0, 0.30f * color.A));
        var shadowFar = Colors.ToRaylib(new Color(0, 0, 0, 0.14f * color.A));
        float left = float.MaxValue, right = float.MinValue;
        fixed (byte* bytes = lay.Bytes)
        {
            for (int i = 0; i < lay.Lines; i++)
            {
                float x = column == 0 ? r.X : column == 2 ? r.XMax - lay.Widths[i] : r.X + (r.Width - lay.Widths[i]) / 2;
                var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineStep));
                left = MathF.Min(left, pos.X);
                right = MathF.Max(right, pos.X + lay.Widths[i]);
                var text = (sbyte*)bytes + lay.Starts[i];
                if (label.Shadow)
                {
                    // The order matters: far shadow, near shadow, then the text, each painted over
                    // the one before.
                    DrawTextEx(font, text, pos + new Vector2(shadowOffset * 0.5f, shadowOffset * 1.5f), px, spacing, shadowFar);
                    DrawTextEx(font, text, pos + new Vector2(0, shadowOffset), px, spacing, shadowNear);
                }
                DrawTextEx(font, text, pos, px, spacing, main);
            }
        }
        // glyph quads carry the atlas's padding and may overhang their advance; the shadow falls right and down
        float pad = 4f * px / atlas.BaseSize + px * 0.35f + 2;
        float top = MathF.Round(y);
        float bottom = MathF.Round(y + (lay.Lines - 1) * lineStep) + px;
        // The extra 1.5 offsets below match the far shadow's drop: at 40 px the offset is 2 and
        // that shadow falls 3.
        return new Rect(left - pad, top - pad, right - left + 2 * pad + shadowOffset, bottom - top + 2 * pad + 1.5f * shadowOffset);
    }

    /// <summary>Breaks the text into lines that fit <paramref name="width"/> (at spaces, or inside a word
    /// too long for a line), and encodes each line as NUL-terminated UTF-8.</summary>
    private static void Relayout(Layout lay, string text, FontAtlas atlas, float px, float width, bool wrap, int version)
    {
        lay.Version = version; lay.Px = px; lay.Width = width; lay.Wrap = wrap; lay.Atlas = atlas;
        lay.Lines = 0;
        // Emit does not grow Bytes, so the worst case is reserved here: the UTF-8 maximum plus a
        // terminator for each line. A loop step emits at most one line and consumes at least one
        // char, so there are at most text.Length + 1 lines.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + text.Length + 1;
        if (lay.Bytes.Length < needed) lay.Bytes = new byte[Math.Max(needed, lay.Bytes.Length * 2)];
        int written = 0;
        float scale = px / atlas.BaseSize, spacing = atlas.Spacing(px);
        bool canWrap = wrap && width > 0;

        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0, widthAtSpace = 0, widthAfterSpace = 0;
        int glyphsInLine = 0;
        bool wrapped = false;
        for (int i = 0; i < text.Length;)
        {
            char ch = text[i];
            if (ch == '\n' || ch == '\r')
            {
                Emit(lay, text, lineStart, i, lineWidth, ref written);
                // CR LF counts as one break. A break at the very end still leaves an empty last
                // line, so "a\n" gives two lines.
                i += ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                lineStart = i; lastSpace = -1; lineWidth = 0; glyphsInLine = 0; wrapped = false;
                continue;
            }
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            float adv = atlas.Advance(rune.Value) * scale;
            float step = adv + (glyphsInLine > 0 ? spacing : 0);
            // Requiring a glyph in the line guarantees progress when even one glyph is wider than
            // the limit. Spaces never trigger a wrap and may run past the edge.
            if (canWrap && glyphsInLine > 0 && ch != ' ' && lineWidth + step > width)
            {
                // With advances of 10, no spacing and width 40, "aa bb" overflows at the second b:
                // "aa" is emitted with width 20, the space is dropped, and the new line starts
                // with the first b's width of 10.
                if (lastSpace >= lineStart)
                {
                    Emit(lay, text, lineStart, lastSpace, widthAtSpace, ref written);
                    lineStart = lastSpace + 1;
                    lineWidth = widthAfterSpace;
                    glyphsInLine = i - lineStart; // close enough for spacing, which only the bitmap font has
                }
                else
                {
                    Emit(lay, text, lineStart, i, lineWidth, ref written);
                    lineStart = i; lineWidth = 0; glyphsInLine = 0;
                }
                lastSpace = -1;
                wrapped = true;
                // The glyph may now open its line, in which case it takes no spacing before it.
                step = adv + (glyphsInLine > 0 ? spacing : 0);
            }
            if (ch == ' ')
            {
                if (wrapped && glyphsInLine == 0) { i += used; lineStart = i; continue; } // a wrapped line starts at its word
                // Records the width before this space, so a line broken here is aligned without
                // it.
                lastSpace = i; widthAtSpace = lineWidth; widthAfterSpace = 0;
            }
            else if (lastSpace >= lineStart) widthAfterSpace += step;
            lineWidth += step;
            glyphsInLine++;
            i += used;
        }
        Emit(lay, text, lineStart, text.Length, lineWidth, ref written);
    }

    private static void Emit(Layout lay, string text, int start, int end, float width, ref int written)
    {
        if (lay.Lines == lay.Starts.Length)
        {
            Array.Resize(ref lay.Starts, lay.Lines * 2);
            Array.Resize(ref lay.Widths, lay.Lines * 2);
        }
        lay.Starts[lay.Lines] = written;
        lay.Widths[lay.Lines] = width;
        lay.Lines++;
        written += Encoding.UTF8.GetBytes(text.AsSpan(start, Math.Max(0, end - start)), lay.Bytes.AsSpan(written));
        // DrawTextEx reads up to this zero; an empty line still takes this one byte.
        lay.Bytes[written++] = 0;
    }

    /// <summary>Forgets the layouts of labels that are gone or have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        stale.Clear();
        // With a sweep every 300 frames, an unused layout goes 601 to 900 frames after its last
        // draw.
        foreach (var (label, lay) in layouts)
            if (label.IsDestroyed || frame - lay.LastUsed > 600) stale.Add(label);
        for (int i = 0; i < stale.Count; i++) layouts.Remove(stale[i]);
        // Clearing again keeps the list from holding references to removed labels until the next
        // sweep.
        stale.Clear();
    }
}
