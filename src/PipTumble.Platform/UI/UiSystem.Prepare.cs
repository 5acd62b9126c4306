namespace PipTumble.Platform;

public sealed partial class UiSystem
{
    private readonly List<(string text, float fontSize, bool bold)> _toPrepare = new();
    // The next text to hand the renderer, and the view scale the list was handed over at.
    private int _nextPrepared;
    private float _preparedAt = -1f;

    /// <summary>
    /// Asks for a line of text at a size (reference units) to be made ready before it is first shown:
    /// a label that appears in the middle of play (a merge's points, a chain's callout) then costs its
    /// frame nothing. The renderer gets one a frame; all of them again whenever the view's scale changes.
    /// </summary>
    public void PrepareText(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || _toPrepare.Contains((text, fontSize, bold))) return;
        _toPrepare.Add((text, fontSize, bold));
    }

    private void HandPrepared(UiDrawList list)
    {
        if (_toPrepare.Count == 0) return;
        if (_preparedAt != _scale)
        {
            _preparedAt = _scale;
            _nextPrepared = 0;
        }
        if (_nextPrepared >= _toPrepare.Count) return;
        var (text, size, bold) = _toPrepare[_nextPrepared++];
        list.Prepare(text, size * _scale, bold);
    }
}
