/*
 * Checks uploaded images and converts them to PNG. Prepare recognises the format by its first
 * bytes, takes the dimensions from CheckPng or ReadInfo, tests them against MaxSide, and only then
 * decodes the pixels and encodes them again with EncodePng. CheckPng can also be used alone, for a
 * PNG that is to be kept as it is. Failures in the input are reported as a text for the caller,
 * with null standing for success in CheckPng and for failure in Prepare.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using StbImageSharp;
using StbImageWriteSharp;

namespace Ridgeline.PromoServer.Images;

/// <summary>
/// Turns an uploaded PNG or JPEG into the PNG the store serves: the structure is checked before the
/// decoder sees a byte, the size is bounded before anything is decoded, and the pixels are written
/// out anew, so nothing the uploader put beside them (text chunks, trailing data) is ever served.
/// </summary>
public static class CreativeImages
{
    /// <summary>
    /// Bounds the memory for decoding: 4096 x 4096 pixels at 4 bytes each come to 64 MiB.
    /// </summary>
    public const int MaxSide = 4096;
    /// <summary>
    /// Applies to the PNG that Prepare produces, not to the uploaded file.
    /// </summary>
    public const int MaxPngBytes = 16 * 1024 * 1024;

    /// <summary>The PNG to store, or null with the reason in <paramref name="error"/>.</summary>
    public static byte[]? Prepare(ReadOnlySpan<byte> input, out string? error)
    {
        error = null;
        int width, height;
        if (IsPng(input))
        {
            error = CheckPng(input, out width, out height);
        }
        else if (input.Length > 3 && input[0] == 0xFF && input[1] == 0xD8 && input[2] == 0xFF)
        {
            // Reads the dimensions without decoding the pixels, so the size test below can come
            // first.
            var info = ReadInfo(input);
            if (info == null) error = "the JPEG header could not be read";
            width = info?.Width ?? 0;
            height = info?.Height ?? 0;
        }
        else
        {
            error = "the file is neither a PNG nor a JPEG";
            return null;
        }
        // Returns the specific reason first; otherwise the zero dimensions of an unreadable header
        // would be reported as a size error.
        if (error != null) return null;
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            error = $"the image is {width}x{height}; each side must be 1 to {MaxSide} pixels";
            return null;
        }

        ImageResult decoded;
        try
        {
            // Asks for four channels whatever the source has, because EncodePng expects 4 bytes
            // per pixel.
            decoded = ImageResult.FromMemory(input.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            error = "the image could not be decoded: " + e.Message;
            return null;
        }
        // The limit was tested on the header's dimensions, so the decoded image has to agree with
        // them for that test to mean anything.
        if (decoded?.Data == null || decoded.Width != width || decoded.Height != height)
        {
            error = "the image could not be decoded";
            return null;
        }
        var png = EncodePng(decoded.Data, decoded.Width, decoded.Height);
        // Tested after encoding because PNG is lossless: a small JPEG can grow well past its
        // uploaded size.
        if (png.Length > MaxPngBytes)
        {
            error = $"the PNG would be {png.Length} bytes, over {MaxPngBytes}";
            return null;
        }
        return png;
    }

    /// <summary>
    /// Expects width x height x 4 bytes, row by row from the top, without padding.
    /// </summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A strong entity tag: the image's own digest.</summary>
    public static string ETagOf(ReadOnlySpan<byte> png) => "\"" + Convert.ToHexStringLower(SHA256.HashData(png)[..16]) + "\"";

    private static ImageInfo? ReadInfo(ReadOnlySpan<byte> input)
    {
        try
        {
            using var ms = new MemoryStream(input.ToArray(), writable: false);
            return ImageInfo.FromStream(ms);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            return null;
        }
    }

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The length test must come first, since slicing 8 bytes from shorter data throws.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Walks the chunks: lengths inside the file, every CRC right, IHDR first, IDAT present, IEND last.</summary>
    public static string? CheckPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (!IsPng(data)) return "the PNG signature is missing";
        int pos = 8;
        bool first = true, sawData = false;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and CRC at 4 each. A file that ends
            // without IEND also stops here, with 0 bytes left.
            if (data.Length - pos < 12) return "a PNG chunk runs past the end of the file";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Keeps the int casts and slices below in range. With 20 bytes left, a length of 8 is
            // the largest accepted.
            if (length > int.MaxValue || length > data.Length - pos - 12) return "a PNG chunk's length runs past the end of the file";
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The CRC covers type and body but not the length field, hence the start at pos + 4
            // and the extra 4 bytes.
            if (Crc32(data.Slice(pos + 4, 4 + (int)length)) != crc) return "a PNG chunk's CRC is wrong";
            foreach (byte b in type)
                if (!((b >= 'A' && b <= 'Z') || (b >= 'a' && b <= 'z'))) return "a PNG chunk type is not made of letters";
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "the PNG does not start with its header chunk";
                // The fields are unsigned. Clamping turns 0xFFFFFFFF into int.MaxValue, which
                // Prepare refuses as too large, where a bare cast could give -1.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) sawData = true;
            // Moves to the next chunk: after the header chunk, pos is 8 + 12 + 13 = 33.
            pos += 12 + (int)length;
            // The walk ends at the first IEND and does not look at bytes after it. Prepare drops
            // such bytes by encoding the pixels anew.
            if (type.SequenceEqual("IEND"u8)) return sawData ? null : "the PNG holds no image data";
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the eight bit steps for one byte value ahead of time. For n = 128, seven shifts
            // leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The standard CRC-32 that PNG uses: it starts from all ones and is inverted at the end, so
    /// empty input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
