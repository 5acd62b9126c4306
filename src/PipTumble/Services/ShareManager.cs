using System.Globalization;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Services;

/// <summary>Shares a picture of the screen, with the game's message, through the platform's share sheet.</summary>
public sealed class ShareManager : Behaviour
{
    public const string FileName = "shared img.png";
    public const string Subject = "Pip Tumble";

    /// <summary>The text sent with every share (scene data).</summary>
    public string shareMessage = "";
    /// <summary>The text sent once the game has a score, the score in place of {0} (scene data).</summary>
    public string scoredMessage = "";
    /// <summary>The game whose board is shared: its score goes into the message.</summary>
    public GameModel model;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Captures the screen at the end of this frame and shares it (with the shared game's page, if it has one); returns at once.</summary>
    public void share(string? link = null) => StartSequence(TakeScreenshotAndShare(link));

    /// <summary>The message with the game's score in it, or the plain one before anything is scored.</summary>
    public string Message() =>
        model.score > 0 && scoredMessage.Length > 0 ? string.Format(CultureInfo.InvariantCulture, scoredMessage, model.score) : shareMessage;

    private IEnumerator<Wait> TakeScreenshotAndShare(string? link)
    {
        yield return Wait.EndOfFrame;
        var texture = ScreenshotHandler.CaptureScreen();
        if (texture == null)
        {
            Log.Warning("Nothing was shared: the screen could not be captured.");
            yield break;
        }
        string path = Path.Combine(Application.temporaryCachePath, FileName);
        // A failed write says why in the log and ends the share here; the game goes on.
        bool written = Files.WriteAllBytes(path, Png.Encode(texture));
        texture.Release();
        if (!written) yield break;
        new ShareRequest().AddFile(path).SetSubject(Subject).SetText(Message()).SetLink(link).Share();
    }
}
