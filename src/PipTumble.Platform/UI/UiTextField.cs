namespace PipTumble.Platform;

/// <summary>
/// One line of text the player types. It takes the keys' focus as a button does (a click, Tab, the
/// arrows) and edits while it has it: typed characters go in at the end, where the caret stands,
/// Backspace deletes the last one (instead of being the back key), Enter confirms, Escape gives back
/// what was there when the editing began. Leaving it (Tab, a click elsewhere) confirms too. Letters
/// typed while it edits neither move play nor the focus. Its text is drawn by <see cref="label"/>,
/// a text element inside it; <see cref="handle"/> is the button over it that takes the focus.
/// </summary>
public sealed class UiTextField : UiElement
{
    private const string Caret = "|";
    private string _text = "", _before = "", _shown = "";
    private bool _editing;

    /// <summary>The button over the field: the focus ring goes round it, a click on it starts the editing.</summary>
    public UiButton? handle;
    /// <summary>Where the text is drawn, with the caret after it while editing.</summary>
    public UiText? label;
    /// <summary>The most characters the field holds; typing past it is dropped.</summary>
    public int maxLength = 20;
    /// <summary>The most characters shown: a longer text shows its end, after an ellipsis.</summary>
    public int visibleLength = int.MaxValue;
    /// <summary>
    /// Enter, or leaving the field, with this text: true takes it (it is what was there from now on),
    /// false keeps it typed but not taken (the owner says why). Runs only when the text changed.
    /// </summary>
    public Func<string, bool>? onConfirm;
    /// <summary>Escape gave back the text that was there: the owner may take back what it said.</summary>
    public Action? onCancel;

    public UiTextField() => raycastTarget = false;

    public string text => _text;
    /// <summary>Whether the field has the focus and takes the keys.</summary>
    public bool editing => _editing;

    /// <summary>Shows a value as what is there (loading a setting); an edit in progress is dropped.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = _before = Clip(value ?? "");
        Show();
    }

    internal void BeginEditing()
    {
        if (_editing) return;
        _editing = true;
        _before = _text;
        Show();
    }

    /// <summary>The focus left the field: what was typed is confirmed.</summary>
    internal void EndEditing()
    {
        if (!_editing) return;
        Confirm();
        _editing = false;
        Show();
    }

    internal void Type(string typed)
    {
        if (typed.Length == 0) return;
        int room = maxLength - _text.Length;
        if (room <= 0) return;
        if (typed.Length > room)
        {
            // Never half a pair of surrogates.
            int take = room;
            if (char.IsHighSurrogate(typed[take - 1])) take--;
            typed = typed[..take];
        }
        _text += typed;
        Show();
    }

    internal void Erase()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        _text = _text[..^cut];
        Show();
    }

    /// <summary>Enter: the owner takes the text or says why not; the field keeps the focus either way.</summary>
    internal void Confirm()
    {
        if (_text == _before) return;
        bool taken = true;
        if (onConfirm != null)
        {
            try { taken = onConfirm(_text); }
            catch (Exception ex)
            {
                Log.Error($"The text field '{gameObject.name}' failed: {ex}");
                taken = false;
            }
        }
        if (taken) _before = _text;
    }

    /// <summary>Escape: what was there comes back; false when nothing had changed (the back key then goes on to others).</summary>
    internal bool Cancel()
    {
        if (_text == _before) return false;
        _text = _before;
        Show();
        if (onCancel != null)
        {
            try { onCancel(); }
            catch (Exception ex) { Log.Error($"The text field '{gameObject.name}' failed: {ex}"); }
        }
        return true;
    }

    private string Clip(string value) => value.Length > maxLength ? value[..maxLength] : value;

    // Made once a change, never a frame.
    private void Show()
    {
        _shown = _editing ? _text + Caret : _text;
        if (_shown.Length > visibleLength && visibleLength > 1) _shown = "…" + _shown[^(visibleLength - 1)..];
        if (label != null) label.text = _shown;
    }

    protected override void Start() => Show();

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale) { }
}
