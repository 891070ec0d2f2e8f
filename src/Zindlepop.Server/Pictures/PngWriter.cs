/*
 * Builds a complete PNG in memory from a per-pixel callback: Rgba lays out the rows, compresses
 * them and emits the header, data and end chunks in that order through Chunk, which frames each
 * with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zindlepop.Server.Pictures;

/// <summary>Writes plain 8-bit RGBA PNGs (avatars of the social stand-in, test and benchmark pictures).</summary>
public static class PngWriter
{
    public static byte[] Rgba(int width, int height, Func<int, int, uint> pixel)
    {
        // Each row takes one filter byte plus four bytes per pixel: a 2 by 2 picture needs 2 * (1
        // + 8) = 18 bytes.
        var raw = new byte[height * (1 + width * 4)];
        int i = 0;
        for (int y = 0; y < height; y++)
        {
            raw[i++] = 0;
            for (int x = 0; x < width; x++)
            {
                uint c = pixel(x, y);
                // The colour is packed as 0xRRGGBBAA, so 0xFF0000FF is opaque red.
                raw[i++] = (byte)(c >> 24);
                raw[i++] = (byte)(c >> 16);
                raw[i++] = (byte)(c >> 8);
                raw[i++] = (byte)c;
            }
        }
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(ms, "IHDR"u8, header);
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must happen before
        // z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        Chunk(ms, "IDAT"u8, z.ToArray());
        Chunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    public static byte[] Solid(int width, int height, uint rgba) => Rgba(width, height, (_, _) => rgba);

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so the two are joined first.
        var typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, PngCrc.Compute(typed));
        s.Write(len);
    }
}
