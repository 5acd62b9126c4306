using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// The finder the 4 ms watch relies on, on pictures of the real 540 x 960 window: the blank die a new
/// piece once showed for a frame (grabbed while that fault was back for a moment), and the pearl
/// seven, as light as the blank face but with its pips. No window needed.
/// </summary>
public sealed class BlankDieFinderTests
{
    private static (byte[] bgra, int width, int height) Fixture(string name)
    {
        var img = PngFile.Decode(File.ReadAllBytes(Path.Combine(Artifacts.RepoRoot, "tests", "PipTumble.WindowedTests", "Fixtures", name)));
        var bgra = new byte[img.pixels.Length];
        for (int i = 0; i < bgra.Length; i += 4)
        {
            bgra[i] = img.pixels[i + 2];
            bgra[i + 1] = img.pixels[i + 1];
            bgra[i + 2] = img.pixels[i];
            bgra[i + 3] = 255;
        }
        return (bgra, img.width, img.height);
    }

    [Theory]
    [InlineData("blank-new-piece.png", true)]
    [InlineData("pearl-seven.png", false)]
    public void SeesTheBlankFaceAndNotTheSeven(string fixture, bool blank)
    {
        var (bgra, width, height) = Fixture(fixture);
        // Looked at below its top rows, as the watch looks under the board only: read in the picture's own pixels.
        var found = new BlankDieFinder(DieSide, 0, 10, width, height - 10).Find(bgra, width * 4);
        Assert.Equal(blank, found != null);
    }
}
