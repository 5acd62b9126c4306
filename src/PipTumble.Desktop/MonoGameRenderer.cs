using System.Buffers;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PipTumble.Platform;
using Color4 = PipTumble.Platform.Color4;
using Image = PipTumble.Platform.Image;

namespace PipTumble.Desktop;

/// <summary>
/// Draws the engine's draw list with a sprite batch into the letterboxed part of the window.
/// The picture is kept in a canvas of the view's size; a frame redraws only the parts of it where
/// something changed (the GL is often software, where every pixel drawn costs), then the canvas is
/// copied to the window.
/// </summary>
internal sealed class MonoGameRenderer : IRenderBackend, IDisposable
{
    private static readonly Color BarColor = new(8, 11, 20);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<(Image image, Texture2D texture)> _textures = new();
    private int _repaintsSeen;
    private int _releasesSeen;
    private readonly UiRenderer _ui;
    private readonly Action _beginBatch;
    private RenderTarget2D? _canvas;
    private readonly DirtyRegion _dirty = new();
    private Color[] _captureBuffer = Array.Empty<Color>();
    // The frame in the canvas, with the bounds of every draw in canvas pixels: a frame that draws
    // exactly the same is not drawn again, and one that differs redraws only around the difference.
    // In drawing order: the sprites, the interface under the raised sprites, those, the rest of the
    // interface. Each part is matched only with its own, so a draw that goes from one to another
    // (a piece let go over the board) is redrawn where it was and where it is.
    private readonly ShownDraws<SpriteDraw> _shown = new(256);
    private readonly ShownDraws<UiDraw> _shownUiUnder = new(128);
    private readonly ShownDraws<SpriteDraw> _shownRaised = new(16);
    private readonly ShownDraws<UiDraw> _shownUi = new(128);
    private bool _anyShown;
    private Color4 _shownBackground;
    private Letterbox _shownView;

    public Letterbox view { get; set; }

    /// <summary>True when the last <see cref="Render"/> found nothing changed and left the window's back buffer alone.</summary>
    public bool lastFrameUnchanged { get; private set; }

    // The canvas holds a picture the window has not been given yet.
    private bool _showPending;
    // Until the first picture is presented, frames are drawn straight into the window: drawing into
    // the canvas and copying it costs the software GL two more shader builds (tens of milliseconds),
    // which then come after the first picture instead of before it.
    private bool _direct = true;

    public MonoGameRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        // Bytes, as every texture of the game is given: each kind of pixel array costs MonoGame's
        // upload code another compile on first use.
        _white.SetData(new byte[] { 255, 255, 255, 255 }, 0, 4);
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
        if (img.backendHandle is Texture2D t && !t.IsDisposed)
        {
            // Painted again (another look): the same texture takes the new pixels.
            if (img.backendVersion != img.version && !img.pixelsDropped) Upload(img, t);
            return t;
        }
        if (img.pixelsDropped) return _white; // cannot happen while the device lives: textures are kept until the image is released
        t = new Texture2D(_device, img.width, img.height, mipmap: false, SurfaceFormat.Color);
        Upload(img, t);
        img.backendHandle = t;
        _textures.Add((img, t));
        if (img.pixelsDropped) ReturnDroppedPixels(img.width * img.height * 4);
        return t;
    }

    // The art drawn at start-up becomes textures in the first frames that show it, all at once: its
    // pixels, garbage once they are a texture, would otherwise stay until the start-up's collection,
    // and the art held twice (in the heap and in the GL's textures) would be the run's largest
    // moment. After every so many bytes of dropped pixels they are given back before more textures
    // are made, so at most that much is held twice.
    internal const int DroppedBytesPerReturn = 1 << 20;
    private int _droppedSinceReturn;

    private void ReturnDroppedPixels(int bytes)
    {
        _droppedSinceReturn += bytes;
        if (_droppedSinceReturn < DroppedBytesPerReturn) return;
        _droppedSinceReturn = 0;
        Garbage.ReturnAll();
    }

    public void Prepare(Image image) => TextureOf(image);

    private static void Upload(Image img, Texture2D t)
    {
        // Premultiplied: in place when the pixels go once they are a texture (no second copy of the
        // art is ever made), else in a rented buffer, so an upload leaves no garbage behind.
        int n = img.width * img.height * 4;
        bool inPlace = img.pixelsOnlyForUpload;
        var p = img.pixels;
        var data = inPlace ? p : ArrayPool<byte>.Shared.Rent(n);
        bool opaque = true;
        for (int i = 0; i < n; i += 4)
        {
            int a = p[i + 3];
            opaque &= a == 255;
            data[i] = (byte)(p[i] * a / 255);
            data[i + 1] = (byte)(p[i + 1] * a / 255);
            data[i + 2] = (byte)(p[i + 2] * a / 255);
            data[i + 3] = (byte)a;
        }
        t.SetData(data, 0, n);
        if (!inPlace) ArrayPool<byte>.Shared.Return(data);
        t.Tag = opaque ? OpaqueTexture.Mark : null;
        img.backendVersion = img.version;
        // The texture holds the art now; a second copy in memory would only wait for the exit.
        if (img.pixelsOnlyForUpload) img.DropPixels();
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
        if (list.ui.hasPrepared) _ui.ToPrepare(list.ui.prepared);
        _ui.PrepareOne(_batch);
        var v = view;
        // Art painted again (another look) is drawn where it was, in the same draws: all of it changes.
        int repaints = Image.repaintCount;
        bool repainted = repaints != _repaintsSeen;
        _repaintsSeen = repaints;
        bool whole = _direct || repainted || !_anyShown || _shownView != v || _shownBackground != list.background || !CanvasFits(v);
        _dirty.Clear();
        if (whole) _dirty.Add(new Rectangle(0, 0, v.width, v.height));
        FindChangesAndRemember(list, v, whole);
        lastFrameUnchanged = _dirty.count == 0;
        if (lastFrameUnchanged) return;
        if (_direct)
        {
            DrawInto(toCanvas: false, v);
            _showPending = false; // the window holds the frame
            return;
        }
        DrawInto(toCanvas: true, v);
        _showPending = true;
    }

    /// <summary>Makes the canvas hold the frame in full, when it has not followed the frames drawn straight into the window.</summary>
    private void StartCanvas()
    {
        if (!_direct && CanvasFits(_shownView)) return;
        _direct = false;
        if (!_anyShown) return;
        _dirty.Clear();
        _dirty.Add(new Rectangle(0, 0, _shownView.width, _shownView.height));
        DrawInto(toCanvas: true, _shownView);
        // Leaving the canvas may have cleared the window's back buffer: it gets the canvas.
        _showPending = true;
    }

    /// <summary>Gives the canvas to the window again at the next <see cref="Show"/> (the window may have lost its picture).</summary>
    public void RedrawShown()
    {
        StartCanvas();
        _showPending = _anyShown;
        lastFrameUnchanged = false;
    }

    /// <summary>
    /// Copies the canvas into the window's back buffer, right before it is presented: the copy waits
    /// for the canvas's drawing to finish, as presenting waits for the window's.
    /// </summary>
    public void Show()
    {
        // After the first picture (drawn into the window itself) the canvas takes over.
        _direct = false;
        if (!_showPending) return;
        _showPending = false;
        Present();
    }

    private bool CanvasFits(Letterbox v) =>
        _canvas != null && !_canvas.IsDisposed && _canvas.Width == Math.Max(1, v.width) && _canvas.Height == Math.Max(1, v.height);

    /// <summary>
    /// Compares the frame with the one in the canvas and keeps it: where a draw came, went or changed
    /// is where the picture changed (<see cref="ShownDraws{T}"/>). A moved piece or a new die changes a
    /// few draws, not the whole list, and only those have their bounds worked out again.
    /// </summary>
    private void FindChangesAndRemember(DrawList list, Letterbox v, bool whole)
    {
        int raised = list.raisedFrom;
        var next = _shown.Next(raised);
        for (int i = 0; i < raised; i++) next[i] = list[i];
        _shown.Take(raised, whole, new SpriteKind(v), _dirty);
        int n = list.count - raised;
        next = _shownRaised.Next(n);
        for (int i = 0; i < n; i++) next[i] = list[raised + i];
        _shownRaised.Take(n, whole, new SpriteKind(v), _dirty);

        var ui = list.ui;
        int under = ui.underRaised;
        var nextUi = _shownUiUnder.Next(under);
        for (int i = 0; i < under; i++) nextUi[i] = ui[i];
        _shownUiUnder.Take(under, whole, new UiKind(_ui), _dirty);
        n = ui.count - under;
        nextUi = _shownUi.Next(n);
        for (int i = 0; i < n; i++) nextUi[i] = ui[under + i];
        _shownUi.Take(n, whole, new UiKind(_ui), _dirty);
        _anyShown = true;
        _shownBackground = list.background;
        _shownView = v;
    }

    private readonly struct SpriteKind(Letterbox view) : IDrawKind<SpriteDraw>
    {
        public bool Same(in SpriteDraw a, in SpriteDraw b) => MonoGameRenderer.Same(a, b);
        public Rectangle Bounds(in SpriteDraw d) => SpriteBounds(d, view);
    }

    private readonly struct UiKind(UiRenderer ui) : IDrawKind<UiDraw>
    {
        public bool Same(in UiDraw a, in UiDraw b) => a.SameAs(b);
        public Rectangle Bounds(in UiDraw d) => ui.Bounds(d);
    }

    private static bool Same(in SpriteDraw a, in SpriteDraw b) =>
        a.sprite == b.sprite && a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height &&
        a.rotation == b.rotation && a.color == b.color;

    /// <summary>The canvas pixels a sprite can touch: its turned rectangle's bounds and a pixel round them.</summary>
    private static Rectangle SpriteBounds(in SpriteDraw d, Letterbox v)
    {
        float cx = d.x, cy = v.height - d.y;
        float c = MathF.Abs(MathF.Cos(d.rotation)), s = MathF.Abs(MathF.Sin(d.rotation));
        float hw = (MathF.Abs(d.width) * c + MathF.Abs(d.height) * s) / 2, hh = (MathF.Abs(d.width) * s + MathF.Abs(d.height) * c) / 2;
        return Outer(cx - hw, cy - hh, cx + hw, cy + hh);
    }

    internal static Rectangle Outer(float x0, float y0, float x1, float y1)
    {
        // Far outside the view (or not a number): clamp, so the sums below cannot overflow.
        const float Far = 1 << 20;
        if (!(x0 > -Far)) x0 = -Far;
        if (!(y0 > -Far)) y0 = -Far;
        if (!(x1 < Far)) x1 = Far;
        if (!(y1 < Far)) y1 = Far;
        int l = (int)MathF.Floor(x0) - 1, t = (int)MathF.Floor(y0) - 1;
        int r = (int)MathF.Ceiling(x1) + 1, b = (int)MathF.Ceiling(y1) + 1;
        return new Rectangle(l, t, Math.Max(0, r - l), Math.Max(0, b - t));
    }

    /// <summary>Redraws each changed part of the canvas: cleared to the background, then every draw that reaches it, in order.</summary>
    /// <summary>
    /// Redraws the dirty parts into the canvas (made or remade to the view's size), or straight into
    /// the window's view.
    /// </summary>
    private void DrawInto(bool toCanvas, Letterbox v)
    {
        int w = Math.Max(1, v.width), h = Math.Max(1, v.height);
        if (toCanvas)
        {
            if (!CanvasFits(v))
            {
                _canvas?.Dispose();
                _canvas = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            _device.SetRenderTarget(_canvas);
        }
        else
        {
            var bb = _device.PresentationParameters;
            if (v.x > 0 || v.y > 0 || v.width < bb.BackBufferWidth || v.height < bb.BackBufferHeight) _device.Clear(BarColor);
            _device.Viewport = new Viewport(v.x, v.y, w, h);
        }
        var full = new Rectangle(0, 0, w, h);
        var background = ToXna(_shownBackground);
        background.A = 255; // the canvas is opaque, as the window is
        for (int k = 0; k < _dirty.count; k++)
        {
            var r = Rectangle.Intersect(_dirty[k], full);
            if (r.Width <= 0 || r.Height <= 0) continue;
            _device.ScissorRectangle = toCanvas ? r : new Rectangle(r.X + v.x, r.Y + v.y, r.Width, r.Height);
            BeginBatch();
            // The background colour first (opaque, so it replaces what was there), unless the first
            // sprite there covers the part with opaque pixels anyway, as the view's background picture
            // does: nothing is filled twice.
            if (!FirstSpriteCovers(r)) _batch.Draw(_white, r, background);
            DrawSprites(_shown, r, v);
            _ui.Draw(_batch, _shownUiUnder.items, _shownUiUnder.bounds, _shownUiUnder.count, r, _scissor, _beginBatch);
            DrawSprites(_shownRaised, r, v);
            _ui.Draw(_batch, _shownUi.items, _shownUi.bounds, _shownUi.count, r, _scissor, _beginBatch);
            _batch.End();
        }
        if (toCanvas) _device.SetRenderTarget(null);
        else _device.Viewport = new Viewport(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
    }

    private void DrawSprites(ShownDraws<SpriteDraw> sprites, Rectangle r, Letterbox v)
    {
        var shown = sprites.items;
        var shownBounds = sprites.bounds;
        for (int i = 0; i < sprites.count; i++)
        {
            if (!shownBounds[i].Intersects(r)) continue;
            ref var d = ref shown[i];
            var tex = TextureOf(d.sprite.image);
            var pos = new Vector2(d.x, v.height - d.y);
            var scale = new Vector2(d.width / tex.Width, d.height / tex.Height);
            _batch.Draw(tex, pos, null, ToXna(d.color), -d.rotation, new Vector2(tex.Width * 0.5f, tex.Height * 0.5f), scale, SpriteEffects.None, 0f);
        }
    }

    private bool FirstSpriteCovers(Rectangle r)
    {
        var shown = _shown.items;
        var shownBounds = _shown.bounds;
        for (int i = 0; i < _shown.count; i++)
        {
            if (!shownBounds[i].Intersects(r)) continue;
            ref var d = ref shown[i];
            if (d.color.a < 1f || d.rotation != 0f || TextureOf(d.sprite.image).Tag is not OpaqueTexture) return false;
            // The pixels the quad surely covers: its rectangle, a pixel in from each side.
            float x0 = d.x - MathF.Abs(d.width) / 2, y0 = _shownView.height - d.y - MathF.Abs(d.height) / 2;
            return x0 + 1 <= r.Left && y0 + 1 <= r.Top && x0 + MathF.Abs(d.width) - 1 >= r.Right && y0 + MathF.Abs(d.height) - 1 >= r.Bottom;
        }
        return false;
    }

    /// <summary>Marks a texture whose every pixel is opaque.</summary>
    private sealed class OpaqueTexture
    {
        public static readonly OpaqueTexture Mark = new();
    }

    /// <summary>Copies the canvas into the window's back buffer, with bars round it where the window is not 9:16.</summary>
    private void Present()
    {
        if (_canvas == null) return;
        var v = _shownView;
        var bb = _device.PresentationParameters;
        if (v.x > 0 || v.y > 0 || v.width < bb.BackBufferWidth || v.height < bb.BackBufferHeight) _device.Clear(BarColor);
        if (v.width <= 1 && v.height <= 1) return; // minimised: nothing to see
        // The canvas is opaque and its texels land on whole pixels: written over what is there, one
        // texel a pixel, the copy is exact and a software GL reads neither the window nor four texels.
        _device.ScissorRectangle = new Rectangle(v.x, v.y, v.width, v.height);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, _scissor);
        _batch.Draw(_canvas, new Vector2(v.x, v.y), Color.White);
        _batch.End();
    }

    private void BeginBatch() => _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, _scissor);

    public Image? CaptureFrame()
    {
        if (!_anyShown) return null;
        StartCanvas();
        if (_canvas == null) return null;
        var v = _shownView;
        if (v.width <= 1 && v.height <= 1) return null;
        int n = _canvas.Width * _canvas.Height;
        if (_captureBuffer.Length != n) _captureBuffer = new Color[n];
        // Reading the texture should wait for its drawing, but under the offscreen backend Mesa has been
        // seen to hand back the frame before: wait for the GL to finish first.
        GlFinish();
        _canvas.GetData(_captureBuffer, 0, n);
        var img = new Image(_canvas.Width, _canvas.Height);
        var px = img.pixels;
        for (int i = 0; i < n; i++)
        {
            var c = _captureBuffer[i];
            px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = 255;
        }
        return img;
    }

    /// <summary>Waits until the GL has done everything asked of it (glFinish, reached through SDL).</summary>
    private static unsafe void GlFinish()
    {
        var lib = SdlVideo.Library();
        if (lib == IntPtr.Zero || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var get)) return;
        var name = System.Text.Encoding.ASCII.GetBytes("glFinish\0");
        fixed (byte* n = name)
        {
            var fn = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)get)(n);
            if (fn != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<void>)fn)();
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.texture.Dispose();
        _canvas?.Dispose();
        _ui.Dispose();
        _white.Dispose();
        _batch.Dispose();
        _scissor.Dispose();
    }
}
