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
        var replayed = golden.Replay();
        Assert.Equal(golden.Expected, GoldenRecord.Figures(replayed));
        var record = GameRecord.Parse(golden.bytes, out _)!;
        var result = replayed.result;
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
