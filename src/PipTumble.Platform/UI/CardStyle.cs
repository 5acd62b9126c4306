namespace PipTumble.Platform;

/// <summary>
/// The colours the platform's own cards (the share card, message and rate dialogs) are drawn in.
/// The game hands in its own, so these cards look like the rest of the game; until it does they are
/// ink on warm paper, like the house ads.
/// </summary>
public sealed class CardStyle
{
    /// <summary>Laid over whatever is under the card.</summary>
    public Color4 dim = new(0.02f, 0.03f, 0.07f, 0.8f);
    public Color4 card = UiKit.Paper;
    public Color4 text = UiKit.Ink;
    public Color4 textDim = UiKit.Ink.WithAlpha(0.7f);
    /// <summary>The first (main) button.</summary>
    public Color4 accent = UiKit.Accent;
    public Color4 accentText = UiKit.Ink;
    /// <summary>Every other button.</summary>
    public Color4 button = UiKit.Ink.WithAlpha(0.1f);
    public Color4 buttonText = UiKit.Ink;
    /// <summary>What says no on the card: a refusal.</summary>
    public Color4 warning = new(0.7f, 0.1f, 0.1f, 1f);
}
