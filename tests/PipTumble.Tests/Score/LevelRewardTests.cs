using PipTumble.Score;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Score;

/// <summary>A level brings coins, paid once, at the first game over that reaches it; the menu and the game-over screen say what comes.</summary>
public class LevelRewardTests
{
    private static GameHost Launched(int lifetime, int? rewarded)
    {
        var host = new GameHost(play: false);
        host.store.SetInt("LIFETIMESCORE", lifetime);
        if (rewarded is int r) host.store.SetInt(StandingPrefs.LevelPaidKey, r);
        host.Restart();
        host.Step(2);
        return host;
    }

    [Theory]
    // A game that ends at a new level pays that level; one that ends where the last paid, nothing.
    [InlineData(1200, 1, 10, 2, "LEVEL 2! +10 COINS")]
    [InlineData(1200, 2, 0, 2, "LEVEL 3 BRINGS 15 COINS")]
    // Levels never paid (a store from before the rewards) are all paid at the next game over.
    [InlineData(3500, null, 10 + 15 + 20, 4, "LEVEL 4! +45 COINS")]
    [InlineData(500, null, 0, 1, "LEVEL 2 BRINGS 10 COINS")]
    public void AGameOverPaysEveryLevelReachedAndNotYetPaid(int lifetime, int? rewarded, int coins, int keptLevel, string said)
    {
        using var host = Launched(lifetime, rewarded);
        host.StartPlaying();
        int before = SceneLookup.Get<ScoreHandler>().coins;
        host.EndGame();
        Assert.Equal(before + coins, SceneLookup.Get<ScoreHandler>().coins);
        Assert.Equal(keptLevel, host.store.GetInt(StandingPrefs.LevelPaidKey, 1));
        Assert.Equal(said, host.Label("GameOverGUI", "LevelReward").text);

        // Paid once: the next game over at the same level pays nothing, across a launch too.
        host.Restart();
        host.Step(2);
        host.StartPlaying();
        before = SceneLookup.Get<ScoreHandler>().coins;
        host.EndGame();
        Assert.Equal(before, SceneLookup.Get<ScoreHandler>().coins);
        Assert.StartsWith($"LEVEL {LevelHandler.GetLevelByExp(SceneLookup.Get<ScoreHandler>().lifetimeScore) + 1} BRINGS", host.Label("GameOverGUI", "LevelReward").text);
    }

    [Fact]
    public void TheMenuSaysWhatTheNextLevelBrings()
    {
        using var host = Launched(2100, 3);
        Assert.Equal("LEVEL 4 BRINGS 20 COINS", host.Label("MainMenuGUI", "LevelReward").text);
        Staged.model.standing.lifetimeScore = 3000;
        host.Step();
        Assert.Equal("LEVEL 5 BRINGS 25 COINS", host.Label("MainMenuGUI", "LevelReward").text);
    }
}
