namespace PipTumble.Platform;

/// <summary>
/// A horizontal slider for a value from 0 to 1: a track, the filled part of it and a round knob, laid
/// out by the slider from its value. A press on it puts the knob under the pointer and the drag goes on
/// while the pointer is held, also when it leaves the slider; <see cref="Nudge"/> moves it a step
/// (the arrow keys, when it has the keyboard's focus).
/// </summary>
public sealed class UiSlider : UiElement
{
    private float _value;

    /// <summary>The track's filled part and the knob, children of the slider; either may be missing.</summary>
    public UiElement? fill, knob;
    /// <summary>
    /// A button over the whole slider, knob included: it takes the keyboard's focus (drawn as a ring
    /// round the slider, moved by Left and Right) and shows the hand pointer. It has no click of its own.
    /// </summary>
    public UiButton? handle;
    /// <summary>How far one <see cref="Nudge"/> moves the value.</summary>
    public float step = 0.1f;
    /// <summary>Runs when the value changes by the pointer or a nudge (not when it is set from code).</summary>
    public Action<float>? onValueChanged;
    /// <summary>Whether the slider can be used; one that cannot is drawn faded and takes no presses.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (handle != null) handle.interactable = value;
        }
    }
    private bool _interactable = true;
    /// <summary>Drawn faded while still usable (the value it shows does not apply just now).</summary>
    public bool looksUnavailable;
    /// <summary>The pointer is dragging the knob.</summary>
    public bool isDragging { get; internal set; }

    public UiSlider() => raycastTarget = true;

    public float value => _value;

    /// <summary>Shows a value without telling anyone (loading a setting).</summary>
    public void SetValueWithoutNotify(float v)
    {
        _value = Clean(v);
        Place();
    }

    /// <summary>Sets the value as the player would; the handler runs when it changed.</summary>
    public void SetValue(float v)
    {
        v = Clean(v);
        if (v == _value) return;
        _value = v;
        Place();
        if (onValueChanged == null) return;
        try { onValueChanged(v); }
        catch (Exception ex) { Log.Error($"The slider '{gameObject.name}' failed: {ex}"); }
    }

    /// <summary>Moves the value by whole steps: -1 to the left, 1 to the right. Snaps to the step's grid.</summary>
    public void Nudge(int direction)
    {
        if (!interactable || direction == 0 || step <= 0f) return;
        float steps = MathF.Round(_value / step);
        SetValue((steps + Math.Sign(direction)) * step);
    }

    /// <summary>The pointer at this point of the layout, across: the knob goes under it.</summary>
    internal void DragTo(float layoutX)
    {
        var r = worldRect;
        if (r.width <= 0f) return;
        SetValue((layoutX - r.x) / r.width);
    }

    private static float Clean(float v) => float.IsFinite(v) ? MathUtil.Clamp01(v) : 0f;

    // The fill grows from the left edge; the knob's centre sits on the value.
    private void Place()
    {
        if (fill != null)
        {
            var f = fill.rect;
            fill.rect = new UiRect(0f, f.y, rect.width * _value, f.height);
        }
        if (knob != null)
        {
            var k = knob.rect;
            knob.rect = new UiRect(rect.width * _value - k.width / 2f, k.y, k.width, k.height);
        }
    }

    protected override void Start() => Place();

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale) { }
}
