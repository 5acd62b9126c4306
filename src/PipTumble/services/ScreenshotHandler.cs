using PipTumble.Platform;

namespace PipTumble;

/// <summary>Takes the picture of the final board that the game-over screen shows.</summary>
public sealed class ScreenshotHandler : Behaviour
{
    public static ScreenshotHandler instance;

    /// <summary>The latest end-of-game capture; none before the first game over.</summary>
    public Image? screenshot;

    protected override void Awake() => instance = this;

    /// <summary>Waits until the frame is drawn completely, then captures it into <see cref="screenshot"/>.</summary>
    public IEnumerator<Wait> grabScreenshot()
    {
        yield return Wait.EndOfFrame;
        var capture = ScreenCapture.CaptureFrame();
        if (capture == null)
        {
            Log.Warning("The end-of-game picture could not be taken; the game-over screen shows none.");
            yield break;
        }
        // The capture has no alpha: every pixel is opaque.
        var px = capture.pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        screenshot?.Release();
        screenshot = capture;
    }
}
