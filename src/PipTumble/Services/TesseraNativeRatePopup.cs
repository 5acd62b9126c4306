using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>The platform's rate-us dialog: rate, decline and later, a callback for each and one for dismissal.</summary>
public sealed class TesseraNativeRatePopup
{
    private readonly IRateDialog popUp;

    /// <summary>Creates the dialog with these texts and shows it at once.</summary>
    public TesseraNativeRatePopup(string title, string message, string rateUsButtonText, string declineButtonText, string laterButtonText)
    {
        popUp = PlatformServices.dialogs.CreateRateDialog(title, message, rateUsButtonText, declineButtonText, laterButtonText);
        popUp.Show();
    }

    /// <summary>The other phone store's address; the desktop, like Android, has no use for it.</summary>
    public void SetAppleId(string appleID) { }

    /// <summary>The store page the rate button opens (empty until set).</summary>
    public void SetAndroidAppUrl(string androidAppUrl) => popUp.SetAppStoreUrl(androidAppUrl);

    /// <summary>Run after the rate button has opened the store page; replaces an earlier callback.</summary>
    public void AddRateUsListener(Action callback) => popUp.SetRateAction(new DialogCallback(callback).Fire);

    public void AddDeclineListener(Action callback) => popUp.SetDeclineAction(new DialogCallback(callback).Fire);

    public void AddRemindListener(Action callback) => popUp.SetLaterAction(new DialogCallback(callback).Fire);

    public void AddDismissListener(Action callback) => popUp.SetDismissAction(new DialogCallback(callback).Fire);

    /// <summary>Shows the dialog again (a second one, if the first is still up).</summary>
    public void Show() => popUp.Show();
}
