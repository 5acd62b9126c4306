using PipTumble.Platform;
using PipTumble.UI;

namespace PipTumble.Game;

/// <summary>
/// The splash screen's pictures, drawn when the splash is built: a plain square for the colour layers
/// and the logo, two dice tumbling over each other. Small, so the first frame is not kept waiting.
/// </summary>
public sealed class SplashArt
{
    public const int LogoPixels = 280;
    public const float LogoPixelsPerUnit = 100f;

    private static readonly Lazy<SplashArt> s_shared = new(() => new SplashArt());
    public static SplashArt Shared => s_shared.Value;

    /// <summary>Starts drawing on another thread, so the splash's first frame finds the pictures ready.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = s_shared.Value);

    /// <summary>White, one world unit square: stretched over the window, its renderer's colour shows.</summary>
    public Sprite plain { get; }
    /// <summary>White and pale dice, tinted by the renderer's colour (its alpha fades the logo in).</summary>
    public Sprite logo { get; }

    private SplashArt()
    {
        var square = new Image(4, 4);
        for (int i = 0; i < square.pixels.Length; i++) square.pixels[i] = 255;
        plain = new Sprite("SplashLayer", square, 4f);

        var img = new Image(LogoPixels, LogoPixels);
        float s = LogoPixels;
        // The big die leans left with five pips; the small one tumbles off its top right with two.
        Die(img, s * 0.40f, s * 0.60f, s * 0.27f, -12f, Palette.Dice[4], 5);
        Die(img, s * 0.77f, s * 0.24f, s * 0.16f, 20f, Palette.Dice[0], 2);
        img.pixelsOnlyForUpload = true; // only the renderer reads them, to make the texture
        logo = new Sprite("Logo", img, LogoPixelsPerUnit);
    }

    private static void Die(Image img, float cx, float cy, float half, float degrees, Color4 face, int value)
    {
        float a = degrees * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Distances in the die's own turned frame.
        Shapes.Distance Turned(Shapes.Distance d) => (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return d(cx + dx * cos + dy * sin, cy - dx * sin + dy * cos);
        };
        float r = half * 0.36f;
        Shapes.Paint(img, Turned(Shapes.RoundedRect(cx, cy + half * 0.08f, half, half, r)), new Color4(0, 0, 0, 0.35f));
        Shapes.Paint(img, Turned(Shapes.RoundedRect(cx, cy, half, half, r)), face);
        float spread = half * 0.5f, pip = half * 0.17f;
        var spots = value == 5
            ? new[] { (-1f, -1f), (1f, -1f), (0f, 0f), (-1f, 1f), (1f, 1f) }
            : new[] { (-1f, -1f), (1f, 1f) };
        Shapes.Paint(img, Turned((x, y) =>
        {
            float best = float.MaxValue;
            foreach (var (u, v) in spots)
            {
                float dx = x - (cx + u * spread), dy = y - (cy + v * spread);
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy) - pip);
            }
            return best;
        }), Palette.Pip);
    }
}
