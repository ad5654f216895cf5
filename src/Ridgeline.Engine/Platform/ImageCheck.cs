/*
 * Decides from the container bytes alone whether a PNG or JPEG may go on to a decoder, and gives
 * its format, its size and, on refusal, one reason. IsAcceptable applies the byte cap and picks a
 * walker by the leading bytes; CheckPng or CheckJpeg then moves a position from chunk to chunk or
 * marker to marker and stops at the first fault. CheckPng passes the first chunk to CheckHeader
 * and compares every chunk's checksum through Crc32. Pixel data is never decompressed here, so a
 * pass speaks for the structure only. The static tables are filled once and only read afterwards.
 */
using System.Buffers.Binary;

namespace Ridgeline.Engine;

/// <summary>
/// Structure check of PNG and JPEG bytes from outside, before any decoder sees them. The decoder
/// trusts chunk lengths and headers (a length near 4 GiB sends it into an endless loop; damaged data
/// decodes into wrong pixels), so nothing reaches it that this check has not walked end to end.
/// </summary>
public static class ImageCheck
{
    public const int MaxBytes = 8 * 1024 * 1024;
    /// <summary>
    /// At the cap an RGBA picture takes 4096 * 4096 * 4 = 67,108,864 bytes, so a size that passes
    /// cannot overflow an int when multiplied out.
    /// </summary>
    public const int MaxSide = 4096;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public enum Format { None, Png, Jpeg }

    /// <summary>True when the bytes are a whole, sound PNG or JPEG within the caps; else the reason.</summary>
    public static bool IsAcceptable(ReadOnlySpan<byte> bytes, out Format format, out int width, out int height, out string error)
    {
        // A refusal can still leave the format or the size set, since both are filled in as the
        // walk learns them; only the return value says whether they count.
        format = Format.None; width = height = 0;
        if (bytes.Length == 0) { error = "no image data"; return false; }
        if (bytes.Length > MaxBytes) { error = $"image of {bytes.Length} bytes is over the {MaxBytes}-byte cap"; return false; }
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature))
        {
            format = Format.Png;
            return CheckPng(bytes, out width, out height, out error);
        }
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            format = Format.Jpeg;
            return CheckJpeg(bytes, out width, out height, out error);
        }
        error = "neither a PNG nor a JPEG";
        return false;
    }

    public static bool IsAcceptable(ReadOnlySpan<byte> bytes, out string error) => IsAcceptable(bytes, out _, out _, out _, out error);

    private static bool CheckPng(ReadOnlySpan<byte> b, out int width, out int height, out string error)
    {
        width = height = 0;
        int pos = 8, index = 0;
        bool sawIdat = false, sawPlte = false, idatEnded = false;
        int colourType = 0;
        while (true)
        {
            // Twelve bytes is the smallest chunk: length, type and CRC at four each. A file that
            // stops without IEND also ends up here, with nothing left to read.
            if (b.Length - pos < 12) { error = $"chunk {index} at byte {pos} is cut short"; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(pos, 4));
            // The test above keeps the subtraction from going negative, so the cast to uint is
            // exact. With 20 bytes left, a chunk may claim at most 8. The int casts and slices
            // below depend on this check.
            if (length > int.MaxValue || length > (uint)(b.Length - pos - 12)) { error = $"chunk {index} at byte {pos} claims {length} bytes, past the end of the file"; return false; }
            var type = b.Slice(pos + 4, 4);
            for (int i = 0; i < 4; i++)
                if (!IsAsciiLetter(type[i])) { error = $"chunk {index} at byte {pos} has a type that is not four letters"; return false; }
            var data = b.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(pos + 8 + (int)length, 4));
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4 and the extra four bytes.
            if (Crc32(b.Slice(pos + 4, 4 + (int)length)) != stored) { error = $"chunk {index} ({TypeName(type)}) fails its CRC"; return false; }

            bool isIhdr = Is(type, "IHDR"), isIend = Is(type, "IEND"), isIdat = Is(type, "IDAT");
            if (index == 0 && !isIhdr) { error = "the first chunk is not IHDR"; return false; }
            if (index > 0 && isIhdr) { error = "a second IHDR"; return false; }
            if (isIhdr && !CheckHeader(data, out width, out height, out colourType, out error)) return false;
            if (Is(type, "PLTE"))
            {
                // A palette holds 1 to 256 entries of three bytes, so 768 is the longest.
                if (length == 0 || length % 3 != 0 || length > 768) { error = "PLTE of a bad length"; return false; }
                if (sawIdat) { error = "PLTE after image data"; return false; }
                sawPlte = true;
            }
            if (isIdat)
            {
                // In the order IDAT, tEXt, IDAT the middle chunk sets idatEnded, and the second
                // IDAT is refused here.
                if (idatEnded) { error = "image data chunks are not consecutive"; return false; }
                sawIdat = true;
            }
            else if (sawIdat) idatEnded = true;
            // An unknown critical chunk (upper-case first letter) cannot be skipped safely.
            if ((type[0] & 0x20) == 0 && !isIhdr && !isIend && !isIdat && !Is(type, "PLTE"))
            { error = $"unknown critical chunk {TypeName(type)}"; return false; }

            // This moves past the CRC before the IEND test, which compares the position with the
            // file's end to find trailing bytes.
            pos += 12 + (int)length;
            index++;
            if (isIend)
            {
                if (length != 0) { error = "IEND carries data"; return false; }
                if (pos != b.Length) { error = $"{b.Length - pos} bytes after IEND"; return false; }
                break;
            }
        }
        // These two rules concern chunks that are absent, so they can be judged only after the
        // whole walk.
        if (!sawIdat) { error = "no image data (IDAT)"; return false; }
        if (colourType == 3 && !sawPlte) { error = "a palette image without PLTE"; return false; }
        error = "";
        return true;
    }

    private static bool CheckHeader(ReadOnlySpan<byte> d, out int width, out int height, out int colourType, out string error)
    {
        width = height = colourType = 0;
        if (d.Length != 13) { error = "IHDR is not 13 bytes"; return false; }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d), h = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        // The sides are compared while still unsigned; 0x80000000 cast to int first would be
        // negative and slip under the cap.
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) { error = $"image of {w}x{h} is outside 1..{MaxSide} a side"; return false; }
        width = (int)w; height = (int)h;
        int depth = d[8];
        colourType = d[9];
        // Depth is judged together with colour type: 16 bits suits type 0 but not type 3, whose
        // samples are palette indices of at most 8 bits.
        bool ok = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!ok) { error = $"colour type {colourType} with bit depth {depth} is not a PNG combination"; return false; }
        if (d[10] != 0 || d[11] != 0 || d[12] > 1) { error = "unknown compression, filter or interlace method"; return false; }
        error = "";
        return true;
    }

    private static bool CheckJpeg(ReadOnlySpan<byte> b, out int width, out int height, out string error)
    {
        width = height = 0;
        int pos = 2;
        bool sawFrame = false, sawScan = false;
        while (true)
        {
            if (pos >= b.Length) { error = "the JPEG ends before its end marker"; return false; }
            if (b[pos] != 0xFF) { error = $"no JPEG marker at byte {pos}"; return false; }
            while (pos < b.Length && b[pos] == 0xFF) pos++; // fill bytes
            if (pos >= b.Length) { error = "the JPEG ends inside a marker"; return false; }
            // The loop above has passed every 0xFF, so this is the marker code itself: for FF FF
            // DA it reads DA.
            byte marker = b[pos++];
            if (marker == 0xD9)
            {
                if (!sawFrame || !sawScan) { error = "the JPEG has no frame or no scan"; return false; }
                error = "";
                return true;
            }
            if (marker == 0x00 || marker == 0xD8) { error = $"unexpected JPEG marker 0x{marker:X2}"; return false; }
            // These markers stand alone. Reading a length after one would take the following bytes
            // for a segment size.
            if (marker is >= 0xD0 and <= 0xD7 || marker == 0x01) continue;
            if (b.Length - pos < 2) { error = "a JPEG segment is cut short"; return false; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(pos, 2));
            // The length counts its own two bytes, so 17 means 15 bytes of content, and anything
            // below 2 would make the slice negative.
            if (length < 2 || length > b.Length - pos) { error = $"JPEG segment 0x{marker:X2} claims {length} bytes, past the end of the file"; return false; }
            var seg = b.Slice(pos + 2, length - 2);
            // C4, C8 and CC lie within the frame range but do not start a frame, so they are
            // walked over as plain segments.
            bool isFrame = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (isFrame)
            {
                if (sawFrame) { error = "a second JPEG frame"; return false; }
                if (seg.Length < 6) { error = "a JPEG frame header is cut short"; return false; }
                // Height comes before width, after one byte of sample precision.
                height = BinaryPrimitives.ReadUInt16BigEndian(seg[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(seg[3..]);
                int components = seg[5];
                if (width == 0 || height == 0 || width > MaxSide || height > MaxSide) { error = $"image of {width}x{height} is outside 1..{MaxSide} a side"; return false; }
                // Each component adds three bytes to the fixed six, so a three-component header is
                // exactly 15.
                if (components is not (1 or 3 or 4) || seg.Length != 6 + 3 * components) { error = "a JPEG frame header of a bad size"; return false; }
                sawFrame = true;
            }
            // The position still stood on the length field, so this lands on the next marker or,
            // after a scan header, on the image data.
            pos += length;
            if (marker == 0xDA)
            {
                if (!sawFrame) { error = "a JPEG scan before its frame"; return false; }
                sawScan = true;
                // Entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart.
                while (true)
                {
                    int ff = b[pos..].IndexOf((byte)0xFF);
                    if (ff < 0) { error = "the JPEG ends inside its image data"; return false; }
                    pos += ff;
                    if (pos + 1 >= b.Length) { error = "the JPEG ends inside its image data"; return false; }
                    byte next = b[pos + 1];
                    // After FF FF only one byte is skipped, because the second FF may begin a real
                    // marker: FF FF D9 must still be seen as the end. On leaving, the position
                    // rests on the FF that the outer loop expects.
                    if (next == 0x00 || next == 0xFF || next is >= 0xD0 and <= 0xD7) { pos += next == 0xFF ? 1 : 2; continue; }
                    break;
                }
            }
        }
    }

    private static bool IsAsciiLetter(byte c) => c is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z';

    private static bool Is(ReadOnlySpan<byte> type, string name)
        => type[0] == name[0] && type[1] == name[1] && type[2] == name[2] && type[3] == name[3];

    private static string TypeName(ReadOnlySpan<byte> type) => System.Text.Encoding.ASCII.GetString(type);

    /// <summary>
    /// The standard CRC-32 as PNG uses it: the ASCII digits 123456789 give 0xCBF43926, and empty
    /// input gives 0.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        for (int i = 0; i < data.Length; i++) c = CrcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Each entry is the effect of one byte value after eight single-bit steps, which lets Crc32
    /// take a byte at a time. Entry 128 shifts down to 1 in seven steps, and the eighth turns it
    /// into 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
