namespace PipTumble.Platform;

/// <summary>
/// The native-dialog package. Its actions are given the text of what fired them (a button's title, or
/// "" for a dismissal); it reads each action only when its button is pressed.
/// </summary>
public interface INativeDialogs
{
    /// <summary>A message dialog with a title and a message; nothing is shown until <see cref="IMessageDialog.Show"/>.</summary>
    IMessageDialog CreateMessageDialog(string title, string message);
    /// <summary>A rate-us dialog with its three buttons: rate, decline and later.</summary>
    IRateDialog CreateRateDialog(string title, string message, string rateText, string declineText, string laterText);
}

public interface IMessageDialog
{
    /// <summary>A button with this text; pressing it closes the dialog and runs the action.</summary>
    void AddButton(string title, Action<string> action);
    /// <summary>Run when the dialog is dismissed without a button; replaces an earlier one.</summary>
    void SetDismissAction(Action<string>? action);
    /// <summary>Puts the dialog on screen (again, if it is already up: a second one).</summary>
    void Show();
}

public interface IRateDialog
{
    /// <summary>The store page the rate button opens.</summary>
    void SetAppStoreUrl(string url);
    /// <summary>Run after the rate button has opened the store page.</summary>
    void SetRateAction(Action<string>? action);
    void SetDeclineAction(Action<string>? action);
    void SetLaterAction(Action<string>? action);
    void SetDismissAction(Action<string>? action);
    void Show();
}
