using PipTumble.Game;
using PipTumble.UI;

using static PipTumble.WindowedTests.WindowLayout;
using static PipTumble.WindowedTests.DesktopFixture;

namespace PipTumble.WindowedTests;

/// <summary>The share card in the real window: from game over to a picture saved in the pictures folder, then the quit question.</summary>
public sealed class ShareWindowTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    /// <summary>
    /// Holds the replay, the data folder and the pictures folder of the run, so one delete clears
    /// them together.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-share-window-" + Guid.NewGuid().ToString("N"));

    public ShareWindowTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// From the menu to the share card in a window of the layout's size (play, the tutorial closed, one
    /// die on the last free tile, SHARE); then, when asked, SAVE, the card closed, the menu, and the
    /// quit question answered by Enter.
    /// </summary>
    private static string Replay(Layout l, int height = ViewH, bool onToTheQuit = true)
    {
        var lines = new List<string>();
        void Line(FormattableString s) => lines.Add(FormattableString.Invariant(s));
        void Click(int frame, Vector2 p)
        {
            Line($"{frame} down {p.X:0.#} {p.Y:0.#}");
            Line($"{frame + 2} up {p.X:0.#} {p.Y:0.#}");
        }
        Click(SplashFrames + 30, l.buttons["play"]);
        Click(SplashFrames + 70, l.buttons["gotIt"]);
        // One die on the last free tile ends the game.
        var away = l.home - new Vector2(0, 110f * height / ViewH);
        var target = l.Point(TileWorld(0, 0)) + new Vector2(0, l.lift);
        int f = SplashFrames + 110;
        Line($"{f} down {l.home.X:0.#} {l.home.Y:0.#}");
        for (int i = 1; i <= 6; i++) { var p = Vector2.Lerp(l.home, away, i / 6f); Line($"{++f} move {p.X:0.#} {p.Y:0.#}"); }
        for (int i = 1; i <= 12; i++) { var p = Vector2.Lerp(away, target, i / 12f); Line($"{++f} move {p.X:0.#} {p.Y:0.#}"); }
        Line($"{f + 10} up {target.X:0.#} {target.Y:0.#}");
        Click(SplashFrames + 250, l.buttons["share"]);
        if (onToTheQuit)
        {
            Click(SplashFrames + 290, l.buttons["save"]);
            Line($"{SplashFrames + 320} back");
            Click(SplashFrames + 340, l.buttons["menu"]);
            Line($"{SplashFrames + 380} back");
            Line($"{SplashFrames + 410} enter");
        }
        return string.Join("\n", lines) + "\n";
    }


    public static TheoryData<Theme.Kind, int, int> LooksAndSizes()
    {
        var data = new TheoryData<Theme.Kind, int, int>();
        foreach (var kind in Enum.GetValues<Theme.Kind>())
            foreach (var (w, h) in new[] { (400, 700), (540, 960), (1000, 1000), (1920, 1080) })
                data.Add(kind, w, h);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(LooksAndSizes))]
    public void TheShareCardIsPicturedInEveryLookAndWindowSize(Theme.Kind kind, int width, int height)
    {
        DesktopFixture.SkipUnlessPossible();
        // Twelve games in windows of their own, when asked; a plain run pictures the card once, at 540 x 960, in the test of SAVE.
        Skip.IfNot(DesktopFixture.AllLooks, "the share card is pictured in every look and size with PIPTUMBLE_ALL_LOOKS=1");
        var layout = Layout.Read(width, height);
        // Where the card's face shows between the picture and the buttons: the empty status line's middle.
        var (face, saveWidth) = ReadHeadless(width, height, new[] { "GameOverGUI" }, host =>
        {
            SceneLookup.Get<PipTumble.Services.ShareManager>().share();
            host.Step(2);
            var p = host.engine.ui.ScreenPointOf(host.shareCard.card!.transform.Find("Card")!.Find("Status")!.gameObject.GetBehaviour<UiText>()!);
            return (new Vector2(p.X, height - p.Y), host.shareCard.saveButton!.worldRect.width * host.engine.ui.scale);
        });
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, FileKeyValueStore.FileName), $"{{\"THEME\": {(int)kind}}}");
        string replay = Path.Combine(_dir, "replay.txt");
        File.WriteAllText(replay, Replay(layout, height, onToTheQuit: false));
        string card = Path.Combine(DesktopFixture.ArtifactDir, $"share-card-{kind}-{width}x{height}.png".ToLowerInvariant());
        File.Delete(card);

        var run = _desktop.Run(new[]
        {
            "--data-dir", data, "--size", $"{width}x{height}", "--seed", "2", "--board", AlmostFull, "--replay", replay,
            "--frames", $"{SplashFrames + 290}", "--screenshot", card,
        }, screen: width > 1280 ? $"{width}x{height}" : "1280x1024");
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");

        // The card in the look's colours: its face beside the picture, SAVE in the look's accent.
        var look = Theme.Of(kind);
        var img = PngFile.Decode(File.ReadAllBytes(card));
        Assert.Equal((width, height), (img.width, img.height));
        Assert.True(Near(look.Card, At(img, face), 0.04f), $"the card shows {At(img, face)} at {face}, the look's card is {look.Card}");
        // On the button's face, left of its word.
        var save = layout.buttons["save"] - new Vector2(0.38f * saveWidth, 0);
        Assert.True(Near(look.Accent, At(img, save), 0.05f), $"SAVE shows {At(img, save)}, the look's accent is {look.Accent}");
    }

    [SkippableFact]
    public void TheShareCardSavesThePictureIntoThePicturesFolderAndEnterAnswersTheQuitQuestion()
    {
        DesktopFixture.SkipUnlessPossible();
        var layout = Layout.Read();
        Directory.CreateDirectory(_dir);
        string replay = Path.Combine(_dir, "replay.txt"), pictures = Path.Combine(_dir, "Pictures"), never = Path.Combine(_dir, "never.png");
        File.WriteAllText(replay, Replay(layout));
        string card = Path.Combine(DesktopFixture.ArtifactDir, "share-card.png"), saved = Path.Combine(DesktopFixture.ArtifactDir, "share-saved.png");
        string question = Path.Combine(DesktopFixture.ArtifactDir, "quit-question.png");

        // The shots sit between the steps: 280 before the save press at 290, 310 between it and
        // the back at 320, 400 between the second back at 380 and enter at 410. The frame limit of
        // 600 lies well after enter, so the final screenshot is written only if the game failed to
        // quit. The pictures folder is redirected through the environment, away from the user's
        // own.
        var run = _desktop.Run(new[]
        {
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{ViewW}x{ViewH}", "--seed", "2", "--board", AlmostFull, "--replay", replay,
            "--shot", $"{SplashFrames + 280}", card, "--shot", $"{SplashFrames + 310}", saved, "--shot", $"{SplashFrames + 400}", question,
            "--frames", $"{SplashFrames + 600}", "--screenshot", never,
        }, environment: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");
        // Enter on the quit question ended the run before its last frame.
        Assert.False(File.Exists(never), "the game ran to its last frame: Enter did not quit");

        // The card: in the game's colours, its save button in the accent colour.
        var img = PngFile.Decode(File.ReadAllBytes(card));
        Assert.True(Near(Palette.Card, At(img, new Vector2(45, 700)), 0.04f), $"the card shows {At(img, new Vector2(45, 700))}");
        Assert.True(Near(Palette.Accent, At(img, layout.buttons["save"] - new Vector2(55, 0)), 0.05f), "the save button is not shown");

        // The saved picture: the game-over screen at the press, with the final board in its thumbnail.
        var files = Directory.GetFiles(pictures);
        // One press on save must leave exactly one picture.
        Assert.Single(files);
        Assert.StartsWith("Pip Tumble ", Path.GetFileName(files[0]));
        var shot = PngFile.Decode(File.ReadAllBytes(files[0]));
        Assert.Equal((ViewW, ViewH), (shot.width, shot.height));
        var p = WindowPoint(FaceSpot(2, 2));
        // The tile's point is turned into a fraction of the window and laid over the thumbnail's
        // rectangle: a point halfway across the window lands halfway across the thumbnail.
        var middle = At(shot, new Vector2(layout.thumbnail.x + p.X / ViewW * layout.thumbnail.width, layout.thumbnail.y + p.Y / ViewH * layout.thumbnail.height));
        var values = BoardPreset.Parse(AlmostFull)!;
        // Die values start at 1 and the colours at index 0, hence the minus one.
        Assert.True(Near(Palette.Dice[values[2, 2] - 1], middle, 0.08f), $"the saved picture's thumbnail shows {middle}");

        img = PngFile.Decode(File.ReadAllBytes(saved));
        // The log must name the folder the picture went to.
        Assert.Contains(pictures, File.ReadAllText(Path.Combine(_dir, "data", "pip-tumble.log")));
        img = PngFile.Decode(File.ReadAllBytes(question));
        Assert.True(Near(Palette.Accent, At(img, layout.buttons["quit"] - new Vector2(150, 0)), 0.05f), "the quit question is not shown");
    }
}
