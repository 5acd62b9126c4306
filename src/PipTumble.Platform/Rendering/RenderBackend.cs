namespace PipTumble.Platform;

/// <summary>Where a frame's draw list goes: the window's renderer, or none at all.</summary>
public interface IRenderBackend
{
    void Render(DrawList list);
    /// <summary>The pixels of the frame drawn last, or none if the backend cannot read them back.</summary>
    Image? CaptureFrame();
    /// <summary>Makes the picture ready to draw now, so that the frame that first draws it does not pay for it.</summary>
    void Prepare(Image image) { }
}

/// <summary>
/// Draws nothing; captures come back as the background colour, with the sprites, the interface's
/// panels (as flat rectangles) and its pictures (not its texts) laid over it in the frame's order when
/// <see cref="recordPicture"/> is set.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    private int _w = 1, _h = 1;
    private Color4 _bg;
    private readonly List<SpriteDraw> _sprites = new();
    private readonly List<UiDraw> _flat = new();
    // Of the kept draws, how many sprites are drawn before the raised ones and how many flat draws under them.
    private int _spritesUnder, _flatUnder;
    public int framesRendered { get; private set; }
    public int lastSpriteCount { get; private set; }
    /// <summary>When set, the texts of each frame's interface are kept (tests read what a capture would show).</summary>
    public bool recordTexts { get; set; }
    /// <summary>When set, captures show the sprites and the interface's panels and pictures (tests read a captured picture's pixels).</summary>
    public bool recordPicture { get; set; }
    public readonly List<string> lastTexts = new();
    public readonly List<string> capturedTexts = new();
    public int capturedSprites { get; private set; }

    public void Render(DrawList list)
    {
        framesRendered++;
        lastSpriteCount = list.count;
        _w = list.screenWidth; _h = list.screenHeight; _bg = list.background;
        if (recordPicture)
        {
            _sprites.Clear();
            for (int i = 0; i < list.count; i++) _sprites.Add(list[i]);
            _spritesUnder = list.raisedFrom;
            _flat.Clear();
            _flatUnder = 0;
            for (int i = 0; i < list.ui.count; i++)
            {
                if (list.ui[i].kind is not (UiDrawKind.Rect or UiDrawKind.Sliced or UiDrawKind.Sprite or UiDrawKind.Texture)) continue;
                _flat.Add(list.ui[i]);
                if (i < list.ui.underRaised) _flatUnder = _flat.Count;
            }
        }
        if (!recordTexts) return;
        lastTexts.Clear();
        for (int i = 0; i < list.ui.count; i++)
            if (list.ui[i].kind == UiDrawKind.Text) lastTexts.Add(list.ui[i].text!);
    }

    public Image? CaptureFrame()
    {
        capturedTexts.Clear();
        capturedTexts.AddRange(lastTexts);
        capturedSprites = lastSpriteCount;
        var img = new Image(Math.Max(1, _w), Math.Max(1, _h));
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++) img.SetPixel(x, y, _bg);
        if (!recordPicture) return img;
        // The frame's order: the sprites under the interface, the interface under the raised sprites, those, the rest.
        for (int i = 0; i < _spritesUnder; i++) Paint(img, _sprites[i]);
        for (int i = 0; i < _flatUnder; i++) Paint(img, _flat[i]);
        for (int i = _spritesUnder; i < _sprites.Count; i++) Paint(img, _sprites[i]);
        for (int i = _flatUnder; i < _flat.Count; i++) Paint(img, _flat[i]);
        return img;
    }

    // Pixel centres inside the turned rectangle, its picture sampled at the nearest pixel.
    private static void Paint(Image img, in SpriteDraw d)
    {
        var src = d.sprite.image;
        if (src.pixelsDropped) return;
        // The view's y runs up from the bottom, the picture's down from the top.
        float cx = d.x, cy = img.height - d.y;
        float cos = MathF.Cos(d.rotation), sin = MathF.Sin(d.rotation);
        float hw = (d.width * MathF.Abs(cos) + d.height * MathF.Abs(sin)) / 2, hh = (d.width * MathF.Abs(sin) + d.height * MathF.Abs(cos)) / 2;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - hw)), x1 = Math.Min(img.width, (int)MathF.Ceiling(cx + hw));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - hh)), y1 = Math.Min(img.height, (int)MathF.Ceiling(cy + hh));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // The pixel's centre in the sprite's own frame (y up), turned back by its rotation.
                float dx = x + 0.5f - cx, dy = cy - (y + 0.5f);
                float lx = dx * cos + dy * sin, ly = dy * cos - dx * sin;
                float u = (lx / d.width + 0.5f) * src.width, v = (0.5f - ly / d.height) * src.height;
                if (u < 0 || v < 0 || u >= src.width || v >= src.height) continue;
                Shapes.Blend(img, x, y, d.color * src.GetPixel((int)u, (int)v));
            }
    }

    // Pixel centres inside the rectangle; pictures are sampled at the nearest pixel.
    private static void Paint(Image img, in UiDraw d)
    {
        // A panel is painted flat; a picture (an image, or a sprite stretched over the rectangle) sampled.
        var picture = d.kind switch { UiDrawKind.Texture => d.image, UiDrawKind.Sprite => d.sprite?.image, _ => null };
        if (picture is { pixelsDropped: true }) return;
        int x0 = Math.Max(0, (int)MathF.Ceiling(d.x - 0.5f)), x1 = Math.Min(img.width, (int)MathF.Ceiling(d.x + d.width - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(d.y - 0.5f)), y1 = Math.Min(img.height, (int)MathF.Ceiling(d.y + d.height - 0.5f));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = d.color;
                if (picture != null)
                {
                    int u = Math.Clamp((int)((x + 0.5f - d.x) / d.width * picture.width), 0, picture.width - 1);
                    int v = Math.Clamp((int)((y + 0.5f - d.y) / d.height * picture.height), 0, picture.height - 1);
                    c = c * picture.GetPixel(u, v);
                }
                Shapes.Blend(img, x, y, c);
            }
    }
}
