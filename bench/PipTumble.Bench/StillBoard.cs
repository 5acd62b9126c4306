using System.Diagnostics;
using System.Globalization;
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Tests.Bot;
using PipTumble.Tests;
using PipTumble;

/// <summary>
/// A board in mid-game left alone: the cost of a frame in which nothing happens; with <c>ghost</c>, the
/// piece stands over the board from the keys with its merge preview shown.
/// </summary>
internal static class StillBoard
{
    public static void Run(int frames, bool ghost = false)
    {
        using var host = new GameHost(seed: 5, backgroundWrites: true);
        host.Step(30);
        var bot = new PlayerBot(host, 5);
        // Play until the board is about half full, then stop touching it.
        while (SceneLookup.Get<GridMap>().tiles.Count(t => !t.isEmpty()) < 12 && !PlayerBot.GameIsOver()) bot.PlayMove();
        host.Step(300);
        if (ghost)
        {
            // Two dice of the piece's first value above where the ghost comes in: the preview has a merge to show.
            int v = SceneLookup.Get<DiceCompound>().dices[0].diceValue;
            var board = new int[5, 5];
            board[2, 2] = board[3, 2] = v;
            board[0, 0] = board[0, 4] = board[1, 1] = 7; // and some others lying about
            foreach (var t in SceneLookup.Get<GridMap>().tiles) t.Reset();
            BoardPreset.Lay(SceneLookup.Get<GameManager>().model, SceneLookup.Get<GridRowsContainer>(), board);
            host.Step(300);
            host.input.EnqueueKeys(InputKeys.Up);
            host.Step(2);
        }
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.engine.RunFrame(GameHost.FrameTime);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        var inv = CultureInfo.InvariantCulture;
        string state = ghost ? $"ghost {(SceneLookup.Get<DiceCompound>().keys.ghostShown ? "shown" : "not shown")}, preview {(SceneLookup.Get<MergePreview>().shown ? "shown" : "not shown")}: " : "";
        Console.WriteLine(state + string.Create(inv, $"still board ({SceneLookup.Get<GridMap>().tiles.Count(t => !t.isEmpty())} dice, {host.engine.behaviourCount} behaviours, {host.engine.lastDrawList.count} sprites): " +
            $"mean {times.Average():0.0} us, median {times[frames / 2]:0.0} us, p99 {times[(int)(frames * 0.99)]:0.0} us, {bytes / (double)frames:0.00} bytes/frame"));
    }
}
