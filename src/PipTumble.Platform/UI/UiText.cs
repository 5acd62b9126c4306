using System.Globalization;

namespace PipTumble.Platform;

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
