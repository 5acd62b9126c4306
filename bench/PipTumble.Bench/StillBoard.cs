using System.Diagnostics;
using System.Globalization;
using PipTumble;
using PipTumble.Tests;
using PipTumble.Tests.Bot;

/// <summary>A board in mid-game left alone: the cost of a frame in which nothing happens.</summary>
internal static class StillBoard
{
    public static void Run(int frames)
    {
        using var host = new GameHost(seed: 5, backgroundWrites: true);
        host.Step(30);
        var bot = new PlayerBot(host, 5);
        // Play until the board is about half full, then stop touching it.
        while (GridMap.instance.tiles.Count(t => !t.isEmpty()) < 12 && !PlayerBot.GameIsOver()) bot.PlayMove();
        host.Step(300);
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
        Console.WriteLine(string.Create(inv, $"still board ({GridMap.instance.tiles.Count(t => !t.isEmpty())} dice, {host.engine.behaviourCount} behaviours, {host.engine.lastDrawList.count} sprites): " +
            $"mean {times.Average():0.0} us, median {times[frames / 2]:0.0} us, p99 {times[(int)(frames * 0.99)]:0.0} us, {bytes / (double)frames:0.00} bytes/frame"));
    }
}
