using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>A caption that says a new best score: its words change and it takes the accent of the look on screen.</summary>
internal static class NewBestMark
{
    public static void Show(UiText caption, bool newBest, string newBestWords, string plainWords)
    {
        caption.text = newBest ? newBestWords : plainWords;
        ThemePainter.SetRole(caption, newBest ? Role.AccentText : Role.TextDim, Theme.current);
    }
}
