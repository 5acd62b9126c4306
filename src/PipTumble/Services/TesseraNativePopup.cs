using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>A message dialog of the platform: a title, a message, buttons and a dismiss callback.</summary>
public sealed class TesseraNativePopup
{
    private readonly IMessageDialog popUp;

    /// <summary>Creates the dialog; nothing is shown until <see cref="Show"/>.</summary>
    public TesseraNativePopup(string title, string dialogMessage) =>
        popUp = PlatformServices.dialogs.CreateMessageDialog(title, dialogMessage);

    /// <summary>A button with this text; pressing it runs the callback.</summary>
    public void AddAction(string title, Action callback) => popUp.AddButton(title, new DialogCallback(callback).Fire);

    /// <summary>Run when the dialog is dismissed without a button; a later call replaces the earlier callback.</summary>
    public void AddDismissListener(Action callback) => popUp.SetDismissAction(new DialogCallback(callback).Fire);

    public void Show() => popUp.Show();
}

/// <summary>Holds a caller's callback for the dialog package, which fires it with what pressed it; the caller gets no arguments.</summary>
internal sealed class DialogCallback
{
    private readonly Action _callback;
    public DialogCallback(Action callback) => _callback = callback;
    public void Fire(string _) => _callback();
}
