/*
 * Decides whether uploaded bytes can be taken as a PNG, answering with null or a reason rather
 * than throwing for bad content. Problem walks the chunks once, reading the header fields and
 * gathering the compressed image data, then inflates that data and compares its byte count with
 * what ExpectedRawSize works out from the header. Pixel values and filter bytes are not looked at.
 * Size reads the dimensions straight from fixed offsets, so it relies on Problem having accepted
 * the same bytes first.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zindlepop.Server.Pictures;

/// <summary>
/// Checks that bytes are a whole, well-formed PNG: signature, chunk lengths and CRCs, a valid header,
/// image data that inflates to exactly the size the header promises, and the end chunk.
/// </summary>
public static class PngCheck
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when the picture is acceptable, otherwise why not.</summary>
    public static string Problem(byte[] png, int maxSide, long maxBytes)
    {
        if (png == null || png.Length == 0) return "picture is empty";
        if (png.Length > maxBytes) return $"picture is larger than {maxBytes} bytes";
        // The shortest length let through is 33 bytes: 8 of signature, 12 of chunk framing
        // (length, type, CRC) and 13 of header data.
        if (png.Length < Signature.Length + 12 + 13 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return "not a PNG picture";

        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool sawHeader = false, sawEnd = false, sawPalette = false;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            if (png.Length - pos < 12) return "PNG chunk is cut short";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // The check above keeps the right side from going negative, and passing this one makes
            // the int casts and slices below stay in range.
            if (length > int.MaxValue || length > png.Length - pos - 12) return "PNG chunk is cut short";
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + (int)length));
            // The CRC covers type and data but not the length field.
            if (PngCrc.Compute(png.AsSpan(pos + 4, 4 + (int)length)) != crc) return "PNG chunk checksum is wrong";
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "PNG does not start with its header";
                // Clamped so that a value above int.MaxValue fails the maxSide test instead of
                // turning negative in the cast.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
                if (width == 0 || height == 0) return "PNG has no pixels";
                if (width > maxSide || height > maxSide) return $"picture is larger than {maxSide} x {maxSide}";
                if (!ValidDepth(colorType, bitDepth) || data[10] != 0 || data[11] != 0 || interlace > 1) return "PNG header is invalid";
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("PLTE"u8)) sawPalette = true;
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; pos += 12 + (int)length; break; }
            pos += 12 + (int)length;
        }
        if (!sawEnd) return "PNG has no end";
        if (pos != png.Length) return "data after the end of the PNG";
        if (colorType == 3 && !sawPalette) return "PNG palette is missing";
        if (idat.Length == 0) return "PNG has no image data";

        long expected = ExpectedRawSize(width, height, bitDepth, colorType, interlace);
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                total += n;
                // Stopping here bounds the work on a small file that inflates hugely; output is
                // counted, not kept.
                if (total > expected) return "PNG image data is larger than its header says";
            }
            if (total != expected) return "PNG image data is shorter than its header says";
        }
        catch (InvalidDataException)
        {
            return "PNG image data is corrupt";
        }
        return null;
    }

    /// <summary>
    /// Width sits at 16, after the signature, chunk length and type; height follows at 20. Fewer
    /// than 24 bytes throws.
    /// </summary>
    public static (int Width, int Height) Size(byte[] png) =>
        ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));

    static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static long ExpectedRawSize(int width, int height, int depth, int colorType, int interlace)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 1 };
        int bitsPerPixel = channels * depth;
        // Each row is one filter byte plus its pixels rounded up to whole bytes: 10 pixels at 1
        // bit take 1 + 17 / 8 = 3. An empty pass has no filter bytes either.
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (interlace == 0) return Rows(width, height);
        // Adam7: seven reduced images, each with its own filtered rows.
        int[] x0 = { 0, 4, 0, 2, 0, 1, 0 }, dx = { 8, 8, 4, 4, 2, 2, 1 };
        int[] y0 = { 0, 0, 4, 0, 2, 0, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
        long sum = 0;
        for (int p = 0; p < 7; p++)
        {
            // Rounds up to count the columns this pass takes: width 10 gives 17 / 8 = 2 in the
            // first pass (columns 0 and 8) and 13 / 8 = 1 in the second (column 4).
            long w = (width - x0[p] + dx[p] - 1) / dx[p];
            long h = (height - y0[p] + dy[p] - 1) / dy[p];
            if (width <= x0[p]) w = 0;
            if (height <= y0[p]) h = 0;
            sum += Rows(w, h);
        }
        return sum;
    }
}
