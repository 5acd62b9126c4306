using Vector2 = System.Numerics.Vector2;

namespace PipTumble.Desktop;

/// <summary>The largest 9:16 area that fits the window, centred; bars fill the rest.</summary>
internal readonly record struct Letterbox(int x, int y, int width, int height)
{
    public const int AspectW = 9, AspectH = 16;

    public static Letterbox Fit(int windowW, int windowH)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        int w = windowW, h = (int)((long)windowW * AspectH / AspectW);
        if (h > windowH)
        {
            h = windowH;
            w = Math.Max(1, (int)((long)windowH * AspectW / AspectH));
        }
        h = Math.Max(1, h);
        return new Letterbox((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    /// <summary>A window point (pixels from its top left) in the game's view: pixels from the view's bottom left, y up.</summary>
    public Vector2 ToView(float windowX, float windowY) => new(windowX - x, height - (windowY - y));
}
