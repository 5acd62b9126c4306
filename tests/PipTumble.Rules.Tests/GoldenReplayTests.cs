using PipTumble.Golden;

namespace PipTumble.Rules.Tests;

/// <summary>The hand-checked records replay through the rules to exactly what was worked out for them.</summary>
public sealed class GoldenReplayTests
{
    [Theory]
    [MemberData(nameof(GoldenRecord.Names), MemberType = typeof(GoldenRecord))]
    public void AGoldenRecordReplaysToWhatWasWorkedOutByHand(string name)
    {
        var golden = GoldenRecord.Named(name);
        var record = GameRecord.Parse(golden.bytes, out var problem);
        Assert.True(record != null, problem);
        string board = string.Concat(record!.board);
        var result = GameReplay.Run(record, (model, _) => board = string.Concat(model.board));
        Assert.Equal((golden.board, golden.score, golden.merges, golden.moves, golden.over), (board, result.score, result.merges, result.moves, result.over));
        if (golden.refusal == null) Assert.Null(result.problem);
        else Assert.Equal(golden.refusal, result.problem);
        // A record of the first format says nothing of its coins; a later one pays from those it names.
        Assert.Equal(record.coins != null, result.coinsAtStart != null);
    }

    [Fact]
    public void ARecordWritesBackAsItWasRead()
    {
        foreach (var golden in GoldenRecord.All())
        {
            var text = System.Text.Encoding.UTF8.GetString(golden.bytes);
            Assert.Equal(text, GameRecord.Parse(golden.bytes, out _)!.Text());
        }
    }
}
