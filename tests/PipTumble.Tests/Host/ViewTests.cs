using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>The view in the window, where the pointer lands in it, and the window sizes that can be opened.</summary>
public class ViewTests
{
    [Theory]
    [InlineData(540, 960)]    // the phone's shape
    [InlineData(1280, 1024)]  // wide: no bars, the game lays itself out wide
    [InlineData(540, 1200)]   // taller than a phone
    [InlineData(541, 960)]
    [InlineData(4096, 4096)]
    public void TheViewIsTheWholeWindowWhateverItsShape(int w, int h)
    {
        Assert.Equal(new Letterbox(0, 0, w, h), Letterbox.Fit(w, h));
    }

    [Theory]
    [InlineData(1, 1)] // minimised
    [InlineData(0, 0)]
    public void AMinimisedWindowStillHasAViewOfOnePixel(int w, int h) => Assert.Equal(new Letterbox(0, 0, 1, 1), Letterbox.Fit(w, h));

    [Theory]
    [InlineData(540, 960, 0, 0, 0, 960)]        // the window's top left is the view's top left
    [InlineData(540, 960, 540, 960, 540, 0)]    // bottom right
    [InlineData(1280, 1024, 0, 1024, 0, 0)]     // the view's bottom left is the window's
    [InlineData(1280, 1024, 640, 512, 640, 512)] // the middle
    [InlineData(540, 1200, 270, 120, 270, 1080)]
    public void APointerInTheWindowLandsOnItsPointOfTheView(int w, int h, float wx, float wy, float vx, float vy)
    {
        Assert.Equal(new Vector2(vx, vy), Letterbox.Fit(w, h).ToView(wx, wy));
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(99999, 99999, 1280, 1024, 1280, 1024)]   // larger than the display
    [InlineData(99999, 99999, 0, 0, 4096, 4096)]         // no display: the card's limit
    [InlineData(8000, 600, 10000, 10000, 4096, 700)]     // the card's limit across, the smallest height
    [InlineData(10, 10, 1280, 1024, 400, 700)]           // too small to read: the smallest window
    [InlineData(540, 960, 50, 50, 400, 700)]             // a display smaller than the smallest window
    public void AWindowOpensOnlyAtASizeTheDisplayAndCardHold(int w, int h, int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSettings.Clamp(w, h, dw, dh));
    }
}
