using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PipTumble.Platform;
using Color4 = PipTumble.Platform.Color4;
using Image = PipTumble.Platform.Image;

namespace PipTumble.Desktop;

/// <summary>
/// Draws the interface part of a frame: rectangles, nine-part panels, images, radial fills and text.
/// Fonts are the game's own TTF files, rasterised by FontStashSharp at the sizes the layout asks for.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Texture2D _white;
    private readonly Func<Image, Texture2D> _textureOf;
    // The fonts are read and parsed on a worker while the first frames (the splash) are drawn; the
    // first text waits for them if it comes sooner.
    private readonly Task<(FontSystem? regular, FontSystem? bold)> _fonts;
    private FontSystem? _regular, _bold;
    private bool _fontsReady;
    // Made when the first radial fill is drawn: the splash has none.
    private BasicEffect? _effect;
    private VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 64];

    public UiRenderer(GraphicsDevice device, Texture2D white, Func<Image, Texture2D> textureOf)
    {
        _device = device;
        _white = white;
        _textureOf = textureOf;
        _fonts = Task.Run(static () =>
        {
            var regular = LoadFont("Comfortaa-Regular.ttf");
            var bold = LoadFont("Comfortaa-Bold.ttf") ?? regular;
            return (regular ?? bold, bold);
        });
    }

    private void WaitForFonts()
    {
        if (_fontsReady) return;
        (_regular, _bold) = _fonts.Result;
        _fontsReady = true;
    }

    private const int AtlasPageHeight = 256;
    /// <summary>The largest text size: its glyphs, a little taller than the size, must fit on one atlas page.</summary>
    private const int MaxTextPixels = 224;

    private static FontSystem? LoadFont(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", file);
        try
        {
            // Glyphs go into atlas pages made as they are needed. Every text of the game at 540x960
            // fills about 30 rows of 512 in the regular font and 150 in the bold one, so pages of
            // 512x256 leave little empty; the largest glyph (see MaxTextPixels) still fits in one.
            var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1, TextureWidth = 512, TextureHeight = AtlasPageHeight });
            fs.AddFont(File.ReadAllBytes(path));
            return fs;
        }
        catch (Exception ex)
        {
            Log.Warning($"The font {path} could not be loaded ({ex.Message}); text is not shown.");
            return null;
        }
    }

    /// <summary>
    /// Draws the items whose bounds reach <paramref name="clip"/>, in canvas pixels (the view's top left
    /// at 0, 0); the batch is running on entry and on return, clipped by the device's scissor rectangle.
    /// </summary>
    public void Draw(SpriteBatch batch, UiDraw[] items, Rectangle[] bounds, int count, Rectangle clip, RasterizerState scissor, Action restartBatch)
    {
        for (int i = 0; i < count; i++)
        {
            if (!bounds[i].Intersects(clip)) continue;
            ref var d = ref items[i];
            var color = MonoGameRenderer.ToXna(d.color);
            switch (d.kind)
            {
                case UiDrawKind.Rect:
                    batch.Draw(_white, new Rectangle((int)MathF.Round(d.x), (int)MathF.Round(d.y), (int)MathF.Round(d.width), (int)MathF.Round(d.height)), color);
                    break;
                case UiDrawKind.Sprite:
                    DrawF(batch, _textureOf(d.sprite!.image), d.x, d.y, d.width, d.height, null, color);
                    break;
                case UiDrawKind.Sliced:
                    DrawSliced(batch, _textureOf(d.sprite!.image), d.sprite.sliceBorder, d, color);
                    break;
                case UiDrawKind.Texture:
                    DrawF(batch, _textureOf(d.image!), d.x, d.y, d.width, d.height, null, color);
                    break;
                case UiDrawKind.RadialFill:
                    batch.End();
                    DrawRadial(_textureOf(d.sprite!.image), d, color, scissor);
                    restartBatch();
                    break;
                case UiDrawKind.Text:
                    var line = Layout(d);
                    line.font?.DrawText(batch, d.text, line.at, color);
                    break;
            }
        }
    }

    // Lines to make ready, kept until the fonts have loaded: a frame never waits for them to do so.
    private readonly Queue<UiDraw> _toPrepare = new();

    /// <summary>A line to make ready at its size without showing it (<see cref="PrepareOne"/>).</summary>
    public void ToPrepare(in UiDraw d) => _toPrepare.Enqueue(d);

    /// <summary>
    /// Makes the next line given to <see cref="ToPrepare"/> ready, once the fonts are loaded: drawn
    /// clear, outside the view, so the font puts its glyphs in its atlas now rather than in the frame
    /// the line first appears.
    /// </summary>
    public void PrepareOne(SpriteBatch batch)
    {
        if (_toPrepare.Count == 0 || (!_fontsReady && !_fonts.IsCompleted)) return;
        var d = _toPrepare.Dequeue();
        var line = Layout(d);
        if (line.font == null) return;
        batch.Begin();
        line.font.DrawText(batch, d.text, new Vector2(-2 * MaxTextPixels * d.text!.Length, -2 * MaxTextPixels), Color.Transparent);
        batch.End();
    }

    /// <summary>The canvas pixels an item can touch (for text, its measured line and a margin for accents, descenders and the letters' overhang).</summary>
    public Rectangle Bounds(in UiDraw d)
    {
        if (d.kind != UiDrawKind.Text) return MonoGameRenderer.Outer(d.x, d.y, d.x + d.width, d.y + d.height);
        var line = Layout(d);
        if (line.font == null) return Rectangle.Empty;
        // The letters only, not the whole rectangle: a score centred in a row as wide as the window
        // changes a few digits' worth of pixels, not the row (nor, joined with the board below, half the view).
        float m = line.px * 0.5f;
        return MonoGameRenderer.Outer(line.at.X - m, line.at.Y - m, line.at.X + line.size.X + m, line.at.Y + MathF.Max(line.size.Y, line.px) + m);
    }

    /// <summary>A texture (or part of it) stretched over a rectangle given in fractional pixels.</summary>
    private static void DrawF(SpriteBatch batch, Texture2D tex, float x, float y, float w, float h, Rectangle? src, Color color)
    {
        int sw = src?.Width ?? tex.Width, sh = src?.Height ?? tex.Height;
        if (sw <= 0 || sh <= 0) return;
        batch.Draw(tex, new Vector2(x, y), src, color, 0f, Vector2.Zero, new Vector2(w / sw, h / sh), SpriteEffects.None, 0f);
    }

    private static void DrawSliced(SpriteBatch batch, Texture2D tex, float border, in UiDraw d, Color color)
    {
        int b = (int)border;
        float c = d.corner;
        if (b <= 0 || c <= 0.5f)
        {
            DrawF(batch, tex, d.x, d.y, d.width, d.height, null, color);
            return;
        }
        int tw = tex.Width, th = tex.Height;
        float x0 = d.x, y0 = d.y;
        // Source and destination edges of the three columns and rows.
        Span<int> sx = stackalloc int[] { 0, b, tw - b, tw };
        Span<int> sy = stackalloc int[] { 0, b, th - b, th };
        Span<float> dx = stackalloc float[] { x0, x0 + c, x0 + d.width - c, x0 + d.width };
        Span<float> dy = stackalloc float[] { y0, y0 + c, y0 + d.height - c, y0 + d.height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0) continue;
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                DrawF(batch, tex, dx[col], dy[row], w, h, src, color);
            }
    }

    /// <summary>A fan of triangles from the centre, clockwise from the top, over the sprite's picture.</summary>
    private void DrawRadial(Texture2D tex, in UiDraw d, Color color, RasterizerState scissor)
    {
        const int Steps = 64;
        float cx = d.x + d.width / 2, cy = d.y + d.height / 2;
        // Points on a circle around the whole rectangle; outside the picture the texture is clear.
        float rx = d.width * 0.7072f, ry = d.height * 0.7072f;
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * d.fill));
        if (_fan.Length < n * 3) _fan = new VertexPositionColorTexture[n * 3];
        var centre = new VertexPositionColorTexture(new Vector3(cx, cy, 0), color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * d.fill * i / n, a1 = MathF.Tau * d.fill * (i + 1) / n;
            _fan[i * 3] = centre;
            _fan[i * 3 + 1] = Rim(a0);
            _fan[i * 3 + 2] = Rim(a1);
        }
        VertexPositionColorTexture Rim(float a)
        {
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            return new VertexPositionColorTexture(new Vector3(cx + sx * rx, cy + sy * ry, 0), color, new Vector2(0.5f + sx * 0.7072f, 0.5f + sy * 0.7072f));
        }
        var vp = _device.Viewport;
        _effect ??= new BasicEffect(_device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _effect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = scissor; // clipped like the sprite batch, to the part being redrawn
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, n);
        }
    }

    private readonly record struct Line(SpriteFontBase? font, Vector2 at, Vector2 size, int px);

    /// <summary>Where a line of text goes: its font at the size that fits, and its top left, in whole pixels.</summary>
    private Line Layout(in UiDraw d)
    {
        WaitForFonts();
        var system = d.bold ? _bold : _regular;
        if (system == null || string.IsNullOrEmpty(d.text)) return default;
        int px = Math.Clamp((int)MathF.Round(d.fontSize), 4, MaxTextPixels);
        var font = system.GetFont(px);
        var size = font.MeasureString(d.text);
        if (size.X > d.width && d.width > 0)
        {
            // A number grown past its label (a long score, many coins) shrinks to fit rather than spill over.
            px = Math.Max(4, (int)(px * d.width / size.X));
            font = system.GetFont(px);
            size = font.MeasureString(d.text);
        }
        float x = d.x;
        if (d.align == TextAlign.Center) x += (d.width - size.X) / 2;
        else if (d.align == TextAlign.Right) x += d.width - size.X;
        // The line, one font size tall, centred in the rectangle.
        float y = d.y + (d.height - px) / 2;
        return new Line(font, new Vector2(MathF.Round(x), MathF.Round(y)), size, px);
    }

    public void Dispose()
    {
        _effect?.Dispose();
        if (!_fontsReady && _fonts.IsCompletedSuccessfully) (_regular, _bold) = _fonts.Result;
        _regular?.Dispose();
        if (_bold != _regular) _bold?.Dispose();
    }
}
