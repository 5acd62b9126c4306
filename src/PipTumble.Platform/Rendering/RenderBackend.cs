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
/// Draws nothing; captures come back as the background colour, with the interface's panels (as flat
/// rectangles) and its pictures laid over it when <see cref="recordPicture"/> is set.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    private int _w = 1, _h = 1;
    private Color4 _bg;
    private readonly List<UiDraw> _flat = new();
    public int framesRendered { get; private set; }
    public int lastSpriteCount { get; private set; }
    /// <summary>When set, the texts of each frame's interface are kept (tests read what a capture would show).</summary>
    public bool recordTexts { get; set; }
    /// <summary>When set, captures show the interface's panels and pictures (tests read a captured picture's pixels).</summary>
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
            _flat.Clear();
            for (int i = 0; i < list.ui.count; i++)
                if (list.ui[i].kind is UiDrawKind.Rect or UiDrawKind.Sliced or UiDrawKind.Texture) _flat.Add(list.ui[i]);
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
        if (recordPicture)
            foreach (var d in _flat) Paint(img, d);
        return img;
    }

    // Pixel centres inside the rectangle; pictures are sampled at the nearest pixel.
    private static void Paint(Image img, in UiDraw d)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling(d.x - 0.5f)), x1 = Math.Min(img.width, (int)MathF.Ceiling(d.x + d.width - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(d.y - 0.5f)), y1 = Math.Min(img.height, (int)MathF.Ceiling(d.y + d.height - 0.5f));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = d.color;
                if (d.kind == UiDrawKind.Texture && d.image != null)
                {
                    int u = Math.Clamp((int)((x + 0.5f - d.x) / d.width * d.image.width), 0, d.image.width - 1);
                    int v = Math.Clamp((int)((y + 0.5f - d.y) / d.height * d.image.height), 0, d.image.height - 1);
                    c = c * d.image.GetPixel(u, v);
                }
                Shapes.Blend(img, x, y, c);
            }
    }
}
