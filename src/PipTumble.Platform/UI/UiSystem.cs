namespace PipTumble.Platform;

/// <summary>
/// Lays out, hit-tests and draws the screen-space interface. The layout is designed in reference units
/// over a portrait area of <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/>; in a squarish
/// view over a shorter area of <see cref="SquareWidth"/> x <see cref="SquareHeight"/>, and in a view
/// clearly wider than tall over a wide area of <see cref="LandscapeWidth"/> x <see cref="LandscapeHeight"/>,
/// where elements may take other places (<see cref="UiElement.squareRect"/>, <see cref="UiElement.landscapeRect"/>);
/// the area is scaled to fit the view and centred, as the world is.
/// </summary>
public sealed partial class UiSystem
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const float LandscapeWidth = 1920f, LandscapeHeight = 1080f;
    /// <summary>
    /// The squarish area: as wide as the tall one and a quarter shorter, so a window near square shows
    /// the board a third larger than the tall area would.
    /// </summary>
    public const float SquareWidth = 1080f, SquareHeight = 1440f;
    /// <summary>
    /// The width-to-height ratio from which the square layout is used: a little wider than a phone, so a
    /// phone's shape (9:16) and the narrowest windows keep the tall layout they were made for.
    /// </summary>
    public const float SquareFrom = 0.65f;
    /// <summary>
    /// The width-to-height ratio from which the wide layout is used: where it starts to show the board
    /// larger than the square one (a 4:3 or 5:4 screen keeps the square layout, a 16:10 one goes wide).
    /// </summary>
    public const float LandscapeFrom = 1.55f;
    // A card centred in the wide layout keeps this margin above and below.
    private const float CardMargin = 24f;
    private const float PressedScale = 0.94f, HoverScale = 1.04f;
    private static readonly Color4 PressedTint = new(0.82f, 0.82f, 0.86f, 1f);
    // Over 1: the renderer clips, so light faces stay light and dark ones lighten.
    private static readonly Color4 HoverTint = new(1.14f, 1.14f, 1.14f, 1f);
    private const float OutOfUseAlpha = 0.4f;

    private readonly Engine _engine;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiElement> _targets = new();
    private UiButton? _pressed, _refused, _hovered;
    private UiSlider? _dragging;
    private System.Numerics.Vector2 _pointer;
    private bool _pointerKnown;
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

    /// <summary>The button the pointer rests on without a press, if it can be used; none while pressing.</summary>
    public UiButton? hovered => _hovered;
    /// <summary>The pointer rests on the interface (a panel or a button), which would take a press there.</summary>
    public bool pointerOnInterface { get; private set; }

    internal void Register(UiCanvas c)
    {
        _canvases.Add(c);
        _sorted = false;
    }

    internal void Unregister(UiCanvas c) => _canvases.Remove(c);

    /// <summary>The layout in use, chosen by the view's shape.</summary>
    public UiLayout layout
    {
        get
        {
            Fit();
            return _layout;
        }
    }
    private UiLayout _layout;

    /// <summary>Whether the wide layout is in use (the view is clearly wider than tall).</summary>
    public bool landscape => layout == UiLayout.Wide;
    public float layoutWidth => WidthOf(layout);
    public float layoutHeight => HeightOf(layout);

    public static float WidthOf(UiLayout l) => l switch { UiLayout.Wide => LandscapeWidth, UiLayout.Square => SquareWidth, _ => ReferenceWidth };
    public static float HeightOf(UiLayout l) => l switch { UiLayout.Wide => LandscapeHeight, UiLayout.Square => SquareHeight, _ => ReferenceHeight };

    /// <summary>View pixels per layout unit.</summary>
    public float scale
    {
        get
        {
            Fit();
            return _scale;
        }
    }

    /// <summary>Whether a view of this size takes the wide layout.</summary>
    public static bool IsLandscape(float width, float height) => LayoutFor(width, height) == UiLayout.Wide;

    /// <summary>The layout a view of this size takes.</summary>
    public static UiLayout LayoutFor(float width, float height) =>
        width >= height * LandscapeFrom ? UiLayout.Wide : width >= height * SquareFrom ? UiLayout.Square : UiLayout.Tall;

    private void Fit()
    {
        float w = Math.Max(1, _engine.screen.width), h = Math.Max(1, _engine.screen.height);
        _layout = LayoutFor(w, h);
        float lw = WidthOf(_layout), lh = HeightOf(_layout);
        _scale = MathF.Min(w / lw, h / lh);
        _offsetX = (w - lw * _scale) * 0.5f;
        _offsetY = (h - lh * _scale) * 0.5f;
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
        ProcessKeys(input);
        bool down = input.pointerWentDown, up = input.pointerWentUp;
        _pointer = input.pointerPosition;
        _pointerKnown = true;
        if (!down && !up && _pressed == null && _refused == null && _dragging == null)
        {
            SyncEditing();
            return;
        }
        Layout(null);
        var p = input.pointerPosition;
        float ux = (p.X - _offsetX) / _scale;
        float uy = (_engine.screen.height - p.Y - _offsetY) / _scale;

        if (down)
        {
            var hit = TopmostAt(ux, uy);
            pointerCaptured = hit != null;
            // A slider's handle is a button only for the keys: a press on it drags the slider.
            var slider = hit == null ? null : SliderOf(hit);
            _pressed = hit == null || slider != null ? null : ButtonOf(hit);
            _dragging = slider != null && slider.interactable ? slider : null;
            pressOnButton = _pressed != null || _dragging != null;
            _refused = null;
            if (_pressed != null && !_pressed.interactable)
            {
                _refused = _pressed;
                _pressed = null;
            }
            // A press on the field that edits leaves it editing.
            if (_pressed != null && _pressed == _focusBeforePress && FieldOf(_pressed) != null) _focused = _pressed;
        }
        if (up && _refused != null)
        {
            // A press on a button out of use, let go over it: the button may show why it said no.
            var b = _refused;
            _refused = null;
            if (!b.isDestroyed && b.isActiveAndEnabled && !b.interactable && b.worldRect.Contains(ux, uy) && b.onRefused != null)
            {
                try { b.onRefused(); }
                catch (Exception ex) { Log.Error($"The button '{b.gameObject.name}' failed: {ex}"); }
            }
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
        if (_dragging != null) Drag(input, ux, up);
        if (up) pointerCaptured = false;
        SyncEditing();
    }

    // A slider follows the held pointer until the release, which places it one last time.
    private void Drag(IInputBackend input, float ux, bool up)
    {
        var s = _dragging!;
        bool alive = !s.isDestroyed && s.isActiveAndEnabled && s.interactable;
        if (alive && (input.pointerHeld || up)) s.DragTo(ux);
        s.isDragging = alive && input.pointerHeld && !up;
        if (!s.isDragging) _dragging = null;
    }

    internal static UiSlider? SliderOf(UiElement e)
    {
        for (var t = e.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetBehaviour<UiSlider>();
            if (s != null) return s;
        }
        return null;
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
            // Stable: canvases of equal order keep their creation order; those under sprites go first.
            for (int i = 1; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                int j = i - 1;
                while (j >= 0 && DrawsAfter(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
                _canvases[j + 1] = c;
            }
            _sorted = true;
        }
        _targets.Clear();
        if (list != null) _focusSeen = false;
        var full = new UiRect(0, 0, layoutWidth, layoutHeight);
        int? raisedLayer = null;
        int underRaised = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isDestroyed || !c.isActiveAndEnabled) continue;
            Visit(c.gameObject, full, list, Color4.White, 1f, 0f, 0f, 1f);
            if (c.underSpritesFrom is int from)
            {
                raisedLayer = raisedLayer is int l ? Math.Min(l, from) : from;
                underRaised = list?.count ?? 0;
            }
        }
        if (list != null)
        {
            list.RaiseSprites(raisedLayer, underRaised);
            FindHovered();
            KeepFocusValid();
            HandPrepared(list);
        }
    }

    private static bool DrawsAfter(UiCanvas a, UiCanvas b) =>
        a.underSpritesFrom.HasValue == b.underSpritesFrom.HasValue ? a.sortOrder > b.sortOrder : b.underSpritesFrom.HasValue;

    // From the layout just made, for the next frame's picture and the pointer's shape.
    private void FindHovered()
    {
        UiButton? b = null;
        pointerOnInterface = false;
        if (_pointerKnown && _pressed == null && !(_engine.input.pointerHeld))
        {
            float ux = (_pointer.X - _offsetX) / _scale, uy = (_engine.screen.height - _pointer.Y - _offsetY) / _scale;
            var hit = TopmostAt(ux, uy);
            pointerOnInterface = hit != null;
            if (hit != null) b = ButtonOf(hit);
            if (b != null && !b.interactable) b = null;
        }
        if (_hovered != null && _hovered != b) _hovered.isHovered = false;
        _hovered = b;
        if (b != null) b.isHovered = true;
    }

    // Button states: a pressed button shrinks its subtree by s about (px, py) and darkens it, a hovered
    // one grows it a little and lightens it, one out of use fades it.
    // k: layout units per unit of this subtree's rects (below 1 inside a card shrunk to fit).
    private void Visit(SceneObject o, UiRect parent, UiDrawList? list, Color4 tint, float s, float px, float py, float k)
    {
        if (o.isDestroyed || !o.activeSelf) return;
        UiRect own = parent;
        bool placed = false;
        float inner = k;
        var behaviours = o.behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not UiElement e || e.isDestroyed || !e.enabled) continue;
            if (!placed)
            {
                own = Place(e, parent, k, out inner);
                placed = true;
            }
            e.worldRect = own;
            if (e is UiFader fader && fader.alpha < 1f)
            {
                // Eased, so the screen settles softly.
                float a = fader.alpha * (2f - fader.alpha);
                tint = new Color4(tint.r, tint.g, tint.b, tint.a * a);
            }
            if (e is UiSlider slider && (!slider.interactable || slider.looksUnavailable))
                tint = new Color4(tint.r, tint.g, tint.b, tint.a * OutOfUseAlpha);
            // The ring says where the keys are: as strong on a faded button as on any other.
            float ringAlpha = tint.a;
            if (e is UiButton button)
            {
                // A button out of use (or that would refuse now) is drawn faded, with everything inside it.
                if (!button.interactable || button.looksUnavailable) tint = new Color4(tint.r, tint.g, tint.b, tint.a * OutOfUseAlpha);
                else if (s == 1f && button.isPressed)
                {
                    // With reduced motion a button only darkens and lightens; it never changes size.
                    if (!_engine.motion.reduced) { s = PressedScale; px = own.centreX; py = own.centreY; }
                    tint *= PressedTint;
                }
                else if (s == 1f && (button.isHovered || button == _focused))
                {
                    if (!_engine.motion.reduced) { s = HoverScale; px = own.centreX; py = own.centreY; }
                    tint *= HoverTint;
                }
            }
            // Grown on top of the button's own state (which scales about the same centre); inside a
            // subtree already scaled about another point it is not drawn grown.
            if (e.grow != 1f && (s == 1f || (px == own.centreX && py == own.centreY)))
            {
                s *= e.grow; px = own.centreX; py = own.centreY;
            }
            if (e is UiButton focused && focused == _focused && list != null && focused.interactable) EmitFocusRing(focused, list, own, s, px, py, ringAlpha);
            if (e.raycastTarget) _targets.Add(e);
            if (list != null)
            {
                var shown = s == 1f ? own : own.ScaledAbout(px, py, s);
                var view = new UiRect(_offsetX + shown.x * _scale, _offsetY + shown.y * _scale, shown.width * _scale, shown.height * _scale);
                e.Emit(list, view, tint, _scale * s * inner);
            }
        }
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, own, list, tint, s, px, py, inner);
    }

    // Where an element goes in the layout in use, and the scale of what lies inside it.
    private UiRect Place(UiElement e, in UiRect parent, float k, out float inner)
    {
        inner = k;
        if (e.fillsView)
        {
            float w = Math.Max(1, _engine.screen.width), h = Math.Max(1, _engine.screen.height);
            return new UiRect(-_offsetX / _scale, -_offsetY / _scale, w / _scale, h / _scale);
        }
        var r = e.rect;
        var l = _layout;
        if (l != UiLayout.Tall)
        {
            if (e.centredInLandscape)
            {
                float aw = WidthOf(l), ah = HeightOf(l);
                float f = MathF.Min(1f, MathF.Min((ah - 2 * CardMargin) / r.height, (aw - 2 * CardMargin) / r.width));
                inner = f;
                return new UiRect((aw - r.width * f) * 0.5f + e.nudge * f, (ah - r.height * f) * 0.5f, r.width * f, r.height * f);
            }
            UiRect? other = l == UiLayout.Wide ? e.landscapeRect : e.squareRect;
            if (other is UiRect o)
            {
                inner = k * (l == UiLayout.Wide ? e.landscapeScale : e.squareScale);
                return new UiRect(parent.x + (o.x + e.nudge) * k, parent.y + o.y * k, o.width * k, o.height * k);
            }
        }
        return new UiRect(parent.x + (r.x + e.nudge) * k, parent.y + r.y * k, r.width * k, r.height * k);
    }
}
