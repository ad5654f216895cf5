using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Ridgeline.Game.Tests.Desktop;

public sealed partial class WindowTests
{
    /// <summary>The fonts are rasterised off the GL thread and only uploaded on it: each size, the one
    /// made with the library and one made later, is the atlas raylib's own loading from memory makes,
    /// pixel for pixel, with the same glyph boxes and advances.</summary>
    [Fact]
    public unsafe void Fonts_rasterised_beside_the_window_match_raylibs_own_loading()
    {
        using var host = new DesktopHost(TestOptions.For(folder), new WindowOptions { VSync = false, Antialias = false });
        Assert.True(host.WindowOpen);
        using var library = new FontLibrary();
        if (!library.HasTrueType) return; // no system font here: nothing is rasterised
        var ttf = File.ReadAllBytes(library.FontPath!);
        foreach (int size in new[] { 32, 104 })
        {
            var ours = library.Get(size, out _);
            if (ours.BaseSize != size)
            {
                library.EndFrame();
                ours = library.Get(size, out _);
            }
            Assert.Equal(size, ours.BaseSize);
            var theirs = LoadFontFromMemory(".ttf", ttf, size, FontLibrary.Codepoints, FontLibrary.Codepoints.Length);
            try
            {
                var a = ours.Font;
                Assert.Equal(theirs.GlyphCount, a.GlyphCount);
                Assert.Equal(theirs.GlyphPadding, a.GlyphPadding);
                for (int i = 0; i < a.GlyphCount; i++)
                {
                    Assert.Equal(theirs.Recs[i], a.Recs[i]);
                    var (g, h) = (a.Glyphs[i], theirs.Glyphs[i]);
                    Assert.Equal((h.Value, h.OffsetX, h.OffsetY, h.AdvanceX), (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX));
                    Assert.Equal((h.Image.Width, h.Image.Height), (g.Image.Width, g.Image.Height));
                }
                Assert.Equal(Pixels(theirs.Texture), Pixels(a.Texture));
            }
            finally { UnloadFont(theirs); }
        }
    }

    /// <summary>The work handed to the host runs while the window opens, under the host being made, and
    /// is over when the constructor returns; what it throws comes out of the constructor.</summary>
    [Fact]
    public void Work_beside_the_opening_window_runs_under_the_new_host_and_is_waited_for()
    {
        GameHost? seen = null;
        bool onOtherThread = false;
        int caller = Environment.CurrentManagedThreadId;
        using (var host = new DesktopHost(TestOptions.For(folder), new WindowOptions
        {
            VSync = false, Antialias = false,
            WhileOpening = () => { Thread.Sleep(50); seen = GameHost.Current; onOtherThread = Environment.CurrentManagedThreadId != caller; },
        }))
        {
            Assert.True(host.WindowOpen);
            Assert.Same(host, seen);
            Assert.True(onOtherThread);
        }

        var e = Assert.Throws<InvalidOperationException>(() => new DesktopHost(TestOptions.For(folder), new WindowOptions
        {
            VSync = false, Antialias = false, WhileOpening = () => throw new InvalidOperationException("beside"),
        }));
        Assert.Equal("beside", e.Message);
    }

    private static unsafe byte[] Pixels(Texture2D texture)
    {
        var image = LoadImageFromTexture(texture);
        try
        {
            int n = GetPixelDataSize(image.Width, image.Height, image.Format);
            var bytes = new byte[n + 8];
            Marshal.Copy((IntPtr)image.Data, bytes, 8, n);
            BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), image.Width);
            BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), image.Height);
            return bytes;
        }
        finally { UnloadImage(image); }
    }
}
