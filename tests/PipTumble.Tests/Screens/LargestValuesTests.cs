/*
 * Writes a save file with values at or near the integer limit, starts a host on it and measures
 * where the menu and the game-over screen place the level and the coins. Each screen is tried in a
 * tall and a wide window. The file has to exist before the host is built, and the temporary folder
 * is removed after each case.
 */
namespace PipTumble.Tests.Screens;

/// <summary>
/// The largest values a saved file may hold are drawn in their places: the level inside its ring, the
/// coins clear of the coin (the text shrinks to its place, so the place itself must be right).
/// </summary>
public sealed class LargestValuesTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so no two cases share a save file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-largest-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Finds the first part of the path under the screen and leaves the rest to FindIn:
    /// "Coins/Icon" finds Coins, then Icon in it, while plain "Coins" returns that object's own
    /// element. The "is var o" pattern matches whatever it is given and only names the object.
    /// </summary>
    private static UiElement Element(GameHost host, string screen, string path) =>
        host.engine.FindObject(screen)!.transform.Find(path.Split('/')[0])!.gameObject is var o && path.Contains('/')
            ? FindIn(o, path[(path.IndexOf('/') + 1)..])
            : o.GetBehaviour<UiElement>()!;

    private static UiElement FindIn(SceneObject o, string path)
    {
        var t = o.transform;
        foreach (var part in path.Split('/')) t = t.Find(part)!;
        return t.gameObject.GetBehaviour<UiElement>()!;
    }

    [Theory]
    [InlineData("MainMenuGUI", 540, 960)]
    [InlineData("MainMenuGUI", 1600, 900)]
    [InlineData("GameOverGUI", 540, 960)]
    [InlineData("GameOverGUI", 1600, 900)]
    public void TheLevelStaysInItsRingAndTheCoinsClearOfTheCoin(string screen, int width, int height)
    {
        // The coins start 1000 below the limit, which leaves room for those a game over adds.
        File.WriteAllText(Path.Combine(_dir, FileKeyValueStore.FileName),
            $"{{\"LIFETIMESCORE\": {int.MaxValue}, \"SPECIALPOINTS\": {int.MaxValue - 1000}, \"HIGHSCORE\": {int.MaxValue}}}");
        using var host = new GameHost(dataDir: _dir, width: width, height: height, play: screen == "GameOverGUI");
        if (screen == "GameOverGUI") host.EndGame();
        host.Step(60);

        // 2147483647 / 1000 is 2147483 in whole numbers, and levels count from 1.
        Assert.Equal("2147484", host.Label(screen, "LevelCircle/Level").text);
        var disc = Element(host, screen, "LevelCircle/Disc").worldRect;
        var level = Element(host, screen, "LevelCircle/Level").worldRect;
        // Every corner of the number's place is inside the disc.
        float r = disc.width / 2, cx = disc.x + r, cy = disc.y + disc.height / 2;
        // A disc has no dents, so four corners inside it mean the whole rectangle is inside.
        // Comparing squares avoids taking a root.
        foreach (var (x, y) in new[] { (level.x, level.y), (level.x + level.width, level.y), (level.x, level.y + level.height), (level.x + level.width, level.y + level.height) })
            Assert.True((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, $"a corner of the level's place ({x}, {y}) is outside its ring");

        var coin = Element(host, screen, "Coins/Icon").worldRect;
        var coins = Element(host, screen, "Coins/Value").worldRect;
        var card = Element(host, screen, "Coins").worldRect;
        Assert.True(coins.x >= coin.x + coin.width, "the coins' place starts under the coin");
        Assert.True(coins.x + coins.width <= card.x + card.width, "the coins' place runs off the card");
    }
}
