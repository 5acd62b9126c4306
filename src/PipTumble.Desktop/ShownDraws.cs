using Microsoft.Xna.Framework;

namespace PipTumble.Desktop;

/// <summary>How to tell two draws of one kind apart, and which pixels one can touch.</summary>
internal interface IDrawKind<T> where T : struct
{
    bool Same(in T a, in T b);
    Rectangle Bounds(in T d);
}

/// <summary>
/// The draws of one kind that the canvas shows, with the pixels each can touch, and what changed
/// when the next frame's draws come. Draws are matched in order, looking a little ahead on either
/// side, so an insertion (a label that appears before the screens, the particles of a merge among
/// the dice) costs only its own pixels: everything after it is still matched, not redrawn. Matched
/// draws keep their order, so no pixel changes but where a draw came, went or changed.
/// </summary>
internal sealed class ShownDraws<T> where T : struct
{
    /// <summary>How far ahead a draw is looked for, on either side, before it counts as changed.</summary>
    public const int LookAhead = 32;

    private T[] _items, _next;
    private Rectangle[] _bounds, _nextBounds;

    public ShownDraws(int capacity)
    {
        _items = new T[capacity];
        _next = new T[capacity];
        _bounds = new Rectangle[capacity];
        _nextBounds = new Rectangle[capacity];
    }

    public int count { get; private set; }
    public T[] items => _items;
    public Rectangle[] bounds => _bounds;

    /// <summary>Room for the next frame's <paramref name="n"/> draws, to be filled before <see cref="Take"/>.</summary>
    public T[] Next(int n)
    {
        if (_next.Length < n)
        {
            int size = Math.Max(n, _next.Length * 2);
            _next = new T[size];
            _nextBounds = new Rectangle[size];
        }
        return _next;
    }

    /// <summary>
    /// Makes the <paramref name="n"/> draws given to <see cref="Next"/> the ones shown, adding to
    /// <paramref name="dirty"/> the pixels of every draw that went, came or changed (only those have
    /// their bounds worked out). <paramref name="whole"/>: the canvas is redrawn anyway, nothing is matched.
    /// </summary>
    public void Take<TKind>(int n, bool whole, TKind kind, DirtyRegion dirty) where TKind : struct, IDrawKind<T>
    {
        var old = _items;
        var oldBounds = _bounds;
        var next = _next;
        var nextBounds = _nextBounds;
        int m = whole ? 0 : count, i = 0, j = 0;
        while (i < m || j < n)
        {
            if (i < m && j < n && kind.Same(old[i], next[j]))
            {
                nextBounds[j++] = oldBounds[i++];
                continue;
            }
            // The nearest match ahead: the old draws skipped went, the new ones skipped came.
            int gone = 0, came = 0;
            if (j < n)
                for (int d = 1; d <= LookAhead && i + d < m; d++)
                    if (kind.Same(old[i + d], next[j])) { gone = d; break; }
            if (i < m)
                for (int d = 1; d <= LookAhead && j + d < n; d++)
                    if (kind.Same(old[i], next[j + d])) { came = d; break; }
            if (gone > 0 && (came == 0 || gone <= came))
            {
                for (int t = 0; t < gone; t++) dirty.Add(oldBounds[i++]);
            }
            else if (came > 0)
            {
                for (int t = 0; t < came; t++, j++) dirty.Add(nextBounds[j] = kind.Bounds(next[j]));
            }
            else
            {
                // Changed in place (or only one side is left).
                if (i < m) dirty.Add(oldBounds[i++]);
                if (j < n)
                {
                    dirty.Add(nextBounds[j] = kind.Bounds(next[j]));
                    j++;
                }
            }
        }
        (_items, _next) = (next, old);
        (_bounds, _nextBounds) = (nextBounds, oldBounds);
        count = n;
    }
}
