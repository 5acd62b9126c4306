/*
 * Runs OldNativeShare in a headless GameHost and checks what it leaves behind: the bridge calls in
 * host.android.calls, the saved picture and the warnings in the log. The screenshot and read-back
 * shares are sequences that advance with the frames, so their tests go through Run, while Share is
 * called directly. The host comes first in each test, because Run looks up its ScreenshotHandler
 * and the picture's path lies in its data folder.
 */
using PipTumble.Services;

namespace PipTumble.Tests.Services;

/// <summary>The Android send-intent path, through the recording bridge the desktop has in Android's place.</summary>
public class IntentShareTests
{
    /// <summary>
    /// The sequence is returned so that a caller can check isDone; a share that has to wait needs
    /// more than the default three frames.
    /// </summary>
    private static Sequence Run(GameHost host, IEnumerator<Wait> sequence, int frames = 3)
    {
        var s = SceneLookup.Get<ScreenshotHandler>().StartSequence(sequence);
        host.Step(frames);
        return s;
    }

    [Fact]
    public void TheIntentIsBuiltCallByCallInItsOrderWithThePictureSavedInThePersistentFolder()
    {
        using var host = new GameHost();
        Run(host, OldNativeShare.ShareScreenshotWithText("Beat this"));

        string path = host.dataDir + "/stackScreenshot.png";
        Assert.Equal(path, OldNativeShare.getPath());
        var saved = PngFile.Decode(File.ReadAllBytes(path));
        Assert.Equal((540, 960), (saved.width, saved.height));
        // The whole list is compared, so an extra, missing or reordered call fails. An object
        // appears under the name of the call that produced it: the result of Uri.parse is the
        // android.net.Uri.parse passed to putExtra. The chooser's second argument, its title,
        // prints as nothing here.
        Assert.Equal(new[]
        {
            "GetClass android.content.Intent()",
            "NewObject android.content.Intent()",
            "GetStaticString android.content.Intent.ACTION_SEND()",
            "Call new android.content.Intent.setAction(android.content.Intent.ACTION_SEND)",
            "GetClass android.net.Uri()",
            $"CallStatic android.net.Uri.parse(file://{path})",
            "GetStaticString android.content.Intent.EXTRA_STREAM()",
            "Call new android.content.Intent.putExtra(android.content.Intent.EXTRA_STREAM, android.net.Uri.parse)",
            "Call new android.content.Intent.setType(image/png)",
            "GetStaticString android.content.Intent.EXTRA_TEXT()",
            "Call new android.content.Intent.putExtra(android.content.Intent.EXTRA_TEXT, Beat this)",
            $"GetClass {AndroidPlayer.ActivityClass}()",
            $"GetStaticObject {AndroidPlayer.ActivityClass}.currentActivity()",
            "CallStatic android.content.Intent.createChooser(new android.content.Intent, )",
            $"Call {AndroidPlayer.ActivityClass}.currentActivity.startActivity(android.content.Intent.createChooser)",
        }, host.android.calls.Select(c => c.ToString()));
        // Nothing of this path goes to the desktop's share card.
        Assert.Empty(host.shareCard.requests);
    }

    [Fact]
    public void TheAddressIsIgnoredAndTheSubjectIsTheChoosersTitle()
    {
        using var host = new GameHost();
        OldNativeShare.Share("text", "/x.png", "https://ignored.example", "Title");
        Assert.DoesNotContain(host.android.calls, c => c.args.Contains("https://ignored.example"));
        // Single also fails if a second chooser is created; argument 0 is the intent and argument
        // 1 the title.
        var chooser = host.android.calls.Single(c => c.name == "createChooser");
        Assert.Equal("Title", chooser.args[1]);
    }

    [Fact]
    public void AFileThatNeverReadsBackAsAPictureIsGivenUpAfterAFewSecondsWithOneLine()
    {
        using var host = new GameHost();
        File.WriteAllText(OldNativeShare.getPath(), "not a picture");
        // The time limit in frames at 60 a second, plus half a second of margin: a limit of 2
        // seconds would give 150 frames.
        int frames = (int)(OldNativeShare.ReadBackSeconds * 60) + 30;
        var sequence = Run(host, OldNativeShare.ShareOnceReadBack("text"), frames);
        Assert.True(sequence.isDone);
        Assert.Empty(host.android.calls);
        // Exactly one, so a warning repeated on each retry would fail.
        Assert.Equal(1, host.log.Count(LogLevel.Warning, "did not read back as a picture"));
    }

    [Fact]
    public void AFailedWriteEndsTheShareAtThatStepWithOneLine()
    {
        using var host = new GameHost();
        // A folder where the picture should go: it cannot be written.
        Directory.CreateDirectory(OldNativeShare.getPath());
        Run(host, OldNativeShare.ShareScreenshotWithText("text"), 10);
        Assert.Empty(host.android.calls);
        Assert.Equal(1, host.log.Count(LogLevel.Warning, "stackScreenshot.png"));
    }
}
