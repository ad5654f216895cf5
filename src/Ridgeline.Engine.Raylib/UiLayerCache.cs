using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeline.Engine.UI;
using static Raylib_cs.Raylib;
using Rect = Ridgeline.Engine.UI.Rect;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Layers of settled interface graphics: a run of graphics is drawn once into a texture the size of
/// the window, and on later frames the texture is copied to the screen over the cells the run
/// covers, until one of its graphics changes, moves, leaves or a new one comes between them.
/// </summary>
/// <remarks>
/// A layer holds its colour already weighted by its coverage (blended with (src alpha, one minus
/// src alpha) for colour and (one, one minus src alpha) for alpha into a clear texture), so copying
/// it with (one, one minus src alpha) gives what blending its graphics one by one onto the screen
/// gives, give or take a step of rounding where see-through graphics overlap. Layers are used only
/// on a single-sample window whose pixels match its screen units: a multisampled window would lose
/// its smoothed edges in a single-sample texture.
/// </remarks>
internal sealed unsafe class UiLayerCache : IDisposable
{
    private const int MaxLayers = 6;
    private const int Cell = 32;
    private const int ReleaseAfterFrames = 600;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    internal struct Piece { public int X0, Y0, X1, Y1; }

    /// <summary>A layer as it was copied to the screen: its texture, and the rectangles copied with blending and without.</summary>
    internal readonly record struct Copied(uint Texture, int Width, int Height, Piece[] Blended, Piece[] Solid);

    /// <summary>Where each copy is written down while it is set (for measurements that redraw a frame's
    /// interface elsewhere); null, as it normally is, for none.</summary>
    internal List<Copied>? Record { get; set; }

    private sealed class Layer
    {
        public Texture2D Target;
        public int Width, Height;
        public bool Ready;
        public int LastUsed = -1;
        public readonly List<Graphic> Members = new();
        public readonly List<UiDrawKey> Keys = new();
        public readonly List<Piece> Pieces = new();
        // cells whose every pixel is fully covered: copied with blending off
        public readonly List<Piece> Solid = new();
    }

    private const byte Blank = 0, Partial = 1, Covered = 2;

    private readonly UiPainter painter;
    private readonly PlainShaders shaders;
    private readonly Layer[] layers = new Layer[MaxLayers];
    private byte[] cells = [];
    private int cols, rows;
    private bool broken;
    private Texture2D canvas;
    private int lastWidth, lastHeight;
    private void* scratch;
    private nuint scratchBytes;

    public UiLayerCache(UiPainter painter, PlainShaders shaders)
    {
        this.painter = painter;
        this.shaders = shaders;
        for (int i = 0; i < layers.Length; i++) layers[i] = new Layer();
    }

    /// <summary>Whether the window holds several samples a pixel (or could not say): no layers then.</summary>
    public bool Multisampled { get; set; } = true;

    /// <summary>Layers drawn afresh so far.</summary>
    public int Drawn { get; private set; }

    public bool Usable(int width, int height)
    {
        if (broken || width <= 0 || height <= 0) return false;
        if (width != lastWidth || height != lastHeight)
        {
            // a new window size redraws every layer; the old textures are not kept for it
            Dispose();
            lastWidth = width;
            lastHeight = height;
        }

        return !Multisampled && GetRenderWidth() == width && GetRenderHeight() == height;
    }

    /// <summary>The layer that holds graphics <paramref name="start"/> to <paramref name="end"/> (exclusive) of
    /// the frame's order as they are now, drawn first if none does; -1 when no layer could be had, and
    /// the caller draws them itself.</summary>
    public int Find(List<Graphic> order, List<UiDrawKey> keys, int start, int end, int frame)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        int heir = -1, oldest = -1;
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.LastUsed == frame) continue;
            if (l.Ready && l.Width == w && l.Height == h && Holds(l, order, keys, start, end))
            {
                l.LastUsed = frame;
                return i;
            }
            // the layer that held this run before is the one to draw again; else the one unused longest
            if (l.Members.Count > 0 && l.Members[0] == order[start]) heir = i;
            if (oldest < 0 || l.LastUsed < layers[oldest].LastUsed) oldest = i;
        }
        int spare = heir >= 0 ? heir : oldest;
        if (spare < 0 || !Render(layers[spare], order, keys, start, end, w, h)) return -1;
        layers[spare].LastUsed = frame;
        return spare;
    }

    private static bool Holds(Layer l, List<Graphic> order, List<UiDrawKey> keys, int start, int end)
    {
        if (l.Members.Count != end - start) return false;
        for (int i = start; i < end; i++)
            if (l.Members[i - start] != order[i] || !l.Keys[i - start].Equals(keys[i])) return false;
        return true;
    }

    private bool Render(Layer l, List<Graphic> order, List<UiDrawKey> keys, int start, int end, int w, int h)
    {
        l.Ready = false;
        l.Members.Clear();
        l.Keys.Clear();
        if (l.Target.Id == 0 || l.Width != w || l.Height != h)
        {
            Release(l);
            l.Target = NewTexture(w, h);
            if (l.Target.Id == 0) return Broken();
            l.Width = w;
            l.Height = h;
        }
        if (canvas.Id == 0 || canvas.Width != w || canvas.Height != h)
        {
            if (canvas.Id != 0) Rlgl.UnloadTexture(canvas.Id);
            canvas = NewTexture(w, h);
            if (canvas.Id == 0) return Broken();
        }
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Broken();
        Rlgl.FramebufferAttach(fbo, canvas.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            return Broken();
        }

        cols = (w + Cell - 1) / Cell;
        rows = (h + Cell - 1) / Cell;
        if (cells.Length < cols * rows) cells = new byte[cols * rows];
        Array.Clear(cells, 0, cols * rows);

        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = canvas });
        // the interface's triangles are not all wound one way; the world after it wants culling back
        Rlgl.DisableBackfaceCulling();
        bool copied;
        try
        {
            ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            for (int i = start; i < end; i++) Mark(painter.DrawOne(i));
            Rlgl.SetBlendMode(BlendMode.Alpha);
            BuildPieces(l.Pieces, Partial, w, h);
            l.Solid.Clear();
            copied = CopyOut(l, w, h);
        }
        finally
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            EndTextureMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.UnloadFramebuffer(fbo);
        }
        if (!copied) return Broken();
        for (int i = start; i < end; i++)
        {
            l.Members.Add(order[i]);
            l.Keys.Add(keys[i]);
        }
        l.Ready = true;
        Drawn++;
        return true;
    }

    private static Texture2D NewTexture(int w, int h)
    {
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        return id == 0 ? default : new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private bool Broken()
    {
        broken = true;
        Log.Warning("The interface cannot draw into a texture here: it is drawn afresh every frame.");
        return false;
    }

    /// <summary>
    /// Copies what the layer covers from the canvas it was drawn in to its own texture. A software GL
    /// finishes the whole frame before it samples a texture it has drawn into, every time it samples
    /// it, so the layer is kept in a texture that is only ever uploaded.
    /// </summary>
    private bool CopyOut(Layer l, int w, int h)
    {
        if (l.Pieces.Count == 0) return true;
        if (!GlCalls.CanReadPixels)
        {
            void* all = Rlgl.ReadTexturePixels(canvas.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
            if (all == null) return false;
            Rlgl.UpdateTexture(l.Target.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, all);
            MemFree(all);
            return true;
        }
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        foreach (var p in l.Pieces)
        {
            x0 = Math.Min(x0, p.X0); y0 = Math.Min(y0, p.Y0);
            x1 = Math.Max(x1, p.X1); y1 = Math.Max(y1, p.Y1);
        }
        int bw = x1 - x0, bh = y1 - y0;
        nuint bytes = (nuint)bw * (nuint)bh * 4;
        if (bytes > scratchBytes)
        {
            NativeMemory.Free(scratch);
            scratch = NativeMemory.Alloc(bytes);
            scratchBytes = bytes;
        }
        // the framebuffer's rows, like the texture's, run from the bottom
        GlCalls.ReadPixels(x0, h - y1, bw, bh, scratch);
        if (Sort(x0, y1, bw, bh, w, h))
        {
            BuildPieces(l.Pieces, Partial, w, h);
            BuildPieces(l.Solid, Covered, w, h);
        }
        Trim(l.Pieces, x0, y1, bw);
        Rlgl.UpdateTexture(l.Target.Id, x0, h - y1, bw, bh, PixelFormat.UncompressedR8G8B8A8, scratch);
        return true;
    }

    /// <summary>Marks the cells a graphic's drawn area touches, with a pixel to spare for its edges.</summary>
    private void Mark(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        int x0 = Math.Max(0, (int)MathF.Floor((r.X - 2) / Cell)), x1 = Math.Min(cols - 1, (int)MathF.Floor((r.XMax + 2) / Cell));
        int y0 = Math.Max(0, (int)MathF.Floor((r.Y - 2) / Cell)), y1 = Math.Min(rows - 1, (int)MathF.Floor((r.YMax + 2) / Cell));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) cells[y * cols + x] = Partial;
    }

    /// <summary>
    /// Sorts the marked cells by what the read-back pixels hold: nothing at all (no copy), full
    /// coverage everywhere (a copy without blending gives the same pixels), or anything else. The
    /// pixels run from the bottom row of the box up; <paramref name="top1"/> is the box's lower screen edge.
    /// Whether any cell changed its kind.
    /// </summary>
    private bool Sort(int left, int top1, int bw, int bh, int w, int h)
    {
        bool changed = false;
        uint* px = (uint*)scratch;
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                int at = cy * cols + cx;
                if (cells[at] != Partial) continue;
                int sx0 = cx * Cell, sx1 = Math.Min(w, sx0 + Cell), sy0 = cy * Cell, sy1 = Math.Min(h, sy0 + Cell);
                bool blank = true, covered = true;
                for (int sy = sy0; sy < sy1 && (blank || covered); sy++)
                {
                    uint* row = px + (nint)(top1 - 1 - sy) * bw + (sx0 - left);
                    for (int i = 0; i < sx1 - sx0; i++)
                    {
                        uint p = row[i];
                        if (p != 0) blank = false;
                        if (p < 0xFF000000u) covered = false;
                    }
                }
                if (blank) { cells[at] = Blank; changed = true; }
                else if (covered) { cells[at] = Covered; changed = true; }
            }
        return changed;
    }

    /// <summary>
    /// Shrinks each piece to the pixels in it that hold anything: a software rasteriser pays for every
    /// pixel it blends, clear ones too, and a tighter rectangle costs no more to set up. The pixels
    /// run as in <see cref="Sort"/>.
    /// </summary>
    private void Trim(List<Piece> pieces, int left, int top1, int bw)
    {
        uint* px = (uint*)scratch;
        for (int k = 0; k < pieces.Count; k++)
        {
            var p = pieces[k];
            int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
            for (int sy = p.Y0; sy < p.Y1; sy++)
            {
                uint* row = px + (nint)(top1 - 1 - sy) * bw - left;
                int first = p.X0;
                while (first < p.X1 && row[first] == 0) first++;
                if (first == p.X1) continue;
                int last = p.X1 - 1;
                while (row[last] == 0) last--;
                x0 = Math.Min(x0, first); x1 = Math.Max(x1, last + 1);
                y0 = Math.Min(y0, sy); y1 = sy + 1;
            }
            // a piece is made of cells with something in them, so it never trims to nothing
            if (x1 < 0) continue;
            pieces[k] = new Piece { X0 = x0, X1 = x1, Y0 = y0, Y1 = y1 };
        }
    }

    /// <summary>The cells of one kind as rectangles: runs along each row, joined with the same run of the row above.</summary>
    private void BuildPieces(List<Piece> pieces, byte kind, int w, int h)
    {
        pieces.Clear();
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols;)
            {
                if (cells[y * cols + x] != kind) { x++; continue; }
                int x0 = x;
                while (x < cols && cells[y * cols + x] == kind) x++;
                var p = new Piece { X0 = x0 * Cell, X1 = Math.Min(w, x * Cell), Y0 = y * Cell, Y1 = Math.Min(h, (y + 1) * Cell) };
                int joined = -1;
                for (int k = pieces.Count - 1; k >= 0; k--)
                {
                    var q = pieces[k];
                    if (q.Y1 < p.Y0) break;
                    if (q.Y1 == p.Y0 && q.X0 == p.X0 && q.X1 == p.X1) { joined = k; break; }
                }
                if (joined >= 0) { var q = pieces[joined]; q.Y1 = p.Y1; pieces[joined] = q; }
                else pieces.Add(p);
            }
        }
    }

    /// <summary>Copies a layer <see cref="Find"/> answered to the screen, pixel for pixel (the texture's rows
    /// run bottom to top).</summary>
    public void Copy(int index)
    {
        var l = layers[index];
        if (!l.Ready) return;
        if (l.Pieces.Count == 0 && l.Solid.Count == 0) return;
        Record?.Add(new Copied(l.Target.Id, l.Width, l.Height, l.Pieces.ToArray(), l.Solid.ToArray()));
        shaders.BeginTexture();
        CopyPieces(l.Target.Id, l.Width, l.Height, CollectionsMarshal.AsSpan(l.Solid), CollectionsMarshal.AsSpan(l.Pieces));
        shaders.End();
    }

    /// <summary>Copies a layer's rectangles with the shader that is set: the fully covered ones with
    /// blending off, the rest blended as premultiplied colour.</summary>
    internal static void CopyPieces(uint texture, float w, float h, ReadOnlySpan<Piece> solid, ReadOnlySpan<Piece> blended)
    {
        if (solid.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Quads(texture, w, h, solid);
            Rlgl.EnableColorBlend();
        }
        if (blended.Length > 0)
        {
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            Quads(texture, w, h, blended);
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    /// <summary>Copies rectangles of a texture the window's size, whose rows run from the bottom, to the
    /// same places on the screen, with whatever shader and blending are set.</summary>
    private static void Quads(uint texture, float w, float h, ReadOnlySpan<Piece> pieces)
    {
        Rlgl.CheckRenderBatchLimit(pieces.Length * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            float u0 = p.X0 / w, u1 = p.X1 / w, v0 = 1 - p.Y0 / h, v1 = 1 - p.Y1 / h;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p.X0, p.Y0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p.X0, p.Y1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p.X1, p.Y1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p.X1, p.Y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Lets go of the textures of layers nothing has shown for a while.</summary>
    public void Forget(int frame)
    {
        foreach (var l in layers)
            if (l.Target.Id != 0 && frame - l.LastUsed > ReleaseAfterFrames) Release(l);
    }

    private static void Release(Layer l)
    {
        if (l.Target.Id != 0) Rlgl.UnloadTexture(l.Target.Id);
        l.Target = default;
        l.Ready = false;
        l.Members.Clear();
        l.Keys.Clear();
        l.Pieces.Clear();
        l.Solid.Clear();
    }

    public void Dispose()
    {
        foreach (var l in layers) Release(l);
        if (canvas.Id != 0) Rlgl.UnloadTexture(canvas.Id);
        canvas = default;
        NativeMemory.Free(scratch);
        scratch = null;
        scratchBytes = 0;
    }
}
