using PipTumble.Game;
using PipTumble.Rules;
using PipTumble.Tests.Screens;

namespace PipTumble.Tests.Game;

/// <summary>The game of the day: the same pieces for everyone on a date, another game the next day, its own best and the days in a row.</summary>
public sealed class DailyGameTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    /// <summary>A launch (its own random seed) straight into a day's game; the first pieces it offers, a trash at a time.</summary>
    private static (string pieces, string record) FirstPieces(DateOnly day, ulong seed)
    {
        using var host = new GameHost(seed: seed, play: false, options: new GameScene.Options { dailyDay = day, startDaily = true });
        host.Step(5);
        var close = host.engine.FindObject("TutorialGUI") != null ? host.Button("CloseButton", "TutorialGUI") : null;
        if (close != null) host.Click(close);
        Assert.Equal(day, SceneLookup.Get<GameManager>().model.daily);
        var pieces = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            pieces.Add(string.Join("", SceneLookup.Get<GameManager>().model.piece.ToArray()));
            host.DrawNextPiece();
            host.Step(30);
        }
        var path = Path.Combine(host.dataDir, GameRecorder.FolderName, SceneLookup.Get<GameRecorder>().fileName!);
        return (string.Join(" ", pieces), File.ReadAllText(path));
    }

    [Fact]
    public void TwoLaunchesOnOneDateGetTheSamePiecesAndTheNextDateAnother()
    {
        var first = FirstPieces(Christmas, seed: 1);
        var second = FirstPieces(Christmas, seed: 77);
        Assert.Equal(first.pieces, second.pieces);
        Assert.Contains("\ndaily 2026-12-25\n", first.record);
        // The record alone gives the day's start: its header is the same for both launches.
        Assert.Equal(first.record[..first.record.IndexOf("daily", StringComparison.Ordinal)], second.record[..second.record.IndexOf("daily", StringComparison.Ordinal)]);
        Assert.NotEqual(first.pieces, FirstPieces(Christmas.AddDays(1), seed: 1).pieces);
        Assert.NotEqual(DailySeed.Of(Christmas), DailySeed.Of(Christmas.AddDays(1)));
        // The record's start is the day's own, as a board of the day can check.
        var s = DailySeed.StartState(Christmas);
        Assert.Contains($"\nrandom {s.s0} {s.s1} {s.s2} {s.s3}\n", first.record);
    }

    /// <summary>The days played in a row, as days pass: (day played or looked at, played?, streak seen).</summary>
    [Theory]
    [InlineData("0 play 1, 1 play 2, 2 play 3", 3)]
    [InlineData("0 play 1, 0 play 1, 1 play 2", 2)]
    [InlineData("0 play 1, 1 play 2, 2 look 2", 2)]
    [InlineData("0 play 1, 1 play 2, 3 look 0", 0)]
    [InlineData("0 play 1, 1 play 2, 3 play 1, 4 play 2", 2)]
    [InlineData("5 play 1, 3 look 0, 3 play 1, 4 play 2", 2)] // the clock set back: the later day counts as none
    [InlineData("kept 1468, 0 look 0, 0 play 1, 1 play 2, 2 play 3", 3)] // a last day four years ahead, left by a clock set so
    [InlineData("kept max, 0 look 0, 0 play 1, 1 play 2", 2)]
    public void TheStreakCountsDaysInARowAndStartsAgainAfterAGap(string days, int last)
    {
        using var host = new GameHost(play: false);
        host.Step(2);
        var daily = SceneLookup.Get<DailyGame>();
        foreach (var step in days.Split(", "))
        {
            var w = step.Split(' ');
            if (w[0] == "kept")
            {
                // What an earlier launch kept: a streak up to that last day.
                host.store.SetInt("DAILYSTREAK", 9);
                host.store.SetInt("DAILYLASTDAY", w[1] == "max" ? int.MaxValue : Christmas.AddDays(int.Parse(w[1])).DayNumber);
                continue;
            }
            var day = Christmas.AddDays(int.Parse(w[0]));
            daily.today = () => day;
            if (w[1] == "play") daily.Started(day);
            Assert.True(int.Parse(w[2]) == daily.streak, $"{step}: streak {daily.streak}");
        }
        Assert.Equal(last, daily.streak);
        // Kept across launches.
        var today = daily.today();
        host.Restart();
        SceneLookup.Get<DailyGame>().today = () => today;
        Assert.Equal(last, SceneLookup.Get<DailyGame>().streak);
    }

    [Fact]
    public void ADailyGameEndsIntoItsBestAndIsContinuedAsTheDailyGame()
    {
        using var host = new GameHost(play: false, options: new GameScene.Options { dailyDay = Christmas });
        host.Step(5);
        host.Click("DailyButton", "MainMenuGUI");
        var close = host.engine.FindObject("TutorialGUI") != null ? host.Button("CloseButton", "TutorialGUI") : null;
        if (close != null) host.Click(close);
        Assert.Equal(Christmas, SceneLookup.Get<GameManager>().model.daily);
        Assert.Equal("DAILY 25 DEC", host.Label("InGameGUI", "Daily").text);
        var bot = new PipTumble.Tests.Bot.PlayerBot(host, 5);
        for (int i = 0; i < 3; i++)
        {
            host.StepUntil(PipTumble.Tests.Bot.PlayerBot.ReadyForInput, 2000);
            bot.PlayMove();
        }
        host.StepUntil(PipTumble.Tests.Bot.PlayerBot.ReadyForInput, 2000);
        host.Step(5);
        host.Restart();
        host.Step(2);
        Assert.Equal(Christmas, SceneLookup.Get<GameInProgress>().savedDaily);
        host.Click("PlayButton", "MainMenuGUI");
        Assert.Equal(Christmas, SceneLookup.Get<GameManager>().model.daily);
        host.StepUntil(PipTumble.Tests.Bot.PlayerBot.ReadyForInput, 2000);
        bot.host = host;
        bot.PlayGame();
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 900);
        host.CloseAdIfShown();
        host.Step(5);
        Assert.Equal(SceneLookup.Get<GameManager>().model.score, SceneLookup.Get<DailyGame>().bestToday);
        Assert.Equal(1, SceneLookup.Get<DailyGame>().streak);
        Assert.StartsWith("DAILY 25 DEC", host.Label("GameOverGUI", "Daily").text);
        // AGAIN is another try of the day's game.
        host.Click("RestartButton", "GameOverGUI");
        Assert.Equal(Christmas, SceneLookup.Get<GameManager>().model.daily);
    }
}
