using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// A row of buttons of which one is chosen: the chosen one is filled with the accent and its word
/// is bold, so the choice shows without its colour too.
/// </summary>
public sealed class SettingChoice
{
    public readonly UiPanel[] faces;
    public readonly UiText[] labels;

    public SettingChoice(int count)
    {
        faces = new UiPanel[count];
        labels = new UiText[count];
    }

    /// <summary>Which one is chosen now (-1 before the first <see cref="Show"/>).</summary>
    public int chosen { get; private set; } = -1;

    /// <summary>Marks one choice, in the colours of the look on screen.</summary>
    public void Show(int index)
    {
        chosen = index;
        var look = Theme.current;
        for (int i = 0; i < faces.Length; i++)
        {
            bool on = i == index;
            ThemePainter.SetRole(faces[i], on ? Role.Accent : Role.CardRaised, look);
            ThemePainter.SetRole(labels[i], on ? Role.Ink : Role.Text, look);
            labels[i].bold = on;
        }
    }
}
