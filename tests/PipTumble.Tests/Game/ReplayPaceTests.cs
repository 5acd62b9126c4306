using PipTumble.Game;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.Tests.Bot;
using PipTumble.Tests.Recorded;
using PipTumble.UI;

namespace PipTumble.Tests.Game;

/// <summary>
/// The viewer's 2x and 4x play a record two and four times as fast as 1x, measured in the frames a
/// player watches at 60 a second: every part of every move, its single-frame waits included, with
/// the pictures of 1x in their order.
/// </summary>
public sealed class ReplayPaceTests
{
    /// <summary>A bot's whole game: plain drops, single merges and a chain of three links.</summary>
    private static readonly Lazy<GameRecord> Game = new(() =>
    {
        using var host = new GameHost(seed: 4, quickPlay: true);
        host.Step(30);
        new PlayerBot(host, 4).PlayGame();
        var recorder = SceneLookup.Get<GameRecorder>();
        return GameRecord.Parse(System.Text.Encoding.UTF8.GetBytes((recorder.record ?? recorder.lastEnded)!.Text()), out _)!;
    });

    private sealed record Watched(double movesPerSecond, List<ulong> pictures, string end);

    /// <summary>Watches the whole record at a speed on a fresh game: the moves a second from the first move to the last, every frame's board picture, the board and score at the end.</summary>
    private static Watched Watch(GameRecord record, int speed)
    {
        using var host = new GameHost(seed: 8, play: false);
        host.Step(30);
        var viewer = SceneLookup.Get<ReplayViewer>();
        viewer.Watch(record, () => SceneLookup.Get<GUIManager>().ShowMainMenuGUI());
        while (viewer.speed != speed) viewer.NextSpeed();
        var pictures = new List<ulong>();
        int firstMove = -1, lastMove = -1;
        host.afterFrame = () =>
        {
            pictures.Add(PlayRecording.WorldHashOf(host.engine.lastDrawList));
            if (viewer.played == 1 && firstMove < 0) firstMove = pictures.Count;
            if (viewer.played == record.actions.Count && lastMove < 0) lastMove = pictures.Count;
        };
        host.StepUntil(() => viewer.ended, 20_000);
        host.afterFrame = null;
        string end = $"{string.Join("", SceneLookup.Get<GameManager>().model.board)} {string.Join("", Values().Cast<int>())} {SceneLookup.Get<ScoreHandler>().score}";
        return new Watched((record.actions.Count - 1) / ((lastMove - firstMove) * GameHost.FrameTime), pictures, end);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void AFasterSpeedPlaysThatManyTimesTheMovesASecondWithThePicturesOf1x(int speed)
    {
        var record = Game.Value;
        var chains = new List<int>();
        var replayed = GameReplay.Run(record, (m, _) => chains.Add(m.outcome.mergeCount));
        Assert.True(chains.Max() >= 3 && chains.Count(c => c == 1) >= 3, $"the game has no chain of three links or few single merges: {string.Join(",", chains)}");

        var slow = Watch(record, 1);
        var fast = Watch(record, speed);

        Assert.True(Math.Abs(fast.movesPerSecond / slow.movesPerSecond - speed) < 0.03 * speed,
            $"{speed}x plays {fast.movesPerSecond:F3} moves a second, 1x {slow.movesPerSecond:F3}: {fast.movesPerSecond / slow.movesPerSecond:F3} times");
        // Each frame shown at the speed is the frame 1x shows that many frames on, to the last.
        for (int i = 0; i < fast.pictures.Count && (i + 1) * speed - 1 < slow.pictures.Count; i++)
            Assert.True(slow.pictures[(i + 1) * speed - 1] == fast.pictures[i], $"frame {i} at {speed}x is not frame {(i + 1) * speed - 1} at 1x");
        Assert.Equal(slow.end, fast.end);
        Assert.EndsWith(" " + replayed.score, slow.end);
    }
}
