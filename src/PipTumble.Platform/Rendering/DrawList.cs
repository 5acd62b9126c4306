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

    public int count { get; private set; }
    public Color4 background { get; internal set; }
    public int screenWidth { get; internal set; }
    public int screenHeight { get; internal set; }

    public ref SpriteDraw this[int i] => ref _items[i];

    internal void Clear() => count = 0;

    internal ref SpriteDraw Add()
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[count++];
    }

    /// <summary>Sorts by layer, then far to near (larger z first); equal z keeps creation order. Insertion sort: the order barely changes between frames.</summary>
    internal void Sort()
    {
        for (int i = 1; i < count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && Farther(item, _items[j]))
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = item;
        }
    }

    private static bool Farther(in SpriteDraw a, in SpriteDraw b) =>
        a.layer < b.layer || (a.layer == b.layer && (a.z > b.z || (a.z == b.z && a.order < b.order)));
}
