namespace PipTumble.Platform;

/// <summary>
/// Many simple pieces (sprites, rounded panels, one-line texts) drawn by one element from a list its
/// owner fills, each placed in reference units from the element's own top left: marks that come and
/// go with the play, without an object apiece. Reused from frame to frame; filling it allocates nothing
/// once it has grown to its size.
/// </summary>
public sealed class UiBatch : UiElement
{
    public struct Piece
    {
        public UiDrawKind kind;
        public UiRect rect;
        public Color4 color;
        public Sprite? sprite;
        public string? text;
        public float fontSize, corner;
        public bool bold;
    }

    private Piece[] _pieces = new Piece[32];

    public int count { get; private set; }

    public void Clear() => count = 0;

    public ref Piece this[int i] => ref _pieces[i];

    public ref Piece Add()
    {
        if (count == _pieces.Length) Array.Resize(ref _pieces, _pieces.Length * 2);
        ref var p = ref _pieces[count++];
        p = default;
        return ref p;
    }

    public void AddSprite(UiRect rect, Sprite sprite, Color4 color)
    {
        ref var p = ref Add();
        p.kind = UiDrawKind.Sprite;
        p.rect = rect;
        p.sprite = sprite;
        p.color = color;
    }

    public void AddPanel(UiRect rect, Color4 color, float corner)
    {
        ref var p = ref Add();
        p.kind = UiDrawKind.Sliced;
        p.rect = rect;
        p.sprite = UiKit.rounded;
        p.color = color;
        p.corner = corner;
    }

    public void AddText(UiRect rect, string text, float fontSize, Color4 color, bool bold = true)
    {
        ref var p = ref Add();
        p.kind = UiDrawKind.Text;
        p.rect = rect;
        p.text = text;
        p.fontSize = fontSize;
        p.color = color;
        p.bold = bold;
    }

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _pieces[i];
            var c = p.color * color * tint;
            if (c.a <= 0f || (p.kind == UiDrawKind.Text && string.IsNullOrEmpty(p.text))) continue;
            ref var d = ref list.Add();
            d.kind = p.kind;
            d.x = r.x + p.rect.x * scale;
            d.y = r.y + p.rect.y * scale;
            d.width = p.rect.width * scale;
            d.height = p.rect.height * scale;
            d.color = c;
            d.sprite = p.sprite;
            d.text = p.text;
            d.fontSize = p.fontSize * scale;
            d.bold = p.bold;
            d.align = TextAlign.Center;
            d.corner = MathF.Min(p.corner * scale, MathF.Min(d.width, d.height) * 0.5f);
        }
    }
}
