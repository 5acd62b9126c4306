namespace PipTumble.Platform;

/// <summary>Straight-alpha RGBA pixels, 8 bits per channel, rows from the top.</summary>
public sealed class Image
{
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; private set; }

    /// <summary>
    /// Set on art that only a renderer reads (sprites drawn at start-up): once a renderer has made its
    /// texture, it may drop the pixels with <see cref="DropPixels"/>, so they are not kept twice.
    /// </summary>
    public bool pixelsOnlyForUpload { get; set; }
    /// <summary>Whether the pixels were dropped after upload (<see cref="pixels"/> is then empty).</summary>
    public bool pixelsDropped { get; private set; }

    public void DropPixels()
    {
        pixels = Array.Empty<byte>();
        pixelsDropped = true;
    }

    /// <summary>Set by the renderer when it has uploaded the pixels; lets it reuse its texture.</summary>
    public object? backendHandle { get; set; }
    /// <summary>Moves each time the image is painted again (<see cref="Repaint"/>).</summary>
    public int version { get; private set; }
    /// <summary>The <see cref="version"/> the renderer last uploaded.</summary>
    public int backendVersion { get; set; }

    private static int s_repaints;
    /// <summary>Counts <see cref="Repaint"/> calls, so a renderer knows that pictures it holds have changed.</summary>
    public static int repaintCount => Volatile.Read(ref s_repaints);

    /// <summary>
    /// Takes the pixels of a picture of the same size (another look of the same art); the renderer
    /// uploads them to the texture it already has. Dropped pixels come back this way.
    /// </summary>
    public void Repaint(Image source)
    {
        if (source.width != width || source.height != height) throw new ArgumentException("A repaint must keep the image's size.", nameof(source));
        pixels = (byte[])source.pixels.Clone();
        pixelsDropped = false;
        version++;
        Interlocked.Increment(ref s_repaints);
    }

    private static int s_releases;
    /// <summary>Counts <see cref="Release"/> calls, so a renderer knows when to look for textures to free.</summary>
    public static int releaseCount => Volatile.Read(ref s_releases);
    public bool released { get; private set; }

    /// <summary>Tells the renderer that this image will not be drawn again, so its texture can go.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        Interlocked.Increment(ref s_releases);
    }

    public Image(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        this.width = width;
        this.height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
    }

    public Color4 GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color4(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color4 c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public static byte ToByte(float v) => (byte)(MathUtil.Clamp01(v) * 255f + 0.5f);
}
