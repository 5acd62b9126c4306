using StbImageSharp;

namespace PipTumble.Tests;

/// <summary>Reads a PNG the game wrote (a screenshot) into an image, with a decoder that is not the game's own.</summary>
internal static class PngFile
{
    /// <summary>8-bit RGBA rows from the top; anything that is not a readable PNG is <see cref="InvalidDataException"/>.</summary>
    public static Image Decode(byte[] data)
    {
        if (data.Length < 8 || data[0] != 137 || data[1] != (byte)'P' || data[2] != (byte)'N' || data[3] != (byte)'G')
            throw new InvalidDataException("not a PNG file");
        ImageResult result;
        try { result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException($"an unreadable PNG: {ex.Message}", ex); }
        return new Image(result.Width, result.Height, result.Data);
    }
}
