using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PipTumble.Platform;
using Color4 = PipTumble.Platform.Color4;
using Image = PipTumble.Platform.Image;

namespace PipTumble.Desktop;

/// <summary>Draws the engine's draw list with a sprite batch into the letterboxed part of the window.</summary>
internal sealed class MonoGameRenderer : IRenderBackend, IDisposable
{
    private static readonly Color BarColor = new(8, 11, 20);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<(Image image, Texture2D texture)> _textures = new();
    private int _releasesSeen;
    private UiRenderer? _ui;
    private readonly Action _beginBatch;
    private UiDraw[] _shownUi = new UiDraw[128];
    private int _shownUiCount;
    private Color[] _captureBuffer = Array.Empty<Color>();
    private RenderTarget2D? _captureTarget;
    // The frame on screen: a frame that would draw exactly the same is not drawn again.
    private SpriteDraw[] _shown = new SpriteDraw[256];
    private int _shownCount = -1;
    private Color4 _shownBackground;
    private Letterbox _shownView;

    public Letterbox view { get; set; }

    /// <summary>True when the last <see cref="Render"/> found nothing changed and left the back buffer alone.</summary>
    public bool lastFrameUnchanged { get; private set; }

    /// <summary>Draws the frame on screen again into the back buffer (the window may have lost its picture).</summary>
    public void RedrawShown()
    {
        if (_shownCount >= 0) Draw();
        lastFrameUnchanged = false;
    }

    public MonoGameRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Color.White });
        _ui = new UiRenderer(device, _white, TextureOf);
        _beginBatch = BeginBatch;
    }

    internal static Color ToXna(Color4 c)
    {
        // Premultiplied, as the sprite batch's default blend expects.
        float a = MathUtil.Clamp01(c.a);
        return new Color(MathUtil.Clamp01(c.r) * a, MathUtil.Clamp01(c.g) * a, MathUtil.Clamp01(c.b) * a, a);
    }

    private Texture2D TextureOf(Image img)
    {
        if (img.backendHandle is Texture2D t && !t.IsDisposed) return t;
        var data = new Color[img.width * img.height];
        var p = img.pixels;
        for (int i = 0; i < data.Length; i++)
        {
            int a = p[i * 4 + 3];
            data[i] = new Color(p[i * 4] * a / 255, p[i * 4 + 1] * a / 255, p[i * 4 + 2] * a / 255, a);
        }
        t = new Texture2D(_device, img.width, img.height, mipmap: false, SurfaceFormat.Color);
        t.SetData(data);
        img.backendHandle = t;
        _textures.Add((img, t));
        return t;
    }

    /// <summary>Frees the textures of images the game has let go of (replaced end-of-game pictures).</summary>
    private void FreeReleasedTextures()
    {
        int releases = Image.releaseCount;
        if (releases == _releasesSeen) return;
        _releasesSeen = releases;
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].image.released) continue;
            _textures[i].texture.Dispose();
            _textures[i].image.backendHandle = null;
            _textures.RemoveAt(i);
        }
    }

    public void Render(DrawList list)
    {
        FreeReleasedTextures();
        lastFrameUnchanged = SameAsShown(list);
        if (lastFrameUnchanged) return;
        Remember(list);
        Draw();
    }

    private bool SameAsShown(DrawList list)
    {
        if (_shownCount != list.count || _shownView != view || _shownBackground != list.background || _shownUiCount != list.ui.count) return false;
        for (int i = 0; i < list.ui.count; i++)
            if (!list.ui[i].SameAs(_shownUi[i])) return false;
        for (int i = 0; i < list.count; i++)
        {
            ref var a = ref list[i];
            ref var b = ref _shown[i];
            if (a.sprite != b.sprite || a.x != b.x || a.y != b.y || a.width != b.width || a.height != b.height ||
                a.rotation != b.rotation || a.color != b.color) return false;
        }
        return true;
    }

    private void Remember(DrawList list)
    {
        if (_shown.Length < list.count) _shown = new SpriteDraw[Math.Max(list.count, _shown.Length * 2)];
        for (int i = 0; i < list.count; i++) _shown[i] = list[i];
        _shownCount = list.count;
        if (_shownUi.Length < list.ui.count) _shownUi = new UiDraw[Math.Max(list.ui.count, _shownUi.Length * 2)];
        for (int i = 0; i < list.ui.count; i++) _shownUi[i] = list.ui[i];
        _shownUiCount = list.ui.count;
        _shownBackground = list.background;
        _shownView = view;
    }

    private void Draw() => Draw(_shownView);

    /// <summary>Draws the remembered frame into the current target, its view at <paramref name="v"/>.</summary>
    private void Draw(Letterbox v)
    {
        _device.Clear(BarColor);
        if (v.width <= 1 && v.height <= 1) return; // minimised: nothing to see
        _device.ScissorRectangle = new Rectangle(v.x, v.y, v.width, v.height);
        BeginBatch();
        _batch.Draw(_white, new Rectangle(v.x, v.y, v.width, v.height), ToXna(_shownBackground));
        for (int i = 0; i < _shownCount; i++)
        {
            ref var d = ref _shown[i];
            var tex = TextureOf(d.sprite.image);
            var pos = new Vector2(v.x + d.x, v.y + (v.height - d.y));
            var scale = new Vector2(d.width / tex.Width, d.height / tex.Height);
            _batch.Draw(tex, pos, null, ToXna(d.color), -d.rotation, new Vector2(tex.Width * 0.5f, tex.Height * 0.5f), scale, SpriteEffects.None, 0f);
        }
        _ui!.Draw(_batch, _shownUi, _shownUiCount, v, _beginBatch);
        _batch.End();
    }

    private void BeginBatch() => _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, _scissor);

    /// <summary>
    /// The frame on screen as a picture of the view. It is drawn again into a texture of its own and read
    /// back from there: what the back buffer holds after the frame (and how it reads back) differs between
    /// drivers and the offscreen backend, while a texture drawn just now holds the whole frame everywhere.
    /// </summary>
    public Image? CaptureFrame()
    {
        var v = _shownView;
        if (_shownCount < 0 || v.width <= 1 && v.height <= 1) return null;
        if (_captureTarget == null || _captureTarget.Width != v.width || _captureTarget.Height != v.height)
        {
            _captureTarget?.Dispose();
            _captureTarget = new RenderTarget2D(_device, v.width, v.height, false, SurfaceFormat.Color, DepthFormat.None);
        }
        _device.SetRenderTarget(_captureTarget);
        Draw(new Letterbox(0, 0, v.width, v.height));
        _device.SetRenderTarget(null);
        // Leaving the texture may clear the back buffer: the frame on screen is drawn there again.
        Draw(v);
        lastFrameUnchanged = false;
        int n = v.width * v.height;
        if (_captureBuffer.Length != n) _captureBuffer = new Color[n];
        _captureTarget.GetData(_captureBuffer);
        var img = new Image(v.width, v.height);
        var px = img.pixels;
        for (int i = 0; i < n; i++)
        {
            var c = _captureBuffer[i];
            px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = 255;
        }
        return img;
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.texture.Dispose();
        _ui?.Dispose();
        _captureTarget?.Dispose();
        _white.Dispose();
        _batch.Dispose();
        _scissor.Dispose();
    }
}
