using System.Globalization;

namespace PipTumble.Platform;

/// <summary>A rectangle of colour, rounded when given a sliced sprite; it stops presses by default.</summary>
public sealed class UiPanel : UiElement
{
    /// <summary>A sprite with a nine-part border (<see cref="Sprite.sliceBorder"/>), or none for a plain rectangle.</summary>
    public Sprite? sprite;
    /// <summary>Size of the corners in reference units.</summary>
    public float cornerRadius = 36f;

    public UiPanel() => raycastTarget = true;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (c.a <= 0f) return;
        ref var d = ref list.Add();
        d.kind = sprite == null ? UiDrawKind.Rect : UiDrawKind.Sliced;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.sprite = sprite;
        d.corner = MathF.Min(cornerRadius * scale, MathF.Min(r.width, r.height) * 0.5f);
    }
}

public enum FillMethod : byte { None, Radial }

/// <summary>A sprite over the rectangle, optionally shown only in part (a radial fill, clockwise from the top).</summary>
public sealed class UiImage : UiElement
{
    public Sprite? sprite;
    public FillMethod fillMethod;
    /// <summary>How much of the image shows, 0 to 1, when <see cref="fillMethod"/> is not None.</summary>
    public float fillAmount = 1f;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (sprite == null || c.a <= 0f) return;
        float fill = MathUtil.Clamp01(fillAmount);
        if (fillMethod == FillMethod.Radial && fill <= 0f) return;
        ref var d = ref list.Add();
        d.kind = fillMethod == FillMethod.Radial && fill < 1f ? UiDrawKind.RadialFill : UiDrawKind.Sprite;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.sprite = sprite;
        d.fill = fill;
    }
}

/// <summary>An image that shows a texture, such as a captured frame.</summary>
public sealed class UiRawImage : UiElement
{
    public Image? texture;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (texture == null || c.a <= 0f) return;
        ref var d = ref list.Add();
        d.kind = UiDrawKind.Texture;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.image = texture;
    }
}

/// <summary>One line of text in a rectangle, vertically centred.</summary>
public sealed class UiText : UiElement
{
    // Counters on screen are mostly below 10000: each such text is made once per run and then
    // shared, so a label that changes back and forth (a new game, another screen) allocates nothing.
    private static readonly string?[] s_texts = new string?[10000];
    private string _text = "";
    private int _number;
    private bool _showsNumber;

    /// <summary>Height of the letters in reference units.</summary>
    public float fontSize = 48f;
    public bool bold;
    public TextAlign align = TextAlign.Center;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _showsNumber = false;
        }
    }

    /// <summary>Shows a number as plain decimal digits; writing the number already shown costs nothing.</summary>
    public void SetNumber(int value)
    {
        if (_showsNumber && value == _number) return;
        if ((uint)value < (uint)s_texts.Length)
            _text = s_texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
        else
            _text = value.ToString(CultureInfo.InvariantCulture);
        _number = value;
        _showsNumber = true;
    }

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale)
    {
        var c = color * tint;
        if (_text.Length == 0 || c.a <= 0f) return;
        ref var d = ref list.Add();
        d.kind = UiDrawKind.Text;
        d.x = r.x; d.y = r.y; d.width = r.width; d.height = r.height;
        d.color = c;
        d.text = _text;
        d.fontSize = fontSize * scale;
        d.bold = bold;
        d.align = align;
    }
}

/// <summary>
/// Runs its handler when a press that began on it is released over it. While held it shows pressed:
/// it and everything inside it shrink a little and darken.
/// </summary>
public sealed class UiButton : UiElement
{
    public Action? onClick;
    /// <summary>Whether the button can be used; one that cannot is drawn faded and takes no clicks.</summary>
    public bool interactable = true;
    /// <summary>A press on the button while it is out of use, let go over it: a chance to show why not.</summary>
    public Action? onRefused;
    /// <summary>Drawn faded like a button out of use while still taking clicks (a press that will be refused).</summary>
    public bool looksUnavailable;
    public bool isPressed { get; internal set; }
    /// <summary>The pointer rests on it without a press (a mouse); it shows lifted.</summary>
    public bool isHovered { get; internal set; }
    /// <summary>The button the keys reach first on its screen (otherwise the first one laid out).</summary>
    public bool defaultFocus;

    public UiButton() => raycastTarget = true;

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale) { }
}

/// <summary>Fades its subtree in over <see cref="duration"/> seconds (at the animations' speed) each time it is shown.</summary>
public sealed class UiFader : UiElement
{
    public float duration = 0.18f;
    private float _shown = 1f;

    /// <summary>0 when just shown, 1 once fully in.</summary>
    public float alpha => _shown;

    protected override void OnEnable() => _shown = duration > 0f ? 0f : 1f;

    protected override void Update()
    {
        if (_shown < 1f) _shown = MathUtil.Clamp01(_shown + Motion.deltaTime / duration);
    }

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale) { }
}
