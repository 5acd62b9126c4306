using PipTumble.Game;
using PipTumble.Rules;
using PipTumble.Tests.Bot;
using PipTumble.Tests.EngineLayer;
using PipTumble.Tests.Recorded;

namespace PipTumble.Tests.KeptFiles;

/// <summary>
/// The records folder under the rules of every kept file: nothing is written through a link or into
/// what is no folder at its name (one line, and the game plays on unrecorded), and a record the disk
/// refused at the game's end reaches the disk, finished, once there is room again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the link and pipe cases skip there
public sealed class RecordFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pt-records-").FullName;
    private string Records => Path.Combine(_dir, "data", GameRecorder.FolderName);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [SkippableTheory]
    [InlineData("full disk at the end, the game left open")]
    [InlineData("full disk at the end, then a quit")]
    [InlineData("a link")]
    [InlineData("a file")]
    [InlineData("a pipe")]
    public void ARecordIsWrittenWholeOrNotAtAllAndNeverThroughWhatIsAtTheFoldersName(string situation)
    {
        string victim = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(victim);
        Directory.CreateDirectory(Path.GetDirectoryName(Records)!);
        switch (situation)
        {
            case "a link": File.CreateSymbolicLink(Records, victim); break;
            case "a file": File.WriteAllText(Records, "not a folder"); break;
            case "a pipe": FileFixtures.Plant("fifo", Records, ""); break;
        }
        var kindBefore = Files.KindOf(Records);
        bool fullDisk = situation.StartsWith("full disk");
        var disk = new FileFixtures.FullDisk(int.MaxValue);

        using (var host = new GameHost(seed: 61, dataDir: Path.GetDirectoryName(Records), backgroundWrites: situation.EndsWith("left open")))
        {
            var bot = new PlayerBot(host, 61);
            for (int i = 0; i < 3; i++) bot.PlayMove();
            if (fullDisk)
            {
                SceneLookup.Get<GameRecorder>().file!.Flush(); // the first moves on disk
                SceneLookup.Get<GameRecorder>().file!.writer = disk.Write; // and from here on the disk is full
            }
            bot.PlayGame();
            host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
            if (fullDisk)
            {
                SceneLookup.Get<GameRecorder>().file!.Flush();
                Assert.DoesNotContain("\nend ", File.ReadAllText(Path.Combine(Records, RecordedPlayTests.LatestRecord(host))));
                disk.left = 0; // room again, and no change comes after the end
                if (situation.EndsWith("left open"))
                {
                    var until = DateTime.UtcNow.AddSeconds(10);
                    while (SceneLookup.Get<GameRecorder>().file!.waitingToRetry && DateTime.UtcNow < until) Thread.Sleep(50);
                }
                else host.engine.NotifyQuitting();
                var verdict = RecordFile.Verify(Path.Combine(Records, RecordedPlayTests.LatestRecord(host)));
                Assert.True(verdict.exitCode == RecordVerifier.Matches, verdict.line);
                Assert.Equal(SceneLookup.Get<GameManager>().model.score, verdict.result!.score);
                Assert.Contains("\nend ", File.ReadAllText(Path.Combine(Records, RecordedPlayTests.LatestRecord(host))));
                Assert.Equal(1, host.log.Count(LogLevel.Warning, "No space left"));
                Assert.Equal(1, host.log.Count(LogLevel.Information, "again"));
            }
            else
            {
                Assert.Equal(1, host.log.Count(LogLevel.Warning, Records));
                Assert.Empty(GameRecorder.KeptFiles());
            }
        }

        Assert.Equal(kindBefore == FileKind.Missing ? FileKind.Folder : kindBefore, Files.KindOf(Records));
        Assert.Empty(Directory.EnumerateFileSystemEntries(victim));
        if (situation == "a file") Assert.Equal("not a folder", File.ReadAllText(Records));
    }
}
