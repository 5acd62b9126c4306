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
        Assert.Equal(golden.Expected, GoldenRecord.Figures(golden.Replay()));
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
