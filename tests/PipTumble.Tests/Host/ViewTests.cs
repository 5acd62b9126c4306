using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>The 9:16 view inside the window, where the pointer lands in it, and the window sizes that can be opened.</summary>
public class ViewTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the game's own shape
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]      // one pixel too wide: the odd pixel goes right
    [InlineData(1, 1, 0, 0, 1, 1)]              // minimised
    [InlineData(0, 0, 0, 0, 1, 1)]
    [InlineData(4096, 4096, 896, 0, 2304, 4096)]
    public void TheViewIsTheLargestCentredNineBySixteenArea(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 0, 960)]        // the window's top left is the view's top left
    [InlineData(540, 960, 540, 960, 540, 0)]    // bottom right
    [InlineData(1280, 1024, 352, 1024, 0, 0)]   // the view's bottom left, right of the left bar
    [InlineData(1280, 1024, 640, 512, 288, 512)] // the middle
    [InlineData(1280, 1024, 100, 512, -252, 512)] // on a bar: outside the view, so nothing is hit
    [InlineData(540, 1200, 270, 120, 270, 960)] // the view's top edge, under the top bar
    public void APointerInTheWindowLandsOnItsPointOfTheView(int w, int h, float wx, float wy, float vx, float vy)
    {
        Assert.Equal(new Vector2(vx, vy), Letterbox.Fit(w, h).ToView(wx, wy));
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(99999, 99999, 1280, 1024, 1280, 1024)]   // larger than the display
    [InlineData(99999, 99999, 0, 0, 4096, 4096)]         // no display: the card's limit
    [InlineData(8000, 600, 10000, 10000, 4096, 600)]
    [InlineData(10, 10, 1280, 1024, 100, 100)]           // too small to use
    [InlineData(540, 960, 50, 50, 100, 100)]             // a display smaller than the smallest window
    public void AWindowOpensOnlyAtASizeTheDisplayAndCardHold(int w, int h, int dw, int dh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSettings.Clamp(w, h, dw, dh));
    }
}
