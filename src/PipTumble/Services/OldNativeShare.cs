using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>
/// A second way to share on Android: the platform's send intent, built step by step through the
/// Android object bridge, with the picture saved in the persistent folder. No screen calls it.
/// </summary>
public static class OldNativeShare
{
    /// <summary>How long a saved picture may take to read back before the share is given up.</summary>
    public const float ReadBackSeconds = 5f;

    /// <summary>The latest capture of this path, kept by the scene's screenshot handler (none in a scene without one).</summary>
    public static Image? screenshotTex
    {
        get => SceneLookup.Of<ScreenshotHandler>()?.intentCapture;
        private set
        {
            var handler = SceneLookup.Of<ScreenshotHandler>();
            if (handler != null) handler.intentCapture = value;
        }
    }

    /// <summary>Captures, saves and shares the screen with the text; the caller starts the sequence.</summary>
    public static IEnumerator<Wait> ShareScreenshotWithText(string text)
    {
        yield return Wait.EndOfFrame;
        if (!TakeScreenshot()) yield break;
        if (!SaveScreenshotAsFile()) yield break;
        var rest = ShareOnceReadBack(text);
        while (rest.MoveNext()) yield return rest.Current;
    }

    /// <summary>
    /// Shares the file at <see cref="getPath"/> as soon as it reads back as a picture. It is looked at
    /// once a frame, but not for ever: after <see cref="ReadBackSeconds"/> the share is given up.
    /// </summary>
    internal static IEnumerator<Wait> ShareOnceReadBack(string text)
    {
        float waited = 0f;
        while (true)
        {
            var back = ReadBack();
            if (back == ReadResult.Picture) break;
            if (back == ReadResult.Unreadable) yield break;
            if (waited >= ReadBackSeconds)
            {
                Log.Warning($"Nothing was shared: {getPath()} did not read back as a picture within {ReadBackSeconds:0} s.");
                yield break;
            }
            yield return Wait.NextFrame;
            waited += Time.deltaTime;
        }
        Share(text, getPath(), null, "");
    }

    /// <summary>The persistent folder with "/stackScreenshot.png" written after it.</summary>
    public static string getPath() => Application.persistentDataPath + "/stackScreenshot.png";

    /// <summary>Captures the screen into <see cref="screenshotTex"/>; false (logged) if it could not be read.</summary>
    public static bool TakeScreenshot()
    {
        var capture = ScreenshotHandler.CaptureScreen();
        if (capture == null)
        {
            Log.Warning("Nothing was shared: the screen could not be captured.");
            return false;
        }
        screenshotTex?.Release();
        screenshotTex = capture;
        return true;
    }

    /// <summary>Writes <see cref="screenshotTex"/> as PNG to <see cref="getPath"/>; false (logged) on failure.</summary>
    public static bool SaveScreenshotAsFile() => screenshotTex != null && Files.WriteAllBytes(getPath(), Png.Encode(screenshotTex));

    /// <summary>Whether the file at <see cref="getPath"/> reads back as a picture.</summary>
    public static bool screenshotSaved() => ReadBack() == ReadResult.Picture;

    private enum ReadResult { Picture, NotAPicture, Unreadable }

    private static ReadResult ReadBack()
    {
        var read = Files.TryRead(getPath(), PngDecoder.MaxFileBytes, out var bytes, out var error);
        if (read == ReadOutcome.Missing) return ReadResult.NotAPicture;
        if (read is ReadOutcome.Failed or ReadOutcome.TooLarge)
        {
            Log.Warning($"Nothing was shared: cannot read {getPath()}: {error}");
            return ReadResult.Unreadable;
        }
        try
        {
            // Decoded into a picture that is let go at once: only whether it reads matters.
            PngDecoder.Decode(bytes);
            return ReadResult.Picture;
        }
        catch (InvalidDataException)
        {
            return ReadResult.NotAPicture;
        }
    }

    /// <summary>
    /// Opens the platform's chooser for a send intent with the picture and the text. <paramref name="url"/>
    /// is not used; <paramref name="subject"/> is the chooser's title. Nothing comes back.
    /// </summary>
    public static void Share(string shareText, string imagePath, string? url, string subject)
    {
        var android = PlatformServices.android;
        var intentClass = android.GetClass("android.content.Intent");
        var intent = android.NewObject(intentClass);
        android.Call(intent, "setAction", android.GetStaticString(intentClass, "ACTION_SEND"));
        var uriClass = android.GetClass("android.net.Uri");
        var stream = android.CallStatic(uriClass, "parse", "file://" + imagePath);
        android.Call(intent, "putExtra", android.GetStaticString(intentClass, "EXTRA_STREAM"), stream);
        android.Call(intent, "setType", "image/png");
        android.Call(intent, "putExtra", android.GetStaticString(intentClass, "EXTRA_TEXT"), shareText);
        var player = android.GetClass(AndroidPlayer.ActivityClass);
        var activity = android.GetStaticObject(player, "currentActivity");
        var chooser = android.CallStatic(intentClass, "createChooser", intent, subject);
        android.Call(activity, "startActivity", chooser);
    }
}
