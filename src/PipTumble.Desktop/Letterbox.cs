using Vector2 = System.Numerics.Vector2;

namespace PipTumble.Desktop;

/// <summary>
/// The game's view in the window: all of it. The game lays itself out for the window's shape and draws
/// its own backdrop to the edges, so there are no bars.
/// </summary>
internal readonly record struct Letterbox(int x, int y, int width, int height)
{
    public static Letterbox Fit(int windowW, int windowH) => new(0, 0, Math.Max(1, windowW), Math.Max(1, windowH));

    /// <summary>A window point (pixels from its top left) in the game's view: pixels from the view's bottom left, y up.</summary>
    public Vector2 ToView(float windowX, float windowY) => new(windowX - x, height - (windowY - y));
}
