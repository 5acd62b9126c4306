/*
 * Builds a whole PNG in memory from an image's straight-alpha RGBA rows. Encode filters and
 * compresses the rows into one buffer first, because a chunk starts with its data length, then
 * writes the signature and the IHDR, IDAT and IEND chunks in that order. The image must still hold
 * its pixels: after DropPixels the first read throws.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PipTumble.Platform;

/// <summary>PNG encoding (8-bit RGBA) for screenshots and the pictures the game shares.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(Image img)
    {
        using var raw = new MemoryStream();
        // Leaving this block disposes the compressor, which writes its last data and checksum; raw
        // must stay open and be read only after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = img.width * 4;
            var line = new byte[stride + 1];
            // Starts as zeros, which is the row PNG assumes above the first one.
            var prev = new byte[stride];
            for (int y = 0; y < img.height; y++)
            {
                // Filter "up" compresses flat game art well and costs nothing to compute.
                line[0] = 2;
                int o = y * stride;
                for (int i = 0; i < stride; i++)
                {
                    byte cur = img.pixels[o + i];
                    // The difference wraps modulo 256, and a reader's addition wraps back: 4 below
                    // 250 is stored as 10, and 250 + 10 gives 4.
                    line[i + 1] = (byte)(cur - prev[i]);
                    prev[i] = cur;
                }
                z.Write(line);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), img.width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so it runs on across both spans
        // and is inverted only at the end.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit, lowest bit first, matching the right shift in Crc32.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
