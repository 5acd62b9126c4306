using PipTumble.Tests.EngineLayer;

namespace PipTumble.Tests.KeptFiles;

/// <summary>What one run of a kept file's part of the game did: whether it took the file's contents, and what it said.</summary>
internal sealed record KeptFileRun(bool loaded, string[] warnings, string[] errors, bool finished)
{
    /// <summary>A run is bounded: one that waits on something (a pipe) fails its case instead of hanging the suite.</summary>
    public static KeptFileRun Run(KeptFile file, string folder, bool failFirstWrite)
    {
        var log = new MemoryLog();
        var listening = Log.Listen(log);
        try
        {
            var disk = new FileFixtures.FullDisk(failFirstWrite ? 1 : 0);
            var run = Task.Run(() => file.Run(folder, disk.Write));
            bool finished = run.Wait(TimeSpan.FromSeconds(30));
            string[] Said(LogLevel level)
            {
                lock (log.lines) return log.lines.Where(l => l.level == level).Select(l => l.message).ToArray();
            }
            return new KeptFileRun(finished && run.Result, Said(LogLevel.Warning), Said(LogLevel.Error), finished);
        }
        finally { listening.Dispose(); }
    }
}
