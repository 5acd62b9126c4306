using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

/// <summary>A window, its frame included, is kept inside the part of the display windows may use.</summary>
public class WindowPlacementTests
{
    // A full-HD screen with a 30-pixel panel at the top, and a window frame of a 24-pixel title bar and 2-pixel edges.
    private static readonly (int x, int y, int w, int h) Usable = (0, 30, 1920, 1050);
    private static readonly (int top, int left, int bottom, int right) Frame = (24, 2, 2, 2);

    public static TheoryData<string, int, int, int, int, int, int, int, int> Cases => new()
    {
        // what, asked size and place, the size and place it gets
        { "as large as the screen: shrunk by the panel and the frame", 1920, 1080, 0, 0, 1916, 1024, 2, 54 },
        { "fits where it stands: left alone", 540, 960, 300, 80, 540, 960, 300, 80 },
        { "fits, but its bottom is off the screen: moved up", 540, 960, 300, 200, 540, 960, 300, 118 },
        { "off to the left: moved in", 540, 960, -100, 80, 540, 960, 2, 80 },
        { "never below the smallest window", 1920, 400, 0, 0, 1916, 700, 2, 54 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWindowAndItsFrameEndUpInsideTheUsableArea(string what, int w, int h, int x, int y, int fw, int fh, int fx, int fy)
    {
        var got = WindowPlacement.Fit(Usable, Frame, w, h, x, y, 400, 700);
        Assert.True((fw, fh, fx, fy) == got, $"{what}: got {got}");
    }

    [Fact]
    public void WithoutAFrameTheWholeUsableAreaIsTheWindows()
    {
        Assert.Equal((1920, 1080, 0, 0), WindowPlacement.Fit((0, 0, 1920, 1080), (0, 0, 0, 0), 1920, 1080, 0, 0, 400, 700));
    }
}
