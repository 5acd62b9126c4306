using System.Buffers.Binary;
using StbImageSharp;

namespace PipTumble.Platform;

/// <summary>Reads a PNG back into an image (a shared picture, to show it or to check it was saved whole).</summary>
public static class PngDecoder
{
    /// <summary>Larger pictures are refused before anything is allocated for them.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;
    /// <summary>The largest PNG file read: the game's own pictures (a frame of at most 4096 pixels a side) stay well under it.</summary>
    public const int MaxFileBytes = 128 << 20;

    /// <summary>8-bit RGBA rows from the top; anything that is not a readable PNG is <see cref="InvalidDataException"/>.</summary>
    public static Image Decode(byte[] data)
    {
        if (data.Length < 24 || data[0] != 137 || data[1] != (byte)'P' || data[2] != (byte)'N' || data[3] != (byte)'G')
            throw new InvalidDataException("not a PNG file");
        long w = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), h = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
        if (w == 0 || h == 0 || w * h > MaxPixels) throw new InvalidDataException($"a PNG of {w} x {h} pixels is out of range");
        ImageResult result;
        try { result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException($"an unreadable PNG: {ex.Message}", ex); }
        if (result?.Data == null || result.Width <= 0 || result.Height <= 0) throw new InvalidDataException("an unreadable PNG");
        return new Image(result.Width, result.Height, result.Data);
    }
}
