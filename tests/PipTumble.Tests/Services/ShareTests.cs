using PipTumble.Services;
using PipTumble.Tests.Screens;
using PipTumble.UI;

namespace PipTumble.Tests.Services;

/// <summary>The game-over share: the picture written, the request handed over, the card and its buttons.</summary>
public class ShareTests
{
    private static string SharedFile(GameHost host) => Path.Combine(host.temporaryDir, "shared img.png");

    /// <summary>A game played to its end, the ad card closed, with captures that show the interface's panels and pictures.</summary>
    private static GameHost AtGameOver(string? temporaryDir = null)
    {
        var host = new GameHost(temporaryDir: temporaryDir);
        host.renderer.recordPicture = true;
        host.EndGame(37);
        host.CloseAdIfShown();
        host.Step(30); // the screen has faded in
        return host;
    }

    private static void Share(GameHost host, int expectedRequests)
    {
        host.Click("ShareButton", "GameOverGUI");
        host.StepUntil(() => host.shareCard.requests.Count >= expectedRequests, 10);
    }

    [Fact]
    public void TheSharedPictureIsTheGameOverScreenAtThePressWithItsThumbnail()
    {
        using var host = AtGameOver();
        var board = SceneLookup.Get<ScreenshotHandler>().screenshot!;
        int sounds = host.Played("button");
        Share(host, 1);

        var request = host.shareCard.requests.Single();
        Assert.Equal(new[] { (SharedFile(host), (string?)null) }, request.files);
        Assert.Equal("Pip Tumble", request.subject);
        // The game's score is in the message.
        Assert.Equal("I scored 37 in Pip Tumble. Can you beat it? https://piptumble.example", request.text);
        Assert.Equal(sounds + 1, host.Played("button"));

        var shared = PngFile.Decode(File.ReadAllBytes(SharedFile(host)));
        Assert.Equal((540, 960), (shared.width, shared.height));
        // The thumbnail's middle shows the stored picture's middle, and the frame around it is the
        // game-over screen's: the stored picture (the board with the display) has no such frame there.
        var thumb = SceneLookup.Get<GUIManager>().gameOverGUI.screenshotImage;
        var centre = host.engine.ui.ScreenPointOf(thumb);
        int cx = (int)centre.X, cy = 960 - (int)centre.Y;
        Assert.Equal(board.GetPixel(board.width / 2, board.height / 2), shared.GetPixel(cx, cy));
        int frameY = (int)((thumb.worldRect.y - 8) * 960 / UiSystem.ReferenceHeight);
        Assert.Equal(Image.ToByte(Palette.Text.color.r), shared.pixels[(frameY * 540 + cx) * 4]);
        Assert.NotEqual(shared.GetPixel(cx, frameY), board.GetPixel(cx, frameY));
        // The stored picture stays as it was, for the screen to go on showing.
        Assert.Same(board, SceneLookup.Get<ScreenshotHandler>().screenshot);
        Assert.False(board.released);
        Assert.Same(board, thumb.texture);

        // The card shows what was written, over the game-over screen, which stays.
        Assert.NotNull(host.shareCard.card);
        Assert.Equal(shared.pixels, host.shareCard.picture!.pixels);
        Assert.True(host.Shown("GameOverGUI"));
    }

    [Fact]
    public void TwoQuickPressesRunTwoSequencesAndTwoShareRequests()
    {
        using var host = AtGameOver();
        var screen = SceneLookup.Get<GUIManager>().gameOverGUI;
        int sounds = host.Played("button");
        // Both presses land before the first share has captured anything (a phone's sheet takes a moment to come up).
        screen.OnShareButtonClick();
        screen.OnShareButtonClick();
        host.Step();
        Assert.Equal(2, host.shareCard.requests.Count);
        Assert.All(host.shareCard.requests, r => Assert.Equal(SharedFile(host), r.files[0].path));
        Assert.Equal(sounds + 2, host.Played("button"));
        Assert.NotNull(host.shareCard.card);
        Assert.True(host.Shown("GameOverGUI"));
        Assert.Equal(0, host.log.Count(LogLevel.Warning, "shared img.png"));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void AShareAfterTheWindowChangedSizeCapturesTheNewSize(int width, int height)
    {
        using var host = AtGameOver();
        host.Resize(width, height);
        host.Step();
        Share(host, 1);
        var shared = PngFile.Decode(File.ReadAllBytes(SharedFile(host)));
        Assert.Equal((width, height), (shared.width, shared.height));
        Assert.Equal((width, height), (host.shareCard.picture!.width, host.shareCard.picture.height));

        // A wide picture fills the card's width, and the text follows it as closely as under a tall one
        // (it stood where a tall picture would have ended, under a gap as high as the picture).
        host.Step();
        var card = host.shareCard.card!.transform.Find("Card")!;
        UiRect Rect(string name) => card.Find(name)!.gameObject.GetBehaviour<UiElement>()!.worldRect;
        float unit = card.gameObject.GetBehaviour<UiElement>()!.worldRect.width / 960f, frameBottom = Rect("Frame").y + Rect("Frame").height;
        Assert.InRange((Rect("Text").y - frameBottom) / unit, 20f, 30f);
        Assert.True(Rect("Frame").width / unit > (width > height ? 880f : 480f), $"the picture is {Rect("Frame").width / unit} wide");
    }

    [Fact]
    public void AnUnwritableTemporaryFolderIsLoggedOnceAndNoCardOpensAndTheGameGoesOn()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pt-share-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A plain file where the folder should be: nothing can be written under it (even by root).
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "");
        try
        {
            using var host = AtGameOver(temporaryDir: Path.Combine(blocked, "tmp"));
            int before = host.log.lines.Count;
            host.Click("ShareButton", "GameOverGUI");
            host.Step(30);
            Assert.Empty(host.shareCard.requests);
            Assert.Null(host.shareCard.card);
            var lines = host.log.lines.Skip(before).Where(l => l.message.Contains("shared img.png")).ToList();
            Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, lines[0].level);
            Assert.True(host.Shown("GameOverGUI"));
            host.Click("RestartButton", "GameOverGUI");
            Assert.True(host.Shown("InGameGUI"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheCardSavesNewPicturesCopiesTheTextOpensThePictureAndCloses()
    {
        using var host = AtGameOver();
        Share(host, 1);
        var card = host.shareCard;
        string pictures = Path.Combine(host.dataDir, "Pictures");

        host.Click(card.saveButton!);
        host.Click(card.saveButton!);
        var saved = Directory.GetFiles(pictures).OrderBy(f => f).ToArray();
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.StartsWith("Pip Tumble ", Path.GetFileName(f)));
        Assert.All(saved, f => Assert.Equal(File.ReadAllBytes(SharedFile(host)), File.ReadAllBytes(f)));
        Assert.Contains(card.lastSaved, saved);
        Assert.Equal("Saved in " + pictures, card.status);

        host.Click(card.copyButton!);
        Assert.Equal(string.Format(GameScene.ScoredShareMessage, 37), host.clipboard.text);
        Assert.Equal("The text is on the clipboard.", card.status);

        host.Click(card.openButton!);
        Assert.Equal(new[] { Path.GetFullPath(SharedFile(host)) }, host.urls.opened);

        host.Click(card.closeButton!);
        Assert.Null(card.card);
        Assert.True(host.Shown("GameOverGUI"));

        // Shared again, the back key closes the card and goes no further.
        Share(host, 2);
        host.Back();
        Assert.Null(card.card);
        Assert.True(host.engine.backKeyTaken);
        Assert.True(host.Shown("GameOverGUI"));
    }
}
