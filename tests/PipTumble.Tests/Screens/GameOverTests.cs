/*
 * Plays games to their end in a simulated host and checks what the end leaves behind: coins, the
 * picture of the board, leaderboard entries and the labels of the game-over screen. Most tests end
 * a game with host.EndGame, while two fill the nearly full board with a real drop to watch the
 * sequence frame by frame. Staged and SceneLookup are not handed the host, so each test builds its
 * GameHost first and stages values afterwards. Results are read from the live scene objects and
 * from the host's own records of sounds, captured texts and scores.
 */
using PipTumble.Game;
using PipTumble.Score;
using PipTumble.Services;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Screens;

/// <summary>The end of a game: coins, the leaderboard, the picture of the final board and the screen's numbers.</summary>
public class GameOverTests
{
    /// <summary>
    /// The share is a whole-number division by four that drops the remainder: 7 gives 1, 37 gives 9
    /// and 1003 gives 250.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(37, 9)]
    [InlineData(1003, 250)]
    public void AQuarterOfTheScoreIsAddedAsCoinsBeforeTheScreenShows(int score, int coins)
    {
        using var host = new GameHost();
        // Starting from 5 coins tells adding apart from overwriting: a score of 8 must leave 7,
        // not 2.
        Staged.SetCoins(5);
        host.EndGame(score);
        Assert.Equal(5 + coins, SceneLookup.Get<ScoreHandler>().coins);
        Assert.Equal(5 + coins, host.store.GetInt("SPECIALPOINTS"));
        // The label can only read the new total if the coins were added before the screen filled
        // in its texts.
        Assert.Equal((5 + coins).ToString(), host.Label("GameOverGUI", "Coins/Value").text);
        Assert.Equal(score.ToString(), host.Label("GameOverGUI", "Score").text);
    }

    [Fact]
    public void TheSequenceRunsInItsOrderAndThePictureShowsTheFinalBoardWithTheDisplay()
    {
        using var host = new GameHost();
        // Recording has to be on before the picture is taken, or capturedTexts would have nothing
        // to check.
        host.renderer.recordTexts = true;
        host.Step();
        host.SetBoard(ScreenFixtures.AlmostFull);
        host.OfferSingle(1);
        host.DropPieceAt(TileCentre(0, 0));
        // The picture is taken at the end of a frame in which the board and the display were still
        // drawn; the game-over screen comes only after it.
        host.StepUntil(() => SceneLookup.Get<ScreenshotHandler>().screenshot != null, 600);
        Assert.Contains("SCORE", host.renderer.capturedTexts);
        Assert.DoesNotContain("Game Over", host.renderer.capturedTexts);
        // The board alone has 25 tiles, so a count above 25 means more than bare tiles was drawn.
        Assert.True(host.renderer.capturedSprites > 25, "the board was not in the picture");
        Assert.Equal(1, host.Played("gameover"));
        Assert.False(host.ads.banners[0].visible);
        // One further frame separates the picture from the screen, which keeps the screen out of
        // its own picture.
        host.Step();
        Assert.True(host.Shown("GameOverGUI"));
        Assert.False(host.Shown("InGameGUI"));
        Assert.True(ScreenFixtures.CameraAway);
        Assert.Same(SceneLookup.Get<ScreenshotHandler>().screenshot, SceneLookup.Get<GUIManager>().gameOverGUI.screenshotImage.texture);
    }

    /// <summary>
    /// backAfter places the back key relative to the release: 0 puts it in the same frame, 1 sends
    /// it with no extra frame between, and 2 lets one frame pass first. The second value lists the
    /// steps that lead into the next game.
    /// </summary>
    [Theory]
    [InlineData(0, "again")]
    [InlineData(1, "again")]
    [InlineData(2, "again")]
    [InlineData(1, "over home, play")]
    [InlineData(2, "over home, play")]
    public void AGameOverThatLandsWhileThePauseScreenOpensClosesItAndTheNextGameIsNotPaused(int backAfter, string next)
    {
        using var host = new GameHost();
        host.renderer.recordTexts = true;
        host.Step();
        host.SetBoard(ScreenFixtures.AlmostFull);
        host.OfferSingle(1);
        // The last die is released; the back key comes a few frames later, as the board fills.
        var path = Gestures.DropPath(host, TileCentre(0, 0)).ToList();
        // Only the last entry of the path, the release, can carry the back key, and only when
        // backAfter is 0.
        for (int i = 0; i < path.Count; i++) host.input.Enqueue(path[i].held, path[i].at, back: backAfter == 0 && i == path.Count - 1);
        host.Step(path.Count);
        if (backAfter > 0)
        {
            host.Step(backAfter - 1);
            host.Back();
        }
        // Either screen may be up here, depending on which won the race; the checks after the wait
        // hold for both outcomes.
        Assert.True(host.Shown("PauseGUI") || host.Shown("GameOverGUI"));

        host.StepUntil(() => host.Shown("GameOverGUI"), 600);
        Assert.False(host.Shown("PauseGUI"), "the pause screen stayed open under the game-over screen");
        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        // A pause screen that had been open during the capture would have left its RESUME text in
        // the picture.
        Assert.DoesNotContain("RESUME", host.renderer.capturedTexts);

        // An ad may be showing at this point, so it is closed before the steps press any button.
        host.CloseAdIfShown();
        foreach (var step in next.Split(", ")) FlowTests.Do(host, step);
        Assert.True(host.Shown("InGameGUI"));
        Assert.False(host.Shown("PauseGUI"));
        Assert.False(SceneLookup.Get<GameManager>().gamePaused, "the next game came up paused");
    }

    [Fact]
    public void EachGameOverReplacesThePictureAndLetsTheOldOneGo()
    {
        using var host = new GameHost();
        host.EndGame();
        host.CloseAdIfShown();
        var first = SceneLookup.Get<ScreenshotHandler>().screenshot!;
        host.Click("RestartButton", "GameOverGUI");
        host.EndGame();
        var second = SceneLookup.Get<ScreenshotHandler>().screenshot!;
        Assert.NotSame(first, second);
        // The handler owns the texture it made: the replaced one must be released, while the one
        // on screen must stay usable.
        Assert.True(first.released);
        Assert.False(second.released);
        Assert.Same(second, SceneLookup.Get<GUIManager>().gameOverGUI.screenshotImage.texture);
    }

    [Fact]
    public void TheLeaderboardKeepsFinishedGamesAndNothingFromAGameLeftThroughThePauseScreen()
    {
        using var host = new GameHost();
        host.EndGame(41);
        host.CloseAdIfShown();
        host.Click("HomeButton", "GameOverGUI");
        host.Click("PlayButton", "MainMenuGUI");
        // 99 would head the list if the abandoned game were reported, so a leak could not go
        // unnoticed.
        Staged.Score(99);
        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        host.Click("PlayButton", "MainMenuGUI");
        host.EndGame(0);
        host.Step(3); // the service answers on a later frame

        var kept = host.games.Scores(GameScene.LeaderboardId);
        // A finished game with a score of 0 still counts as an entry, listed after the better 41.
        Assert.Equal(new long[] { 41, 0 }, kept.Select(e => e.score));
        Assert.All(kept, e => Assert.Equal("Player", e.player));
    }

    [Fact]
    public void TheLeaderboardKeepsTheBestTenAndItsScreenListsThem()
    {
        using var host = new GameHost();
        // Twelve scores from 10 to 120 arrive worst first, so the list must both sort them and
        // push out 10 and 20.
        for (int i = 1; i <= 12; i++) SceneLookup.Get<Leaderboard>().reportScore(i * 10);
        host.Step(2);
        Assert.Equal(new long[] { 120, 110, 100, 90, 80, 70, 60, 50, 40, 30 }, host.games.Scores(GameScene.LeaderboardId).Select(e => e.score));

        host.Click("PauseButton", "InGameGUI");
        host.Click("HomeButton", "PauseGUI");
        host.Click("LeaderboardButton", "MainMenuGUI");
        var screen = host.games.openScreen!;
        Assert.NotNull(screen);
        var card = screen.transform.Find("Card")!;
        Assert.Equal(10, Enumerable.Range(0, card.childCount).Count(i => card.GetChild(i).gameObject.name == "Row"));
        // The list covers the menu: its buttons cannot be pressed through it.
        host.Click(host.Button("PlayButton", "MainMenuGUI"));
        Assert.True(host.Shown("MainMenuGUI"));
        host.Click(host.games.screenClose!);
        Assert.Null(host.games.openScreen);
    }

    [Fact]
    public void ASecondLeaderboardInTheSameRunRemovesItselfAndTheFirstStaysInCharge()
    {
        using var host = new GameHost();
        var first = SceneLookup.Get<Leaderboard>();
        // The differing ID is set while the behaviour is being added; the step that follows gives
        // the duplicate a frame in which to remove itself.
        var second = new SceneObject("Leaderboard 2").AddBehaviour<Leaderboard>(l => l.googlePlayLeaderboardID = "other");
        host.Step();
        Assert.Same(first, SceneLookup.Get<Leaderboard>());
        Assert.True(second.gameObject.isDestroyed);
        Assert.True(first.gameObject.keepAcrossScenes);
    }

    [Fact]
    public void AScoreReportedBeforeTheSignInAnswerArrivesIsStillKept()
    {
        // No frame is stepped after the host is built, which keeps the sign-in answer outstanding
        // when the score is reported.
        using var host = new GameHost(play: false);
        // Before the first frame the sign-in answer has not come back yet.
        Assert.False(SceneLookup.Get<Leaderboard>().isLogged);
        SceneLookup.Get<Leaderboard>().reportScore(0);
        host.Step(3);
        Assert.True(SceneLookup.Get<Leaderboard>().isLogged);
        Assert.Equal(new long[] { 0 }, host.games.Scores(GameScene.LeaderboardId).Select(e => e.score));
    }

    [Fact]
    public void TheScreenShowsTheNewLevelWhenTheGameCrossedOne()
    {
        using var host = new GameHost();
        // 1900 from earlier games plus 200 from this one makes 2100, which must show as level 3
        // with a tenth of the circle filled.
        Staged.model.standing.lifetimeScore = 1900;
        Staged.Score(200);
        Staged.model.merges += 3;
        // Ending with the score already staged keeps the 200 points that carry the total over the
        // level.
        host.EndGame(SceneLookup.Get<ScoreHandler>().score);
        Assert.Equal("3", host.Label("GameOverGUI", "LevelCircle/Level").text);
        Assert.Equal("3", host.Label("GameOverGUI", "Merges/Value").text);
        Assert.Equal(0.1f, SceneLookup.Get<GUIManager>().gameOverGUI.levelCircleFilled.fillAmount, 3);
    }
}
