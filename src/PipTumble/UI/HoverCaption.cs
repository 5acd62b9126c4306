using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>Shows a button's name while the pointer is over it or the keys' focus is on it: an icon alone does not say what it does.</summary>
public sealed class HoverCaption : Behaviour
{
    public UiButton button;
    public UiText caption;

    protected override void Update()
    {
        var ui = gameObject.ownerEngine!.ui;
        bool show = button.isHovered || ui.focused == button;
        if (caption.enabled != show) caption.enabled = show;
    }
}
