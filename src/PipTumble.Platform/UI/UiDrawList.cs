namespace PipTumble.Platform;

public enum UiDrawKind : byte
{
    /// <summary>A plain rectangle of colour.</summary>
    Rect,
    /// <summary>A sprite stretched over the rectangle.</summary>
    Sprite,
    /// <summary>A sprite drawn in nine parts so its corners keep their size (<see cref="UiDraw.corner"/>).</summary>
    Sliced,
    /// <summary>A sprite shown only over <see cref="UiDraw.fill"/> of a turn, clockwise from the top.</summary>
    RadialFill,
    /// <summary>An image (a captured frame, say) stretched over the rectangle.</summary>
    Texture,
    /// <summary>One line of text, vertically centred in the rectangle.</summary>
    Text,
}

public enum TextAlign : byte { Left, Center, Right }

/// <summary>One thing the interface draws, in pixels of the game's view from its top left.</summary>
public struct UiDraw
{
    public UiDrawKind kind;
    public float x, y, width, height;
    public Color4 color;
    public Sprite? sprite;
    public Image? image;
    public string? text;
    public float fontSize;
    public bool bold;
    public TextAlign align;
    public float fill;
    public float corner;

    public readonly bool SameAs(in UiDraw o) =>
        kind == o.kind && x == o.x && y == o.y && width == o.width && height == o.height && color == o.color &&
        sprite == o.sprite && image == o.image && fontSize == o.fontSize && bold == o.bold && align == o.align &&
        fill == o.fill && corner == o.corner && string.Equals(text, o.text, StringComparison.Ordinal);
}

/// <summary>The interface's part of a frame, in drawing order; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDraw[] _items = new UiDraw[128];

    public int count { get; private set; }

    public ref UiDraw this[int i] => ref _items[i];

    private UiDraw _prepared;
    /// <summary>
    /// A line of text (kind, text, font size in view pixels and weight) not drawn in this frame but
    /// soon: the renderer makes its letters ready now, so the frame that first shows it does not wait
    /// for them. At most one a frame.
    /// </summary>
    public bool hasPrepared { get; private set; }
    public ref readonly UiDraw prepared => ref _prepared;

    /// <summary>
    /// How many of the first draws come from canvases under the raised sprites (<see cref="UiCanvas.underSpritesFrom"/>):
    /// the raised sprites are drawn after them, and every later draw over the raised sprites.
    /// </summary>
    public int underRaised { get; private set; }
    /// <summary>The lowest draw layer of the raised sprites, or none when no canvas lies under sprites.</summary>
    public int? raisedLayer { get; private set; }

    internal void Clear()
    {
        count = 0;
        hasPrepared = false;
        underRaised = 0;
        raisedLayer = null;
    }

    internal void RaiseSprites(int? layer, int under)
    {
        raisedLayer = layer;
        underRaised = layer.HasValue ? under : 0;
    }

    internal void Prepare(string text, float fontSize, bool bold)
    {
        _prepared = new UiDraw { kind = UiDrawKind.Text, text = text, fontSize = fontSize, bold = bold };
        hasPrepared = true;
    }

    internal ref UiDraw Add()
    {
        if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var d = ref _items[count++];
        d = default;
        return ref d;
    }
}
