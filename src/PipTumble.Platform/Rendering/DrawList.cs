namespace PipTumble.Platform;

/// <summary>One sprite to draw, already placed in screen pixels (origin bottom left, y up).</summary>
public struct SpriteDraw
{
    public Sprite sprite;
    public float x, y, width, height;
    /// <summary>Counter-clockwise, in radians.</summary>
    public float rotation;
    public Color4 color;
    public float z;
    public int layer;
    public int order;
}

/// <summary>What one frame draws, far to near. Reused every frame, so drawing allocates nothing.</summary>
public sealed class DrawList
{
    private SpriteDraw[] _items = new SpriteDraw[256];
    // Drawing order as indexes into _items: sorting moves four bytes per item, not the whole item.
    private int[] _order = new int[256];
    private int[] _scratch = new int[256];

    public int count { get; private set; }
    /// <summary>The interface, drawn over the sprites (but for the raised ones, see <see cref="raisedFrom"/>).</summary>
    public UiDrawList ui { get; } = new();
    public Color4 background { get; internal set; }
    public int screenWidth { get; internal set; }
    public int screenHeight { get; internal set; }

    /// <summary>
    /// The sprites from this one on, in drawing order, are raised: drawn over the interface's first
    /// <see cref="UiDrawList.underRaised"/> draws and under the rest. <see cref="count"/> when none is.
    /// </summary>
    public int raisedFrom { get; private set; }

    /// <summary>The i-th sprite in drawing order (after the frame's sort).</summary>
    public ref SpriteDraw this[int i] => ref _items[_order[i]];

    internal void Clear() => count = raisedFrom = 0;

    /// <summary>Finds the first raised sprite, those of the interface's <see cref="UiDrawList.raisedLayer"/> and above (sorted, they come last).</summary>
    internal void FindRaised()
    {
        int i = count;
        if (ui.raisedLayer is int layer)
            while (i > 0 && this[i - 1].layer >= layer) i--;
        raisedFrom = i;
    }

    internal ref SpriteDraw Add()
    {
        if (count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _order, _items.Length);
            _scratch = new int[_items.Length];
        }
        _order[count] = count;
        return ref _items[count++];
    }

    /// <summary>
    /// Sorts by layer, then far to near (larger z first), then creation order: a stable bottom-up
    /// merge sort of indexes into a kept buffer, so it allocates nothing. An order that is already
    /// right is only checked.
    /// </summary>
    internal void Sort()
    {
        var items = _items;
        bool sorted = true;
        for (int i = 1; i < count && sorted; i++) sorted = !Before(items[i], items[i - 1]);
        if (sorted) return;

        var src = _order;
        var dst = _scratch;
        for (int width = 1; width < count; width *= 2)
        {
            for (int lo = 0; lo < count; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, count), hi = Math.Min(lo + 2 * width, count);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = Before(items[src[j]], items[src[i]]) ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        _order = src;
        _scratch = dst;
    }

    /// <summary>Whether a is drawn before (under) b.</summary>
    private static bool Before(in SpriteDraw a, in SpriteDraw b) =>
        a.layer < b.layer || (a.layer == b.layer && (a.z > b.z || (a.z == b.z && a.order < b.order)));
}
