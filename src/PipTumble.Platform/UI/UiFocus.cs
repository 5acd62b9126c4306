namespace PipTumble.Platform;

/// <summary>
/// Which button the keys are on. Only a button a press at its centre would reach can hold the focus,
/// so a card laid over a screen (a pause card, a dialog) keeps the keys inside it until it closes.
/// Tab and Shift+Tab go round the buttons in layout order, the arrows go to the nearest button that
/// way, Enter presses. While the game holds the arrows for play (<see cref="UiSystem.keysToPlay"/>)
/// only Tab reaches the buttons, and an arrow hands the keys back to play.
/// </summary>
public sealed partial class UiSystem
{
    // The ring: a light band outside a dark gap round the button, clear on light and dark buttons alike.
    private const float FocusRingWidth = 18f, FocusGapWidth = 8f;
    private UiButton? _focused;
    private bool _focusSeen;
    private readonly List<UiButton> _focusable = new();

    /// <summary>Set by the game, for the frames that follow: the direction keys and the second action move play, not the focus.</summary>
    public bool keysToPlay { get; set; }
    /// <summary>The colour of the ring around the focused button, and of the gap between it and the button.</summary>
    public Color4 focusColor { get; set; } = UiKit.Paper;
    public Color4 focusGapColor { get; set; } = UiKit.Ink;
    /// <summary>The button the keys are on, if any; it is drawn with a ring.</summary>
    public UiButton? focused => _focused;
    /// <summary>Keys the interface used in this frame (moving the focus), which play must not see.</summary>
    public InputKeys keysTaken { get; private set; }

    /// <summary>Puts the focus on a button (none clears it).</summary>
    public void Focus(UiButton? button)
    {
        _focused = button;
        SyncEditing();
    }

    private UiTextField? _editing;
    private UiButton? _focusBeforePress;

    /// <summary>The text field that has the focus and takes the keys, if any.</summary>
    public UiTextField? editing => _editing;

    internal static UiTextField? FieldOf(UiButton? b)
    {
        if (b == null) return null;
        for (var t = b.transform; t != null; t = t.parent)
        {
            var f = t.gameObject.GetBehaviour<UiTextField>();
            if (f != null) return f.handle == b ? f : null;
        }
        return null;
    }

    // A field that gained the focus starts editing; one that lost it confirms what was typed.
    private void SyncEditing()
    {
        var now = FieldOf(_focused);
        if (now == _editing) return;
        var was = _editing;
        _editing = now;
        was?.EndEditing();
        now?.BeginEditing();
    }

    /// <summary>
    /// The back key, while a field edits: Backspace erases there (it is taken); Escape gives back what
    /// was there and is taken, unless nothing had changed, when it goes on as the back key.
    /// </summary>
    internal bool TakeBackKey(IInputBackend input)
    {
        var field = _editing;
        if (field == null || field.isDestroyed || !field.isActiveAndEnabled) return false;
        if ((input.keysWentDown & InputKeys.Erase) != 0) return true;
        return field.Cancel();
    }

    /// <summary>The player's last press was a key or a pad button, not the pointer.</summary>
    public bool keysInUse { get; private set; }

    internal void ProcessKeys(IInputBackend input)
    {
        keysTaken = InputKeys.None;
        var keys = input.keysWentDown;
        if (keys != InputKeys.None || input.confirmKeyWentDown || input.backKeyWentDown) keysInUse = true;
        // A player who reaches for the mouse no longer needs the ring.
        _focusBeforePress = null;
        if (input.pointerWentDown)
        {
            _focusBeforePress = _focused;
            _focused = null;
            keysInUse = false;
        }
        // A field that edits takes what is typed, Backspace, and the keys of letters.
        if (_editing != null && !_editing.isDestroyed && _editing.isActiveAndEnabled && _focused != null)
        {
            if (input.typedText.Length > 0) _editing.Type(input.typedText);
            if ((keys & InputKeys.Erase) != 0) _editing.Erase();
            if ((keys & (InputKeys.Erase | InputKeys.Typing)) != 0)
            {
                keysTaken = keys;
                return;
            }
        }
        if (keys == InputKeys.None) return;
        if ((keys & (InputKeys.Next | InputKeys.Previous)) != 0)
        {
            Step((keys & InputKeys.Previous) != 0 ? -1 : 1);
            keysTaken |= keys & (InputKeys.Next | InputKeys.Previous);
        }
        var direction = keys & InputKeys.Directions;
        if (direction == InputKeys.None) return;
        if (keysToPlay)
        {
            _focused = null;
            return;
        }
        // Left and Right move a focused slider; Up and Down leave it.
        if ((direction == InputKeys.Left || direction == InputKeys.Right) && _focused != null && SliderOf(_focused) is { } slider)
        {
            slider.Nudge(direction == InputKeys.Left ? -1 : 1);
            keysTaken |= direction;
            return;
        }
        Collect();
        if (!IsFocusable(_focused)) _focused = DefaultOf(_focusable);
        else _focused = Nearest(_focused!, direction) ?? _focused;
        keysTaken |= direction;
    }

    /// <summary>Enter on a focused button presses it (as a click would); true when it did.</summary>
    internal bool PressFocused()
    {
        if (_focused == null) return false;
        Collect();
        var b = _focused;
        if (!IsFocusable(b))
        {
            _focused = null;
            SyncEditing();
            return false;
        }
        if (FieldOf(b) is { } field)
        {
            field.Confirm();
            return true;
        }
        if (b.onClick == null) return true;
        try { b.onClick(); }
        catch (Exception ex) { Log.Error($"The button '{b.gameObject.name}' failed: {ex}"); }
        return true;
    }

    /// <summary>Enter that nothing took, on a screen that is not in play: it shows where the keys are first.</summary>
    internal bool FocusOnConfirm()
    {
        if (keysToPlay) return false;
        Collect();
        _focused = DefaultOf(_focusable);
        return _focused != null;
    }

    private void Step(int by)
    {
        Collect();
        if (_focusable.Count == 0) { _focused = null; return; }
        int at = _focused == null ? -1 : _focusable.IndexOf(_focused);
        // The first Tab goes where Enter would: the screen's own first choice, if it has one.
        if (at < 0) { _focused = DefaultOf(_focusable, by > 0 ? _focusable[0] : _focusable[^1]); return; }
        _focused = _focusable[(at + by + _focusable.Count) % _focusable.Count];
    }

    // The buttons the keys can reach now, in layout order: inside the topmost card that keeps them, or over it.
    private void Collect()
    {
        Layout(null);
        _focusable.Clear();
        int holder = -1;
        for (int i = _targets.Count - 1; i >= 0 && holder < 0; i--)
            if (_targets[i].keepsFocusInside) holder = i;
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i] is UiButton b && b.interactable && Reachable(b) && (i > holder || IsInside(b, _targets[holder])))
                _focusable.Add(b);
    }

    private static bool IsInside(UiElement e, UiElement root)
    {
        for (var t = e.transform; t != null; t = t.parent)
            if (t == root.transform) return true;
        return false;
    }

    private bool IsFocusable(UiButton? b) => b != null && _focusable.Contains(b);

    private bool Reachable(UiButton b)
    {
        var r = b.worldRect;
        var hit = TopmostAt(r.centreX, r.centreY);
        return hit != null && ButtonOf(hit) == b;
    }

    private static UiButton? DefaultOf(List<UiButton> buttons, UiButton? otherwise = null)
    {
        foreach (var b in buttons)
            if (b.defaultFocus) return b;
        return otherwise ?? (buttons.Count > 0 ? buttons[0] : null);
    }

    /// <summary>
    /// The button nearest that way: one that lies across from this one (their spans overlap) before one
    /// off to the side, then the nearer, then the one whose centre is more in line.
    /// </summary>
    private UiButton? Nearest(UiButton from, InputKeys direction)
    {
        var f = from.worldRect;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        bool vertical = direction is InputKeys.Up or InputKeys.Down;
        foreach (var b in _focusable)
        {
            if (b == from) continue;
            var r = b.worldRect;
            float dx = r.centreX - f.centreX, dy = r.centreY - f.centreY; // y grows downwards
            float along = direction switch
            {
                InputKeys.Up => -dy,
                InputKeys.Down => dy,
                InputKeys.Left => -dx,
                InputKeys.Right => dx,
                _ => 0f,
            };
            if (along < 1f) continue;
            float gap = vertical ? MathF.Max(0f, MathF.Max(r.x - (f.x + f.width), f.x - (r.x + r.width)))
                                 : MathF.Max(0f, MathF.Max(r.y - (f.y + f.height), f.y - (r.y + r.height)));
            float score = along + 2f * gap + 0.1f * MathF.Abs(vertical ? dx : dy);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    // Drawing: a ring of the focus colour behind the focused button, in its own shape, and a dark gap inside it.
    private void EmitFocusRing(UiButton b, UiDrawList list, in UiRect own, float s, float px, float py, float alpha)
    {
        _focusSeen = true;
        float corner = MathF.Min(own.width, own.height) * 0.5f;
        var children = b.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var panel = children[i].gameObject.GetBehaviour<UiPanel>();
            if (panel != null) { corner = MathF.Min(panel.cornerRadius, corner); break; }
        }
        // It fades in and out with its screen.
        EmitRounded(list, own, FocusRingWidth, corner, focusColor.WithAlpha(focusColor.a * alpha), s, px, py);
        EmitRounded(list, own, FocusGapWidth, corner, focusGapColor.WithAlpha(focusGapColor.a * alpha), s, px, py);
    }

    private void EmitRounded(UiDrawList list, in UiRect own, float grow, float corner, Color4 color, float s, float px, float py)
    {
        var r = new UiRect(own.x - grow, own.y - grow, own.width + 2 * grow, own.height + 2 * grow);
        var shown = s == 1f ? r : r.ScaledAbout(px, py, s);
        ref var d = ref list.Add();
        d.kind = UiDrawKind.Sliced;
        d.sprite = UiKit.rounded;
        d.x = _offsetX + shown.x * _scale; d.y = _offsetY + shown.y * _scale;
        d.width = shown.width * _scale; d.height = shown.height * _scale;
        d.color = color;
        d.corner = (corner + grow) * _scale * s;
    }

    // After the picture is laid out: a focus on a button no longer shown, or now under a card, is gone.
    private void KeepFocusValid()
    {
        if (_focused == null) return;
        if (!_focusSeen || _focused.isDestroyed || !_focused.interactable || !Reachable(_focused)) _focused = null;
        SyncEditing();
    }
}
