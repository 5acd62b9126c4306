using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>Takes the picture of the final board that the game-over screen shows.</summary>
public sealed class ScreenshotHandler : Behaviour
{
    /// <summary>The latest end-of-game capture; none before the first game over.</summary>
    public Image? screenshot;
    /// <summary>The latest capture of the intent share (see <see cref="OldNativeShare"/>).</summary>
    internal Image? intentCapture;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Waits until the frame is drawn completely, then captures it into <see cref="screenshot"/>.</summary>
    public IEnumerator<Wait> grabScreenshot()
    {
        yield return Wait.EndOfFrame;
        var capture = CaptureScreen();
        if (capture == null)
        {
            Log.Warning("The end-of-game picture could not be taken; the game-over screen shows none.");
            yield break;
        }
        screenshot?.Release();
        screenshot = capture;
    }

    /// <summary>
    /// The whole screen as drawn in this frame, at its current size and without alpha (every pixel
    /// opaque); none if the renderer cannot read it back. Call it after the end of the frame.
    /// </summary>
    public static Image? CaptureScreen()
    {
        var capture = ScreenCapture.CaptureFrame();
        if (capture == null) return null;
        var px = capture.pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return capture;
    }
}
