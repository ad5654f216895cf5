using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>One rasterised size of the font, with its glyph advances kept on the managed side so
/// text can be measured and wrapped without calling into raylib.</summary>
internal sealed unsafe class FontAtlas
{
    private readonly float[] latin = new float[0x250];
    private readonly Dictionary<int, float> others = new();
    private readonly float fallbackAdvance;

    public FontAtlas(Font font, bool isDefault)
    {
        Font = font;
        IsDefault = isDefault;
        BaseSize = Math.Max(1, font.BaseSize);
        float question = BaseSize / 2f;
        Array.Fill(latin, -1f); // no glyph
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if ((uint)g.Value < latin.Length) latin[g.Value] = adv;
            else others[g.Value] = adv;
            if (g.Value == '?') question = adv;
        }
        // raylib draws a codepoint the font lacks with its '?' glyph
        fallbackAdvance = question;
    }

    public Font Font { get; }
    public int BaseSize { get; }
    public bool IsDefault { get; }
    public bool Alive { get; private set; } = true;
    public int LastUsed { get; set; }

    /// <summary>Advance of one codepoint in the atlas's own pixels.</summary>
    public float Advance(int codepoint)
    {
        if ((uint)codepoint < latin.Length)
        {
            float a = latin[codepoint];
            return a < 0 ? fallbackAdvance : a;
        }
        return others.TryGetValue(codepoint, out var v) ? v : fallbackAdvance;
    }

    /// <summary>Extra pixels between glyphs at <paramref name="px"/>: raylib's bitmap font needs them, outline fonts do not.</summary>
    public float Spacing(float px) => IsDefault ? px / 10f : 0f;

    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="px"/> as one line.</summary>
    public float Measure(ReadOnlySpan<char> text, float px)
    {
        float scale = px / BaseSize, spacing = Spacing(px), w = 0;
        int glyphs = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            w += Advance(rune.Value) * scale;
            glyphs++;
        }
        return glyphs > 0 ? w + spacing * (glyphs - 1) : 0;
    }

    public void Unload()
    {
        if (!Alive) return;
        Alive = false;
        if (!IsDefault) UnloadFont(Font);
    }
}

/// <summary>
/// The user interface's font: a system TrueType font when one is found, rasterised at each pixel
/// size the interface uses (crisp at any size), else raylib's built-in bitmap font.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private const int MaxAtlases = 24;
    private const int LargestAtlas = 160;

    /// <summary>Fixed-width faces, for labels whose columns are lined up with spaces (tables in tools).</summary>
    public static readonly string[] MonospaceCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/TTF/DejaVuSansMono.ttf",
        "/usr/share/fonts/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationMono-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
        "C:\\Windows\\Fonts\\consola.ttf",
    ];

    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
    ];

    /// <summary>The size rasterised as the library is made, so the first frame has an atlas to draw from.</summary>
    private const int FirstSize = 32;

    /// <summary>raylib's padding around each glyph of a TrueType atlas.</summary>
    private const int GlyphPadding = 4;

    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[]? ttf;
    private readonly Dictionary<int, FontAtlas> atlases = new();
    private readonly Dictionary<int, int> lastAsked = new();
    private readonly FontAtlas builtIn;
    private int frame;

    public FontLibrary() : this(Candidates, "DejaVu, Liberation and Noto Sans") { }

    /// <param name="candidates">Font files tried in order; the first that loads is used.</param>
    /// <param name="lookedFor">What the candidates are, for the warning when none loads.</param>
    public FontLibrary(string[] candidates, string lookedFor) : this(Prepare(candidates).GetAwaiter().GetResult(), lookedFor) { }

    /// <param name="prepared">The font file read and its first size rasterised, from <see cref="Prepare"/>;
    /// the library takes it over.</param>
    /// <param name="lookedFor">What the candidates were, for the warning when none loaded.</param>
    public FontLibrary(PreparedFont prepared, string lookedFor)
    {
        builtIn = new FontAtlas(GetFontDefault(), isDefault: true);
        ttf = prepared.Ttf;
        FontPath = prepared.Path;
        if (ttf != null && Upload(FirstSize, prepared.Take()) == null) ttf = null;
        prepared.Dispose();
        if (ttf == null) Log.Warning($"No TrueType font found (looked for {lookedFor}): the interface uses raylib's built-in font.");
        else Log.Info($"Interface font: {FontPath}");
    }

    /// <summary>
    /// Reads the first of <paramref name="candidates"/> that can be read and rasterises its first size,
    /// on a worker: neither needs the window, which can open meanwhile. Only the atlas's upload, in the
    /// library's constructor, needs the GL.
    /// </summary>
    public static Task<PreparedFont> Prepare(string[] candidates) => Task.Run(() =>
    {
        var prepared = new PreparedFont();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try { prepared.Ttf = File.ReadAllBytes(path); prepared.Path = path; break; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (prepared.Ttf != null) prepared.Glyphs = Rasterise(prepared.Ttf, FirstSize);
        return prepared;
    });

    public string? FontPath { get; private set; }
    public bool HasTrueType => ttf != null;

    /// <summary>
    /// The atlas for text at <paramref name="px"/> pixels and the size to draw it at. A size seen for the
    /// first time is drawn from the nearest loaded atlas and rasterised once it is asked for again on a
    /// later frame, so a scale animation does not rasterise every size it passes through.
    /// </summary>
    public FontAtlas Get(float px, out float drawPx)
    {
        if (ttf == null) { drawPx = MathF.Max(1, px); builtIn.LastUsed = frame; return builtIn; }
        int size = Quantize(px);
        drawPx = size <= 48 ? size : MathF.Max(1, px);
        if (atlases.TryGetValue(size, out var atlas)) { atlas.LastUsed = frame; return atlas; }
        bool askedBefore = lastAsked.TryGetValue(size, out int f) && f < frame;
        if (!askedBefore && lastAsked.Count < 256) lastAsked[size] = frame;
        if (askedBefore || atlases.Count == 0)
        {
            lastAsked.Remove(size);
            atlas = Load(size);
            if (atlas != null) { atlas.LastUsed = frame; return atlas; }
        }
        atlas = Nearest(size);
        drawPx = MathF.Max(1, px);
        atlas.LastUsed = frame;
        return atlas;
    }

    public void EndFrame()
    {
        frame++;
        if (lastAsked.Count >= 256) lastAsked.Clear();
    }

    private static int Quantize(float px)
    {
        int s = (int)MathF.Round(px);
        if (s <= 48) return Math.Max(6, s);
        if (s <= 96) return s & ~1;
        return Math.Min(LargestAtlas, s & ~7);
    }

    private FontAtlas Nearest(int size)
    {
        FontAtlas? best = null;
        int bestDiff = int.MaxValue;
        foreach (var (s, a) in atlases)
        {
            int d = Math.Abs(s - size);
            if (d < bestDiff) { bestDiff = d; best = a; }
        }
        return best ?? builtIn;
    }

    private FontAtlas? Load(int size) => Upload(size, Rasterise(ttf!, size));

    /// <summary>What raylib's loading of a TrueType font from memory does short of the GL: the glyphs
    /// rasterised and packed into one atlas image, each glyph's image cut from it.</summary>
    private static RasterisedFont? Rasterise(byte[] ttf, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
            glyphs = LoadFontData(data, ttf.Length, size, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var font = new Font { BaseSize = size, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        return new RasterisedFont(font, atlas);
    }

    /// <summary>Uploads a rasterised size as a texture and keeps it; null (said in the log) when it failed.</summary>
    private FontAtlas? Upload(int size, RasterisedFont? rasterised)
    {
        if (rasterised is not { } r)
        {
            Log.Warning($"The font {FontPath} could not be rasterised at {size} px.");
            return null;
        }
        var font = r.Font;
        font.Texture = LoadTextureFromImage(r.Atlas);
        UnloadImage(r.Atlas);
        if (!IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            UnloadFont(font);
            Log.Warning($"The font {FontPath} could not be rasterised at {size} px.");
            return null;
        }
        if (atlases.Count >= MaxAtlases) EvictOldest();
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var atlas = new FontAtlas(font, isDefault: false);
        atlases[size] = atlas;
        return atlas;
    }

    private void EvictOldest()
    {
        int oldestSize = -1, oldest = int.MaxValue;
        foreach (var (s, a) in atlases)
            if (a.LastUsed < oldest) { oldest = a.LastUsed; oldestSize = s; }
        if (oldestSize < 0) return;
        atlases[oldestSize].Unload();
        atlases.Remove(oldestSize);
    }

    /// <summary>Size of one line of text, for <see cref="UI.TextMetrics.Measurer"/>.</summary>
    public Vector2 Measure(string text, float px)
    {
        var atlas = Get(px, out float drawPx);
        float w = 0; int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            w = MathF.Max(w, atlas.Measure(text.AsSpan(start, i - start), drawPx));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(w, drawPx + (lines - 1) * drawPx * TextPainter.LineSpacing);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // the rest of the Western European set, then the symbols interface texts like to use
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x2713, 0x2715, 0x2764]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Unload();
        atlases.Clear();
    }
}

/// <summary>A size of a font rasterised into an atlas image, not yet uploaded.</summary>
internal readonly record struct RasterisedFont(Font Font, Image Atlas);

/// <summary>A font file read and its first size rasterised, off the GL thread (see <see cref="FontLibrary.Prepare"/>).</summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    public string? Path { get; set; }
    public byte[]? Ttf { get; set; }
    public RasterisedFont? Glyphs { get; set; }

    /// <summary>Hands the rasterised size over to whoever uploads it.</summary>
    public RasterisedFont? Take()
    {
        var g = Glyphs;
        Glyphs = null;
        return g;
    }

    /// <summary>Frees a rasterised size nobody took (the window did not open).</summary>
    public void Dispose()
    {
        if (Take() is not { } g) return;
        UnloadFontData(g.Font.Glyphs, g.Font.GlyphCount);
        MemFree(g.Font.Recs);
        UnloadImage(g.Atlas);
    }
}
