using Microsoft.Xna.Framework;

namespace PipTumble.Desktop;

/// <summary>
/// The parts of the picture to redraw, as a few rectangles. Rectangles that touch are merged; past
/// <see cref="MaxRects"/>, a new one joins the rectangle it grows least, so a frame is redrawn in a
/// few passes however many small changes it has.
/// </summary>
internal sealed class DirtyRegion
{
    public const int MaxRects = 4;
    private readonly Rectangle[] _rects = new Rectangle[MaxRects];

    public int count { get; private set; }

    public Rectangle this[int i] => _rects[i];

    public void Clear() => count = 0;

    public void Add(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Merge with every rectangle it touches; the union may then touch others.
        for (int i = 0; i < count; i++)
        {
            if (!Touches(_rects[i], r)) continue;
            r = Rectangle.Union(_rects[i], r);
            _rects[i] = _rects[--count];
            i = -1;
        }
        if (count < MaxRects)
        {
            _rects[count++] = r;
            return;
        }
        int best = 0;
        long bestGrowth = long.MaxValue;
        for (int i = 0; i < count; i++)
        {
            long growth = Area(Rectangle.Union(_rects[i], r)) - Area(_rects[i]);
            if (growth < bestGrowth) (best, bestGrowth) = (i, growth);
        }
        var merged = Rectangle.Union(_rects[best], r);
        _rects[best] = _rects[--count];
        Add(merged);
    }

    private static bool Touches(Rectangle a, Rectangle b) =>
        a.Left <= b.Right && b.Left <= a.Right && a.Top <= b.Bottom && b.Top <= a.Bottom;

    private static long Area(Rectangle r) => (long)r.Width * r.Height;
}
