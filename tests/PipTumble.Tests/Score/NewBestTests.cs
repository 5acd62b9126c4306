using PipTumble.Game;
using PipTumble.Score;
using PipTumble.Tests.Screens;
using PipTumble.UI;

namespace PipTumble.Tests.Score;

/// <summary>A new best score is marked by the score the moment it happens, and on the game-over screen.</summary>
public class NewBestTests
{
    private static string BestCaption(GameHost host) => host.Label("InGameGUI", "Best/Caption").text;

    [Fact]
    public void TheMomentTheBestIsBeatenTheCaptionBySaysSoAndTheGameOverScreenToo()
    {
        using var host = new GameHost();
        var score = SceneLookup.Get<ScoreHandler>();
        Staged.model.standing.best = 10;
        SceneLookup.Get<GameManager>().RestartGame();
        host.Step(30);
        Assert.Equal("BEST", BestCaption(host));

        // Level with the best is not past it.
        Staged.Score(10);
        host.Step();
        Assert.Equal("BEST", BestCaption(host));
        Staged.Score(1);
        host.Step();
        Assert.Equal("NEW BEST", BestCaption(host));
        Assert.Equal(Theme.current.AccentText, host.Label("InGameGUI", "Best/Caption").color);

        host.EndGame(score.score);
        host.CloseAdIfShown();
        Assert.Equal("NEW BEST SCORE", host.Label("GameOverGUI", "ScoreCaption").text);

        // The next game has the new best to beat.
        host.Click("RestartButton", "GameOverGUI");
        Assert.Equal("BEST", BestCaption(host));
        Assert.Equal(Theme.current.TextDim, host.Label("InGameGUI", "Best/Caption").color);
        Staged.Score(5);
        host.EndGame(score.score);
        host.CloseAdIfShown();
        Assert.Equal("SCORE", host.Label("GameOverGUI", "ScoreCaption").text);
    }

    [Fact]
    public void TheFirstGameOfAllHasNoBestToBeat()
    {
        using var host = new GameHost();
        Staged.Score(40);
        host.Step();
        Assert.False(SceneLookup.Get<ScoreHandler>().newBest);
        Assert.Equal("BEST", BestCaption(host));
    }
}
