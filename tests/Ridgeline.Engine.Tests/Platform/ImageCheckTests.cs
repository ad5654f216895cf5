/*
 * Checks that image bytes from outside are either decoded within fixed size and time limits or
 * refused with a reason. Three kinds of input are used: the PngSuite files on disk, small PNGs and
 * JPEGs built here and broken one field at a time, and random mutations of sound files. Most go to
 * ImageCheck.IsAcceptable, Images.Decode or both, and a decode must take under 100 ms. The last
 * test runs the background jobs, whose results arrive only when the host steps a frame.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using CsCheck;
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests.Platform;

public class ImageCheckTests
{
    private static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "fixtures", "pngsuite");

    public static TheoryData<string> Valid() => Files(corrupt: false);
    public static TheoryData<string> Corrupt() => Files(corrupt: true);

    /// <summary>
    /// PngSuite starts the names of its corrupt files with "x": xs1n0g01.png goes to the corrupt
    /// set, basn2c08.png to the valid one. Sorting keeps the order of cases independent of the file
    /// system.
    /// </summary>
    private static TheoryData<string> Files(bool corrupt)
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Corpus, "*.png").Order(StringComparer.Ordinal))
            if (Path.GetFileName(f).StartsWith('x') == corrupt) data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void The_corpus_is_there()
    {
        // The theories run on whatever files are found, so a partly copied corpus would pass them
        // unnoticed without these counts.
        Assert.Equal(161, Valid().Count);
        Assert.Equal(14, Corrupt().Count);
    }

    [Theory]
    [MemberData(nameof(Valid))]
    public void Every_valid_PngSuite_file_decodes_to_its_header_size(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, name));
        var clock = Stopwatch.StartNew();
        var image = Images.Decode(bytes, out var error);
        clock.Stop();
        Assert.True(image != null, name + ": " + error);
        // The signature takes 8 bytes and the IHDR length and type 4 each, which puts the width at
        // offset 16 and the height at 20.
        Assert.Equal((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), image!.Width);
        Assert.Equal((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)), image.Height);
        if (clock.ElapsedMilliseconds >= 100)
        {
            // The first decode of a run also compiles the decoder; a slow input is slow the second time too.
            clock.Restart();
            Images.Decode(bytes, out _);
            clock.Stop();
        }
        Assert.True(clock.ElapsedMilliseconds < 100, $"{name} took {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Every_corrupt_PngSuite_file_is_refused_before_the_decoder(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, name));
        // The check is asked by itself first, which shows that it refuses the file without the
        // decoder's help. Decode must then answer null, not throw.
        Assert.False(ImageCheck.IsAcceptable(bytes, out var error), name);
        Assert.NotEmpty(error);
        Assert.Null(Images.Decode(bytes));
    }

    /// <summary>A sound 1x1 grey PNG built chunk by chunk, so one field at a time can be broken.</summary>
    internal static byte[] Png(uint width = 1, uint height = 1, uint? idatLength = null, bool badCrc = false, bool dropIend = false, byte[]? trailing = null)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 9 to 12 stay zero, which in PNG means greyscale, deflate, the standard filter
        // method and no interlacing.
        var ihdr = new byte[13];
        // The size goes into the header alone; the image data stays that of one pixel. A claim of
        // 20000x20000 therefore costs nothing to build.
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // grey, 8 bits
        Chunk(ms, "IHDR", ihdr, null, false);
        // zlib stream of one scan line: filter 0, one grey byte
        Chunk(ms, "IDAT", [0x78, 0x9C, 0x63, 0x60, 0x00, 0x00, 0x00, 0x02, 0x00, 0x01], idatLength, badCrc);
        if (!dropIend) Chunk(ms, "IEND", [], null, false);
        if (trailing != null) ms.Write(trailing);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. A claimed length replaces only the length field, never
    /// the amount of data written.
    /// </summary>
    private static void Chunk(MemoryStream ms, string type, byte[] data, uint? claimedLength, bool badCrc)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, claimedLength ?? (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        ms.Write(head);
        ms.Write(data);
        // A PNG CRC covers the type and the data but not the length, so a chunk with a false
        // length still has a matching CRC and is broken in that one respect.
        var crcInput = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(crcInput);
        data.CopyTo(crcInput, 4);
        var crc = new byte[4];
        // Flipping the lowest bit guarantees a mismatch whatever the true value is.
        BinaryPrimitives.WriteUInt32BigEndian(crc, ImageCheck.Crc32(crcInput) ^ (badCrc ? 1u : 0u));
        ms.Write(crc);
    }

    [Fact]
    public void The_hand_built_fixture_is_sound()
    {
        // The baseline for the broken variants: if the plain fixture were refused, they would be
        // too, and for the wrong cause.
        Assert.True(ImageCheck.IsAcceptable(Png(), out var error), error);
        Assert.NotNull(Images.Decode(Png()));
    }

    [Theory]
    [InlineData("length 0xFFFFFFF4", "past the end")]
    [InlineData("20000x20000", "outside 1..4096")]
    [InlineData("4097x1", "outside 1..4096")]
    [InlineData("bad crc", "CRC")]
    [InlineData("no IEND", "cut short")]
    [InlineData("bytes after IEND", "after IEND")]
    [InlineData("truncated by 1%", "")]
    [InlineData("over 8 MiB", "cap")]
    [InlineData("html", "neither")]
    public void Broken_pngs_are_refused_with_the_reason(string breakage, string reason)
    {
        // 0xFFFFFFF4 plus the 12 bytes around a chunk's data wraps to 0 in 32 bits, so careless
        // addition would miss it. Cutting ten bytes leaves two of the 12-byte IEND chunk. The
        // oversized case begins with a sound PNG, so its size must be reported ahead of the bytes
        // after IEND.
        byte[] bytes = breakage switch
        {
            "length 0xFFFFFFF4" => Png(idatLength: 0xFFFFFFF4),
            "20000x20000" => Png(20000, 20000),
            "4097x1" => Png(4097, 1),
            "bad crc" => Png(badCrc: true),
            "no IEND" => Png(dropIend: true),
            "bytes after IEND" => Png(trailing: [1, 2, 3]),
            "truncated by 1%" => File.ReadAllBytes(Path.Combine(Corpus, "basn2c08.png"))[..^10],
            "over 8 MiB" => [.. Png(), .. new byte[ImageCheck.MaxBytes]],
            _ => "<html>nope</html>"u8.ToArray(),
        };
        var clock = Stopwatch.StartNew();
        Assert.False(ImageCheck.IsAcceptable(bytes, out var error));
        Assert.Null(Images.Decode(bytes));
        Assert.Contains(reason, error);
        Assert.True(clock.ElapsedMilliseconds < 100);
    }

    private static byte[] Jpeg(int w, int h)
    {
        var px = new byte[w * h * 4];
        // The cast wraps at 256, giving a varied pattern that is the same on each run.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    [Fact]
    public void A_jpeg_is_walked_marker_by_marker_and_its_breakages_refused()
    {
        // Width and height differ, so swapping them would be noticed.
        var good = Jpeg(40, 30);
        Assert.True(ImageCheck.IsAcceptable(good, out var format, out int w, out int h, out var error), error);
        Assert.Equal((ImageCheck.Format.Jpeg, 40, 30), (format, w, h));
        Assert.Equal(40, Images.Decode(good)!.Width);

        Assert.False(ImageCheck.IsAcceptable(good[..^2], out error)); // no end marker
        var huge = (byte[])good.Clone();
        int sof = IndexOfMarker(huge, 0xC0);
        // After the two marker bytes come a two-byte length and one byte of precision, so the
        // height is at offset 5 of the frame header.
        BinaryPrimitives.WriteUInt16BigEndian(huge.AsSpan(sof + 5), 20000);
        Assert.False(ImageCheck.IsAcceptable(huge, out error));
        Assert.Contains("outside", error);
        var longSegment = (byte[])good.Clone();
        // Offset 4 follows the two-byte start marker and the first segment's own marker, so this
        // is that segment's length. 65535 runs past the end of so small an image.
        BinaryPrimitives.WriteUInt16BigEndian(longSegment.AsSpan(4), 0xFFFF);
        Assert.False(ImageCheck.IsAcceptable(longSegment, out error));
    }

    private static int IndexOfMarker(byte[] b, byte marker)
    {
        for (int i = 0; i + 1 < b.Length; i++) if (b[i] == 0xFF && b[i + 1] == marker) return i;
        // Returning -1 would let the caller patch offset 4 and break a different field without
        // notice.
        throw new InvalidOperationException("marker not found");
    }

    [Fact]
    public void Mutated_images_never_throw_hang_or_decode_past_the_caps()
    {
        var seeds = new[] { "basn2c08.png", "basi3p02.png", "tbrn2c08.png", "z09n2c08.png" }
            .Select(n => File.ReadAllBytes(Path.Combine(Corpus, n))).Append(Jpeg(24, 16)).ToArray();
        var gen = Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[1, 8], Gen.Int[0, int.MaxValue], (s, edits, salt) => (s, edits, salt));
        gen.Sample(t =>
        {
            // All edits derive from the salt, so a reported seed index, edit count and salt are
            // enough to rebuild the failing bytes.
            var rng = new Random(t.salt);
            var bytes = (byte[])seeds[t.s].Clone();
            for (int e = 0; e < t.edits; e++)
            {
                int at = rng.Next(bytes.Length);
                switch (rng.Next(3))
                {
                    case 0: bytes[at] = (byte)rng.Next(256); break;
                    case 1: bytes = bytes[..at]; break;
                    // The start is pulled back so that four bytes always fit: in a 100-byte array,
                    // position 99 becomes 96.
                    default: BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(Math.Min(at, bytes.Length - 4)), (uint)rng.Next()); break;
                }
                // A cut can leave any length down to zero. Stopping here keeps the next edit from
                // indexing an empty array or starting a four-byte write below zero.
                if (bytes.Length < 8) break;
            }
            var clock = Stopwatch.StartNew();
            var image = Images.Decode(bytes, out _);
            // A slow input is slow every time; a pause of the test run (a collection, a busy machine) is
            // not, so one slow decode is timed again before it counts.
            if (clock.ElapsedMilliseconds >= 100)
            {
                clock.Restart();
                image = Images.Decode(bytes, out _);
            }
            Assert.True(clock.ElapsedMilliseconds < 100, $"{clock.ElapsedMilliseconds} ms");
            // A refusal is a fine outcome for mutated bytes; only an image that was returned has
            // to respect the side limit.
            if (image != null) Assert.True(image.Width <= ImageCheck.MaxSide && image.Height <= ImageCheck.MaxSide);
        }, seed: "0N0XIzNsQ0O2", iter: 3000);
    }

    /// <summary>Steps frames until the condition holds, for up to five seconds of real time (workers run on the clock).</summary>
    private static bool Until(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(5)) { Thread.Sleep(1); host.StepFrames(1); }
        // Asked once more after the loop, so a condition met by the last step counts even when the
        // time has run out.
        return condition();
    }

    [Fact]
    public void Background_jobs_hand_their_result_over_at_the_start_of_a_frame()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false, DataPath = TestTemp.Folder("ridgeline-images-") });
        try
        {
            var decode = Images.DecodeInBackground(Png());
            var broken = Images.DecodeInBackground(Png(idatLength: 0xFFFFFFF4));
            // Both workers finish between frames (however long a busy machine takes); only a frame start hands over.
            for (int i = 0; i < 1000 && host.Context.images.Finished.Count < 2; i++) Thread.Sleep(10);
            // The broken image is counted too: a failed job is queued for hand-over just like a
            // successful one.
            Assert.Equal(2, host.Context.images.Finished.Count);
            Assert.False(decode.IsDone);
            host.StepFrames(1);
            Assert.True(decode.IsDone && broken.IsDone);
            Assert.Equal(1, decode.Image!.Width);
            Assert.Null(broken.Image);
            Assert.Contains("past the end", broken.Error);

            // The folder "sub" does not exist yet, so the encoding job has to create it.
            var path = Path.Combine(App.DataPath, "sub", "out.png");
            var encode = Images.EncodePngInBackground(decode.Image, path);
            Assert.True(Until(host, () => encode.IsDone));
            Assert.Null(encode.Error);
            Assert.Equal(encode.Png, File.ReadAllBytes(path));
            var reread = Images.DecodeFileInBackground(path);
            // A missing file must still complete the job, with no image, or the wait below would
            // run out.
            var missing = Images.DecodeFileInBackground(Path.Combine(App.DataPath, "none.png"));
            Assert.True(Until(host, () => reread.IsDone && missing.IsDone));
            Assert.Equal(1, reread.Image!.Height);
            Assert.Null(missing.Image);
        }
        finally { Directory.Delete(App.DataPath, true); }
    }
}
