using System.Buffers.Binary;
using System.IO.Compression;

namespace PipTumble.Platform;

/// <summary>PNG encoding (8-bit RGBA) and decoding (8-bit grey, grey+alpha, RGB, RGBA; not interlaced).</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(Image img)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = img.width * 4;
            var line = new byte[stride + 1];
            var prev = new byte[stride];
            for (int y = 0; y < img.height; y++)
            {
                // Filter "up" compresses flat game art well and costs nothing to compute.
                line[0] = 2;
                int o = y * stride;
                for (int i = 0; i < stride; i++)
                {
                    byte cur = img.pixels[o + i];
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

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> with the reason for anything it cannot read.</summary>
    public static Image Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        while (true)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("The PNG file ends too early.");
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            var body = data.Slice(pos + 8, len);
            uint crc = Crc32(body, Crc32(data.Slice(pos + 4, 4), 0xFFFFFFFFu)) ^ 0xFFFFFFFFu;
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..])) throw new InvalidDataException($"The PNG chunk {type} is damaged.");
            pos += 12 + len;
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colorType = body[9];
                if (body[8] != 8 || body[12] != 0 || colorType is not (0 or 2 or 4 or 6))
                    throw new InvalidDataException("Only 8-bit, non-interlaced grey or colour PNG files are read.");
                if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) throw new InvalidDataException("The PNG size is out of range.");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
        }
        if (colorType < 0) throw new InvalidDataException("The PNG file has no header.");
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("The PNG image data is too short.");
                read += n;
            }
        }
        var img = new Image(width, height);
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte filter = raw[o];
            Array.Copy(raw, o + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int d = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: img.pixels[d] = img.pixels[d + 1] = img.pixels[d + 2] = cur[s]; img.pixels[d + 3] = 255; break;
                    case 2: img.pixels[d] = img.pixels[d + 1] = img.pixels[d + 2] = cur[s]; img.pixels[d + 3] = cur[s + 1]; break;
                    case 3: img.pixels[d] = cur[s]; img.pixels[d + 1] = cur[s + 1]; img.pixels[d + 2] = cur[s + 2]; img.pixels[d + 3] = 255; break;
                    default: Array.Copy(cur, s, img.pixels, d, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int v = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
            cur[i] = (byte)(cur[i] + v);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
