using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Golden;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.UI;

namespace PipTumble.Tests.Game;

/// <summary>
/// The hand-checked records, as the game itself takes them: `--verify` replays each to what was worked
/// out for it, and the viewer plays each through the board to the same dice and score.
/// </summary>
public sealed class GoldenRecordTests
{
    [Theory]
    [MemberData(nameof(GoldenRecord.Names), MemberType = typeof(GoldenRecord))]
    public void TheGameVerifiesAndShowsAGoldenRecordAsWorkedOutByHand(string name)
    {
        var golden = GoldenRecord.Named(name);
        var verdict = RecordVerifier.Verify(golden.bytes, name);
        if (golden.refusal != null)
        {
            Assert.Equal(RecordVerifier.NotARecord, verdict.exitCode);
            Assert.EndsWith(golden.refusal, verdict.line);
            return;
        }
        Assert.Equal(RecordVerifier.Matches, verdict.exitCode);
        Assert.Equal((golden.score, golden.merges, golden.moves, golden.over), (verdict.result!.score, verdict.result.merges, verdict.result.moves, verdict.result.over));

        using var host = new GameHost();
        host.Step(30);
        var record = GameRecord.Parse(golden.bytes, out _)!;
        SceneLookup.Get<ReplayViewer>().Watch(record, () => SceneLookup.Get<GUIManager>().ShowMainMenuGUI());
        host.StepUntil(() => SceneLookup.Get<ReplayViewer>().ended, 6000);
        host.Step(60);
        Assert.Equal(golden.board, string.Concat(SceneLookup.Get<GridMap>().tiles.Select(t => t.tileValue)));
        Assert.Equal(golden.score, SceneLookup.Get<ScoreHandler>().score);
    }
}
