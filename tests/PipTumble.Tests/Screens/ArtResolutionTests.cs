using PipTumble.Board;

namespace PipTumble.Tests.Screens;

/// <summary>
/// The board's art is drawn fine enough for the largest window the display holds: a die, a tile or the
/// plate is never shown larger than its picture, up to a 4K full screen, and a full-HD display keeps
/// the ordinary resolution (no heavier start-up there).
/// </summary>
public class ArtResolutionTests
{
    public static TheoryData<int, int, int, int> Windows => new()
    {
        // display, then a window on it
        { 1920, 1080, 1920, 1080 },
        { 1920, 1080, 540, 960 },
        { 2560, 1440, 2560, 1440 },
        { 3840, 2160, 3840, 2160 },  // 4K full screen, the wide layout
        { 3840, 2160, 1500, 2100 },  // a tall window on it
        { 2160, 3840, 2160, 3840 },  // a display turned upright
        { 3440, 1440, 3440, 1440 },  // very wide
        { 2048, 2048, 2048, 2048 },  // a square display, the square layout
    };

    private static float DrawnPixelsPerUnit(GameHost host, Sprite sprite)
    {
        var list = host.engine.lastDrawList;
        for (int i = 0; i < list.count; i++)
            if (list[i].sprite == sprite) return list[i].width / sprite.worldWidth;
        throw new Xunit.Sdk.XunitException($"{sprite.name} is not drawn");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheBoardIsNeverShownMagnified(int displayW, int displayH, int w, int h)
    {
        float largest = GameArt.LargestViewPixelsPerUnit(displayW, displayH);
        float artPixelsPerUnit = GameArt.ArtPixelsPerUnit(largest);
        if (displayW * displayH <= 1920 * 1080) Assert.Equal(GameArt.BasePixelsPerUnit, artPixelsPerUnit);

        using var host = new GameHost(width: w, height: h);
        host.Step(30);
        var art = GameArt.Shared;
        // The drawn size against the size the art would be drawn at on that display: at most one to one.
        foreach (var sprite in new[] { art.dieBody, art.pip, art.tile })
        {
            float scale = DrawnPixelsPerUnit(host, sprite) / artPixelsPerUnit;
            Assert.True(scale <= 1.0001f, $"{sprite.name} at {w}x{h} on {displayW}x{displayH}: drawn at {scale:0.000} of its picture");
        }
        float plate = DrawnPixelsPerUnit(host, art.boardPlate) / GameArt.PlatePixelsPerUnitFor(largest);
        Assert.True(plate <= 1.0001f, $"the plate at {w}x{h}: drawn at {plate:0.000} of its picture");
    }
}
