using PipTumble.Server.Verification;

namespace PipTumble.Server.Tests;

/// <summary>The replay workers without a database: each replay has a time limit.</summary>
public class ReplaysTests
{
    [Fact]
    public async Task AReplayPastItsTimeLimitIsRefused()
    {
        var replays = new Replays(1, TimeSpan.Zero, TimeSpan.FromSeconds(5), TimeProvider.System);
        var check = await replays.Check(PlayedRecords.Bytes(PlayedRecords.Play(1)), null, default);
        Assert.False(check.accepted);
        Assert.Contains("longer than", check.refusal);
    }
}
