using System.Numerics;

namespace PipTumble.Platform;

/// <summary>The application: frame rate, quitting, addresses, the platform and its folders.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => Running.engine.targetFrameRate;
        set => Running.engine.targetFrameRate = value;
    }

    /// <summary>Quits; where the host asks first (<see cref="Engine.quitPrompt"/>), after the player says so.</summary>
    public static void Quit() => Running.engine.AskToQuit();

    public static string platform => Running.engine.services.platformName;
    public static string persistentDataPath => Running.engine.services.folders.persistent;
    public static string temporaryCachePath => Running.engine.services.folders.temporary;

    /// <summary>
    /// Opens a web address. Only absolute http and https addresses are passed on; anything else is
    /// refused with a warning, so no text in an address can start another program. One no browser
    /// took is shown on screen, to be copied.
    /// </summary>
    public static bool OpenURL(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        var engine = Running.engine;
        if (engine.services.urls.Open(uri)) return true;
        ShowUnopened(engine, uri.AbsoluteUri);
        return false;
    }

    /// <summary>
    /// No browser took the address: a card says so and shows it, with a button that copies it, so the
    /// player can open it by hand (the log alone said so before).
    /// </summary>
    internal static void ShowUnopened(Engine engine, string address)
    {
        // The sentence fits one line of the card (30 characters), so its last word does not stand alone.
        var dialog = engine.dialogs.CreateMessageDialog("No browser opened", "Open the address in a browser:\n" + address);
        dialog.AddButton("COPY ADDRESS", _ => engine.services.clipboard.SetText(address));
        dialog.AddButton("CLOSE", static _ => { });
        dialog.Show();
    }

    /// <summary>
    /// Shows one of the game's own files in the desktop's viewer; the opener passes on only a regular
    /// file inside the game's folders (as one argument, no shell). True when it was handed on.
    /// </summary>
    public static bool OpenFile(string path) => Running.engine.services.urls.OpenFile(path);
}
