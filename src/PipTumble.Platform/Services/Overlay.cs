namespace PipTumble.Platform;

/// <summary>
/// One platform screen over the game (an ad card, the leaderboard list): open or not, closed by its
/// close button or by the back key.
/// </summary>
public sealed class Overlay
{
    private SceneObject? _root;

    /// <summary>The screen on show, or none.</summary>
    public SceneObject? root => _root != null && !_root.isDestroyed ? _root : null;
    public UiButton? closeButton { get; private set; }

    public void Show(SceneObject screen, UiButton close)
    {
        _root = screen;
        closeButton = close;
    }

    public void Close()
    {
        if (_root != null) SceneObject.Destroy(_root);
        _root = null;
        closeButton = null;
    }

    /// <summary>Closes the screen if one is on show; true when it took the key.</summary>
    public bool TakeBackKey()
    {
        if (root == null) return false;
        Close();
        return true;
    }
}
