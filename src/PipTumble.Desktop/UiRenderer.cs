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
    private readonly FontSystem? _regular, _bold;
    private readonly BasicEffect _effect;
    private VertexPositionColorTexture[] _fan = new VertexPositionColorTexture[3 * 64];

    public UiRenderer(GraphicsDevice device, Texture2D white, Func<Image, Texture2D> textureOf)
    {
        _device = device;
        _white = white;
        _textureOf = textureOf;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _regular = LoadFont("Comfortaa-Regular.ttf");
        _bold = LoadFont("Comfortaa-Bold.ttf") ?? _regular;
        _regular ??= _bold;
    }

    private static FontSystem? LoadFont(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", file);
        try
        {
            var fs = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1, TextureWidth = 512, TextureHeight = 512 });
            fs.AddFont(File.ReadAllBytes(path));
            return fs;
        }
        catch (Exception ex)
        {
            Log.Warning($"The font {path} could not be loaded ({ex.Message}); text is not shown.");
            return null;
        }
    }

    /// <summary>Draws the list inside the view; the batch is running on entry and on return.</summary>
    public void Draw(SpriteBatch batch, UiDraw[] items, int count, Letterbox view, Action restartBatch)
    {
        for (int i = 0; i < count; i++)
        {
            ref var d = ref items[i];
            var color = MonoGameRenderer.ToXna(d.color);
            var dest = new Rectangle((int)MathF.Round(view.x + d.x), (int)MathF.Round(view.y + d.y),
                (int)MathF.Round(d.width), (int)MathF.Round(d.height));
            switch (d.kind)
            {
                case UiDrawKind.Rect:
                    batch.Draw(_white, dest, color);
                    break;
                case UiDrawKind.Sprite:
                    DrawF(batch, _textureOf(d.sprite!.image), view.x + d.x, view.y + d.y, d.width, d.height, null, color);
                    break;
                case UiDrawKind.Sliced:
                    DrawSliced(batch, _textureOf(d.sprite!.image), d.sprite.sliceBorder, view, d, color);
                    break;
                case UiDrawKind.Texture:
                    DrawF(batch, _textureOf(d.image!), view.x + d.x, view.y + d.y, d.width, d.height, null, color);
                    break;
                case UiDrawKind.RadialFill:
                    batch.End();
                    DrawRadial(_textureOf(d.sprite!.image), view, d, color);
                    restartBatch();
                    break;
                case UiDrawKind.Text:
                    DrawText(batch, view, d, color);
                    break;
            }
        }
    }

    /// <summary>A texture (or part of it) stretched over a rectangle given in fractional pixels.</summary>
    private static void DrawF(SpriteBatch batch, Texture2D tex, float x, float y, float w, float h, Rectangle? src, Color color)
    {
        int sw = src?.Width ?? tex.Width, sh = src?.Height ?? tex.Height;
        if (sw <= 0 || sh <= 0) return;
        batch.Draw(tex, new Vector2(x, y), src, color, 0f, Vector2.Zero, new Vector2(w / sw, h / sh), SpriteEffects.None, 0f);
    }

    private static void DrawSliced(SpriteBatch batch, Texture2D tex, float border, Letterbox view, in UiDraw d, Color color)
    {
        int b = (int)border;
        float c = d.corner;
        if (b <= 0 || c <= 0.5f)
        {
            DrawF(batch, tex, view.x + d.x, view.y + d.y, d.width, d.height, null, color);
            return;
        }
        int tw = tex.Width, th = tex.Height;
        float x0 = view.x + d.x, y0 = view.y + d.y;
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
    private void DrawRadial(Texture2D tex, Letterbox view, in UiDraw d, Color color)
    {
        const int Steps = 64;
        float cx = view.x + d.x + d.width / 2, cy = view.y + d.y + d.height / 2;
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
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        _effect.Texture = tex;
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = RasterizerState.CullNone;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _fan, 0, n);
        }
    }

    private void DrawText(SpriteBatch batch, Letterbox view, in UiDraw d, Color color)
    {
        var system = d.bold ? _bold : _regular;
        if (system == null || string.IsNullOrEmpty(d.text)) return;
        int px = Math.Clamp((int)MathF.Round(d.fontSize), 4, 400);
        var font = system.GetFont(px);
        var size = font.MeasureString(d.text);
        if (size.X > d.width && d.width > 0)
        {
            // A number grown past its label (a long score, many coins) shrinks to fit rather than spill over.
            px = Math.Max(4, (int)(px * d.width / size.X));
            font = system.GetFont(px);
            size = font.MeasureString(d.text);
        }
        float x = view.x + d.x;
        if (d.align == TextAlign.Center) x += (d.width - size.X) / 2;
        else if (d.align == TextAlign.Right) x += d.width - size.X;
        // The line, one font size tall, centred in the rectangle.
        float y = view.y + d.y + (d.height - px) / 2;
        font.DrawText(batch, d.text, new Vector2(MathF.Round(x), MathF.Round(y)), color);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _regular?.Dispose();
        if (_bold != _regular) _bold?.Dispose();
    }
}
