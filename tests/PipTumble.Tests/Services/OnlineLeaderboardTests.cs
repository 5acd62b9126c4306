using System.Net.Sockets;
using System.Net;
using System.Text;
using PipTumble.Game;
using PipTumble.Rules;
using PipTumble.Services;
using PipTumble.Tests.Bot;
using PipTumble.UI;

namespace PipTumble.Tests.Services;

/// <summary>The game on an online games service whose server cannot be reached: it plays on, queues each finished game's record, and its board says it is offline.</summary>
public class OnlineLeaderboardTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is read while the listener is open. Leaving
    /// the method disposes the listener, so connections to the returned address are refused unless
    /// something else takes the port.
    /// </summary>
    private static Uri ClosedPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFinishedGameIsQueuedWithARecordThatReplaysToItsScoreAndTheBoardSaysItIsOfflineOrItStaysLocal(bool daily)
    {
        OnlineGamesService? online = null;
        var day = new DateOnly(2026, 12, 24);
        var options = daily ? new GameScene.Options { dailyDay = day, startDaily = true } : null;
        using var host = new GameHost(seed: 8, play: false, options: options, games: folder => online = new OnlineGamesService(ClosedPort(), folder, ScoreBoards.AllTime, "Tester"));
        host.Step(5);
        if (!daily) host.StartPlaying();
        else if (host.engine.FindObject("TutorialGUI") != null) host.Click(host.Button("CloseButton", "TutorialGUI"));
        var bot = new PlayerBot(host, 8);
        for (int move = 0; move < 1000 && !PlayerBot.GameIsOver(); move++)
        {
            host.StepUntil(() => PlayerBot.ReadyForInput() || PlayerBot.GameIsOver(), 2000);
            if (!PlayerBot.GameIsOver()) bot.PlayMove();
        }
        host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
        int score = SceneLookup.Get<GameManager>().model.score;
        if (!daily)
        {
            // The service deals an all-time game's dice; without them (it cannot be reached) the game is
            // played on dice of its own, is not sent, and the game-over screen says it stays local.
            var proof = SceneLookup.Get<GameRecorder>()!.finishedText!;
            Assert.Equal(OnlineGamesService.LocalOnlyReason, online!.LocalOnly(proof));
            host.Step(2);
            Assert.Equal(OnlineGamesService.LocalOnlyReason, SceneLookup.Get<GUIManager>().gameOverGUI.linkText.text);
            Assert.Equal(0, online.queue.count);
            Assert.Equal(RecordVerifier.Matches, RecordVerifier.Verify(Encoding.UTF8.GetBytes(proof), "the local game").exitCode);
            return;
        }

        Assert.True(SpinWait.SpinUntil(() => online!.queue.count == 1, TimeSpan.FromSeconds(10)));
        var queued = Assert.Single(online!.queue.Waiting());
        Assert.Equal(score, queued.score);
        var verdict = RecordVerifier.Verify(Encoding.UTF8.GetBytes(queued.proof), "the queued game");
        Assert.Equal(RecordVerifier.Matches, verdict.exitCode);
        Assert.Equal(score, verdict.result!.score);
        // A game played in the game starts as a scores service requires of a game on its boards.
        var record = GameRecord.Parse(Encoding.UTF8.GetBytes(queued.proof), out _)!;
        Assert.Null(StandardStart.Problem(record));
        Assert.Equal(daily ? ScoreBoards.Daily(day) : ScoreBoards.AllTime, ScoreBoards.Of(record));

        online.ShowLeaderboardUI(GameScene.LeaderboardId);
        Assert.NotNull(online.openScreen);
        List<string> Texts() => online.openScreen!.GetBehavioursInChildren<UiText>().ConvertAll(t => t.text);
        // The answer comes from the network in real time; the frames go on meanwhile.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!Texts().Exists(t => t.StartsWith("Offline", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.Contains("1 game waits to be sent. They go when it is back.", Texts());
        Assert.Equal(1, online.queue.count); // still kept for when the service is back
    }

    /// <summary>
    /// Address and name are judged apart: a refused address leaves "Ann" in place, and a refused
    /// name keeps a good address. Plain http passes for the loopback address but not for a named
    /// host, and text that is not a JSON object gives no server and the default name.
    /// </summary>
    [Theory]
    [InlineData("{\"server\":\"http://127.0.0.1:5080\",\"name\":\"Ann\"}", "http://127.0.0.1:5080/", "Ann")]
    [InlineData("{\"server\":\"https://scores.example/pip/\",\"name\":\"O'Hara\"}", "https://scores.example/pip/", "O'Hara")]
    [InlineData("{\"server\":\"file:///etc/passwd\",\"name\":\"Ann\"}", null, "Ann")]
    [InlineData("{\"server\":\"https://x/?q=1\"}", null, OnlineSettings.DefaultName)]
    [InlineData("{\"server\":\"http://scores.example/\"}", null, OnlineSettings.DefaultName)]
    [InlineData("{\"server\":\"https://x/\",\"name\":\"Robert'); DROP TABLE players;--\"}", "https://x/", OnlineSettings.DefaultName)]
    [InlineData("{\"name\":\"bell\\u0007\"}", null, OnlineSettings.DefaultName)]
    [InlineData("not json", null, OnlineSettings.DefaultName)]
    [InlineData("[1,2]", null, OnlineSettings.DefaultName)]
    public void TheOnlineSettingsTakeOnlyAWebAddressAndANameByTheRule(string file, string? server, string name)
    {
        var dir = Directory.CreateTempSubdirectory("pt-online-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, OnlineSettings.FileName), file);
            var settings = OnlineSettings.Load(dir);
            Assert.Equal(server, settings.server?.ToString());
            Assert.Equal(name, settings.name);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
