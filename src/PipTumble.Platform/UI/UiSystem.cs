namespace PipTumble.Platform;

/// <summary>
/// Lays out, hit-tests and draws the screen-space interface. The layout is designed in reference units
/// over a portrait area of <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>, scaled to fit
/// the view and centred, as the world is.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    private const float PressedScale = 0.94f;
    private static readonly Color4 PressedTint = new(0.82f, 0.82f, 0.86f, 1f);
    private const float OutOfUseAlpha = 0.4f;

    private readonly Engine _engine;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiElement> _targets = new();
    private UiButton? _pressed;
    private bool _sorted = true;
    private float _scale = 1f, _offsetX, _offsetY;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>Whether the press in progress began on the interface (a button or a panel).</summary>
    public bool pointerCaptured { get; private set; }

    /// <summary>
    /// Whether the latest press went down on a button (usable or not). It holds until the next press,
    /// so it still answers in the frame of the release, also when press and release share a frame.
    /// </summary>
    public bool pressOnButton { get; private set; }

    internal void Register(UiCanvas c)
    {
        _canvases.Add(c);
        _sorted = false;
    }

    internal void Unregister(UiCanvas c) => _canvases.Remove(c);

    private void Fit()
    {
        float w = Math.Max(1, _engine.screen.width), h = Math.Max(1, _engine.screen.height);
        _scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        _offsetX = (w - ReferenceWidth * _scale) * 0.5f;
        _offsetY = (h - ReferenceHeight * _scale) * 0.5f;
    }

    /// <summary>The view pixel (origin bottom left, as the pointer reports it) at the centre of an element as last laid out.</summary>
    public System.Numerics.Vector2 ScreenPointOf(UiElement e)
    {
        Fit();
        var r = e.worldRect;
        float px = _offsetX + r.centreX * _scale, pyTop = _offsetY + r.centreY * _scale;
        return new System.Numerics.Vector2(px, _engine.screen.height - pyTop);
    }

    /// <summary>The point of the layout (reference units from its top left) under a view pixel (origin bottom left).</summary>
    public System.Numerics.Vector2 LayoutPointAt(System.Numerics.Vector2 screenPoint)
    {
        Fit();
        return new System.Numerics.Vector2((screenPoint.X - _offsetX) / _scale, (_engine.screen.height - screenPoint.Y - _offsetY) / _scale);
    }

    /// <summary>Presses and clicks; button handlers run here, right after input is read.</summary>
    internal void ProcessInput(IInputBackend input)
    {
        bool down = input.pointerWentDown, up = input.pointerWentUp;
        if (!down && !up && _pressed == null) return;
        Layout(null);
        var p = input.pointerPosition;
        float ux = (p.X - _offsetX) / _scale;
        float uy = (_engine.screen.height - p.Y - _offsetY) / _scale;

        if (down)
        {
            var hit = TopmostAt(ux, uy);
            pointerCaptured = hit != null;
            _pressed = hit == null ? null : ButtonOf(hit);
            pressOnButton = _pressed != null;
            if (_pressed != null && !_pressed.interactable) _pressed = null;
        }
        if (_pressed != null)
        {
            bool alive = !_pressed.isDestroyed && _pressed.isActiveAndEnabled;
            _pressed.isPressed = alive && input.pointerHeld && _pressed.worldRect.Contains(ux, uy);
            if (up)
            {
                var b = _pressed;
                _pressed = null;
                b.isPressed = false;
                if (alive && b.interactable && b.worldRect.Contains(ux, uy) && b.onClick != null)
                {
                    try { b.onClick(); }
                    catch (Exception ex) { Log.Error($"The button '{b.gameObject.name}' failed: {ex}"); }
                }
            }
            else if (!alive) _pressed = null;
        }
        if (up) pointerCaptured = false;
    }

    private UiElement? TopmostAt(float x, float y)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].worldRect.Contains(x, y)) return _targets[i];
        return null;
    }

    private static UiButton? ButtonOf(UiElement e)
    {
        for (var t = e.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetBehaviour<UiButton>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Lays the interface out and, given a list, adds what it draws in drawing order.</summary>
    internal void Layout(UiDrawList? list)
    {
        Fit();
        if (!_sorted)
        {
            // Stable: canvases of equal order keep their creation order.
            for (int i = 1; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                int j = i - 1;
                while (j >= 0 && _canvases[j].sortOrder > c.sortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
                _canvases[j + 1] = c;
            }
            _sorted = true;
        }
        _targets.Clear();
        var full = new UiRect(0, 0, ReferenceWidth, ReferenceHeight);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isDestroyed || !c.isActiveAndEnabled) continue;
            Visit(c.gameObject, full, list, Color4.White, 1f, 0f, 0f);
        }
    }

    // Press feedback: a pressed button scales its subtree by s about (px, py) and tints it.
    private void Visit(SceneObject o, UiRect parent, UiDrawList? list, Color4 tint, float s, float px, float py)
    {
        if (o.isDestroyed || !o.activeSelf) return;
        UiRect own = parent;
        bool placed = false;
        var behaviours = o.behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not UiElement e || e.isDestroyed || !e.enabled) continue;
            if (!placed)
            {
                own = new UiRect(parent.x + e.rect.x, parent.y + e.rect.y, e.rect.width, e.rect.height);
                placed = true;
            }
            e.worldRect = own;
            if (e is UiFader fader && fader.alpha < 1f)
            {
                // Eased, so the screen settles softly.
                float a = fader.alpha * (2f - fader.alpha);
                tint = new Color4(tint.r, tint.g, tint.b, tint.a * a);
            }
            // A button out of use is drawn faded, with everything inside it.
            if (e is UiButton { interactable: false }) tint = new Color4(tint.r, tint.g, tint.b, tint.a * OutOfUseAlpha);
            if (e is UiButton { isPressed: true } && s == 1f)
            {
                s = PressedScale; px = own.centreX; py = own.centreY; tint = PressedTint;
            }
            if (e.raycastTarget) _targets.Add(e);
            if (list != null)
            {
                var shown = s == 1f ? own : own.ScaledAbout(px, py, s);
                var view = new UiRect(_offsetX + shown.x * _scale, _offsetY + shown.y * _scale, shown.width * _scale, shown.height * _scale);
                e.Emit(list, view, tint, _scale * s);
            }
        }
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, own, list, tint, s, px, py);
    }
}
