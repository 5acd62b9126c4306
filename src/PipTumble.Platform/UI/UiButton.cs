using System.Globalization;

namespace PipTumble.Platform;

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
