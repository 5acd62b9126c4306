using System.Text;
using PipTumble.Golden;
using PipTumble.Rules;
using PipTumble.Server.Verification;

namespace PipTumble.Server.Tests;

/// <summary>
/// The hand-checked records of the game's tests, replayed as the service replays what it is sent: a
/// fault in the rules the game and the service share fails here as it fails there.
/// </summary>
public sealed class GoldenRecordTests
{
    [Theory]
    [MemberData(nameof(GoldenRecord.Names), MemberType = typeof(GoldenRecord))]
    public void AGoldenRecordReplaysOnTheServiceToWhatWasWorkedOutByHand(string name)
    {
        var golden = GoldenRecord.Named(name);
        var record = GameRecord.Parse(golden.bytes, out var problem)!;
        Assert.Null(problem);
        string board = string.Concat(record.board);
        var result = GameReplay.Run(record, (model, _) => board = string.Concat(model.board));
        Assert.Equal((golden.board, golden.score, golden.merges, golden.moves, golden.over), (board, result.score, result.merges, result.moves, result.over));
        Assert.Equal(golden.refusal, result.problem);
    }

    [Fact]
    public void AFinishedGameThatSpendsCoinsItNeverHadIsRefused()
    {
        // The record as a bot would send it: claimed finished, its last trash paid from nothing.
        var text = Encoding.UTF8.GetString(GoldenRecord.Named("a-spend-past-the-coins").bytes) + "end 0 0 2\n";
        var check = new Replays(1, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), TimeProvider.System).CheckNow(Encoding.UTF8.GetBytes(text), null);
        Assert.False(check.accepted);
        Assert.Contains("too few coins", check.refusal);
    }
}
