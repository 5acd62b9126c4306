namespace PipTumble.Platform;

/// <summary>Where a frame's draw list goes: the window's renderer, or none at all.</summary>
public interface IRenderBackend
{
    void Render(DrawList list);
    /// <summary>The pixels of the frame drawn last, or none if the backend cannot read them back.</summary>
    Image? CaptureFrame();
}

/// <summary>Draws nothing; captures come back as the background colour.</summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    private int _w = 1, _h = 1;
    private Color4 _bg;
    public int framesRendered { get; private set; }
    public int lastSpriteCount { get; private set; }
    /// <summary>When set, the texts of each frame's interface are kept (tests read what a capture would show).</summary>
    public bool recordTexts { get; set; }
    public readonly List<string> lastTexts = new();
    public readonly List<string> capturedTexts = new();
    public int capturedSprites { get; private set; }

    public void Render(DrawList list)
    {
        framesRendered++;
        lastSpriteCount = list.count;
        _w = list.screenWidth; _h = list.screenHeight; _bg = list.background;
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
        var img = new Image(_w, _h);
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++) img.SetPixel(x, y, _bg);
        return img;
    }
}
