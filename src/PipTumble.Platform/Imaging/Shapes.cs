namespace PipTumble.Platform;

/// <summary>
/// Anti-aliased shapes drawn into images at start-up, so the game ships no picture files.
/// Each shape is a signed distance; coverage is that distance smoothed over one pixel.
/// </summary>
public static class Shapes
{
    public delegate float Distance(float x, float y);

    /// <summary>Fills an image of the given size with one colour through the shape's coverage.</summary>
    public static Image Fill(int w, int h, Distance shape, Color4 color)
    {
        var img = new Image(w, h);
        Paint(img, shape, color);
        return img;
    }

    /// <summary>Blends a shape over an image (source over), x and y in pixels from the top left, pixel centres at +0.5.</summary>
    public static void Paint(Image img, Distance shape, Color4 color)
    {
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                float d = shape(x + 0.5f, y + 0.5f);
                float cover = MathUtil.Clamp01(0.5f - d);
                if (cover <= 0f) continue;
                Blend(img, x, y, color.WithAlpha(color.a * cover));
            }
    }

    public static void Blend(Image img, int x, int y, Color4 src)
    {
        int i = (y * img.width + x) * 4;
        if (img.pixels[i + 3] == 0)
        {
            img.SetPixel(x, y, src); // nothing below: no blending to do
            return;
        }
        var dst = img.GetPixel(x, y);
        float a = src.a + dst.a * (1 - src.a);
        if (a <= 0f) return;
        img.SetPixel(x, y, new Color4(
            (src.r * src.a + dst.r * dst.a * (1 - src.a)) / a,
            (src.g * src.a + dst.g * dst.a * (1 - src.a)) / a,
            (src.b * src.a + dst.b * dst.a * (1 - src.a)) / a, a));
    }

    /// <summary>A rectangle centred at (cx, cy) with half sizes (hw, hh) and corner radius r.</summary>
    public static Distance RoundedRect(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Distance Circle(float cx, float cy, float radius) => (x, y) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    public static Distance Ring(float cx, float cy, float radius, float halfThickness) => (x, y) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius) - halfThickness;

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Image VerticalGradient(int w, int h, Color4 top, Color4 bottom)
    {
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
        {
            var c = MathUtil.Lerp(top, bottom, h == 1 ? 0 : y / (float)(h - 1));
            for (int x = 0; x < w; x++) img.SetPixel(x, y, c);
        }
        return img;
    }

    /// <summary>A disc whose alpha falls off smoothly from the centre: a soft glow.</summary>
    public static Image RadialGlow(int size, Color4 color, float hardness = 2f)
    {
        var img = new Image(size, size);
        float c = size / 2f, r = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / r;
                if (d >= 1f) continue;
                img.SetPixel(x, y, color.WithAlpha(color.a * MathF.Pow(1f - d, hardness)));
            }
        return img;
    }

    /// <summary>Paints a shape given as an inside test, smoothed by 4×4 samples per pixel (for polygons).</summary>
    public static void PaintSampled(Image img, Func<float, float, bool> inside, Color4 color)
    {
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                if (hits > 0) Shapes.Blend(img, x, y, color.WithAlpha(color.a * hits / 16f));
            }
    }

    /// <summary>Whether a point lies in the triangle a, b, c.</summary>
    public static bool InTriangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
        float d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
        float d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
