using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;
using PipTumble.UI;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Merge;

public class MergeTests
{
    private static GameHost Ready(int[,] board)
    {
        var host = new GameHost();
        host.Step(30);
        host.SetBoard(board);
        return host;
    }

    private static int[,] Board(params (int r, int c, int v)[] dice)
    {
        var b = new int[BoardShape.Standard.rows, BoardShape.Standard.columns];
        foreach (var (r, c, v) in dice) b[r, c] = v;
        return b;
    }

    [Fact]
    public void TheWorkedExampleScoresSixThenNineAndEndsOnAFour()
    {
        using var host = Ready(Board((2, 1, 2), (2, 2, 2), (1, 3, 3), (3, 3, 3)));
        var score = SceneLookup.Get<ScoreHandler>();
        var dropped = host.OfferSingle(2);

        // Follow the chain frame by frame from the release on.
        var frames = new List<(int merges, int score, int particles, bool landed, bool enlarging, bool pipsShown)>();
        host.DropPieceAt(TileCentre(2, 3));
        host.StepUntil(() =>
        {
            if (!SceneLookup.Get<DiceCompound>().drop.isDropping) return true;
            var particles = SceneLookup.Get<Merger>().mergedParticleList;
            frames.Add((score.merges, score.score, particles.mergedParticlesList.Count, particles.allLanded,
                        dropped.isEnlarging, dropped.parts.Count > 0 && dropped.parts[0].enabled));
            return false;
        }, 1200, "the chain to settle");
        host.Settle();

        Assert.Equal(15, score.score);
        Assert.Equal(2, score.merges);
        Assert.Equal(4, Tile(2, 3).tileValue);
        Assert.Equal(4, dropped.diceValue);
        Assert.Same(dropped, Tile(2, 3).placedDice);
        foreach (var (r, c) in new[] { (2, 1), (2, 2), (1, 3), (3, 3) }) Assert.True(Tile(r, c).isEmpty(), $"({r},{c}) is cleared");
        Assert.Equal(4, SceneLookup.Get<GameManager>().model.bounds.top);
        Assert.Equal(2, host.Played("merge"));

        // Within the chain: the merging dice travel into the target; as they land its new pips come out
        // and spread while the particles rest on it; the next merge comes once they are gone.
        int first = frames.FindIndex(f => f.merges == 1);
        int second = frames.FindIndex(f => f.merges == 2);
        Assert.Equal(6, frames[first].score);
        Assert.Equal(15, frames[second].score);
        var between = frames.GetRange(first, second - first);
        int landed = between.FindIndex(f => f.landed);
        int pipsShown = between.FindIndex(f => f.pipsShown);
        int pipsSpread = between.FindIndex(f => !f.enlarging);
        Assert.True(landed > 0 && pipsShown >= landed && pipsShown <= landed + 1, $"landed at {landed}, new pips shown at {pipsShown}");
        Assert.True(between[pipsShown].particles > 0, "the new value is on the die while the particles still rest there");
        Assert.True(pipsSpread > pipsShown, $"pips shown at {pipsShown}, spread at {pipsSpread}");
        Assert.All(between, f => Assert.True(f.merges == 1));
    }

    [Fact]
    public void TheMergingDiceTravelIntoTheTargetWhichShowsItsNewValueAsTheyArrive()
    {
        using var host = Ready(Board((2, 1, 2), (2, 2, 2)));
        var dropped = host.OfferSingle(2);
        var far = Tile(2, 1).placedDice!;
        var target = TileCentre(2, 3);
        var seen = new List<(float distance, float scale)>();
        int landedFrame = -1, frame = 0;
        bool faceAtLanding = false;
        Color4 colourAtLanding = default;
        host.afterFrame = () =>
        {
            frame++;
            if (!far.gameObject.isDestroyed && SceneLookup.Get<Merger>().mergedParticleList.mergedParticlesList.Count > 0)
                seen.Add((Vector3.Distance(far.transform.position with { Z = 0 }, target with { Z = 0 }), far.transform.localScale.X));
            if (landedFrame < 0 && seen.Count > 0 && SceneLookup.Get<Merger>().mergedParticleList.allLanded)
            {
                landedFrame = frame;
                faceAtLanding = dropped.diceValue == 3 && dropped.parts.Count > 0 && dropped.parts[0].enabled;
                colourAtLanding = dropped.sprite.color;
            }
        };
        host.DropPieceAt(target);
        host.Settle();
        host.afterFrame = null;

        // Off its tile at once, and on its way: ever nearer the target, ever smaller, gone on arrival.
        Assert.True(Tile(2, 1).isEmpty() && far.gameObject.isDestroyed);
        Assert.True(seen.Count >= 10, $"the die was seen travelling in {seen.Count} frames");
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].distance <= seen[i - 1].distance + 1e-4f, $"frame {i}: it moved away from the target");
            Assert.True(seen[i].scale <= seen[i - 1].scale + 1e-4f, $"frame {i}: it grew");
        }
        Assert.True(seen[0].distance > 1.5f && seen[^1].distance < 0.2f, $"from {seen[0].distance} to {seen[^1].distance}");
        Assert.True(seen[^1].scale < 0.5f * seen[0].scale, "it shrinks into the target");
        // As they arrive, the target shows 3: its pips and its colour.
        Assert.True(faceAtLanding, "the new pips show as the dice land");
        var three = Palette.Dice[2];
        Assert.True(MathF.Abs(colourAtLanding.r - three.r) + MathF.Abs(colourAtLanding.g - three.g) + MathF.Abs(colourAtLanding.b - three.b) < 0.06f,
            $"the face is {colourAtLanding} as they land, a 3 is {three}");
    }

    /// <summary>One die dropped next to a board: what it merges into, what it scores and how far the new dice reach.</summary>
    [Theory]
    // A group of four merges as a whole into the dropped tile; a new 2 does not widen the range.
    [InlineData("00000/00000/00000/01000/11000", 2, 1, 3, 0, 4, 1, 2, 1, 2)]
    // A chain from three to five widens the range twice.
    [InlineData("33000/00400/00400/00000/00000", 3, 3, 0, 2, 3 * 3 + 4 * 3, 2, 5, 1, 5)]
    // Two in a row are no group: nothing is scored and the dice stay.
    [InlineData("20000/00200/00000/00000/00000", 2, 2, 0, 1, 0, 0, 2, 3, 2)]
    public void ADropMergesItsGroupAndTheChainThatFollows(string board, int rangeTop, int value, int row, int column,
        int score, int merges, int valueThere, int diceLeft, int rangeAfter)
    {
        using var host = Ready(BoardPreset.Parse(board)!);
        SceneLookup.Get<GameManager>().model.bounds.top = rangeTop;
        host.OfferSingle(value);
        host.DropPieceAt(TileCentre(row, column));
        host.Settle();

        Assert.Equal((score, merges), (SceneLookup.Get<ScoreHandler>().score, SceneLookup.Get<ScoreHandler>().merges));
        Assert.Equal(valueThere, Tile(row, column).tileValue);
        Assert.Equal(diceLeft, SceneLookup.Get<GridMap>().tiles.Count(t => !t.isEmpty()));
        Assert.Equal(rangeAfter, SceneLookup.Get<GameManager>().model.bounds.top);
    }

    [Fact]
    public void ARespawnAskedForDuringADropChangesNothing()
    {
        using var host = Ready(Board((2, 1, 2), (2, 2, 2)));
        var dropped = host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        Assert.True(SceneLookup.Get<DiceCompound>().dropInProgress);

        // The trash button's respawn while the merge runs: the dropped die stays, no piece is offered early.
        SceneLookup.Get<DiceCompound>().RespawnDiceCompound();
        host.Step();
        Assert.False(dropped.gameObject.isDestroyed);
        Assert.Equal(new[] { dropped }, SceneLookup.Get<DiceCompound>().dices);

        host.Settle();
        Assert.Equal(3, Tile(2, 3).tileValue);
        Assert.Same(dropped, Tile(2, 3).placedDice);
        // One new piece, offered once the drop was over.
        var offered = SceneLookup.Get<DiceCompound>().dices;
        Assert.NotEmpty(offered);
        Assert.DoesNotContain(dropped, offered);
        Assert.Equal(offered.Count, host.engine.FindBehaviours<Dice>().Count(d => d != dropped));
    }

    [Fact]
    public void ThreeSevensMakeABombThatClearsEveryOccupiedNeighbourDiagonalsIncluded()
    {
        var board = Board((2, 1, 7), (2, 2, 7),
            (1, 2, 1), (1, 3, 2), (1, 4, 3), (2, 4, 4), (3, 2, 5), (3, 4, 6), // around the dropped tile (2,3); (3,3) left empty
            (0, 0, 5), (4, 4, 2), (2, 0, 1)); // beyond its reach
        using var host = Ready(board);
        SceneLookup.Get<GameManager>().model.bounds.top = 7;
        host.OfferSingle(7);
        host.DropPieceAt(TileCentre(2, 3));
        host.StepUntil(() => host.engine.FindObject("ExplosionEffect") != null, 600);
        Assert.Equal(1, host.Played("explosion"));
        var effect = host.engine.FindObject("ExplosionEffect")!;
        Assert.Equal(TileCentre(2, 3) - new Vector3(0, 0, 1), effect.transform.position);
        host.Settle();

        Assert.Equal(21, SceneLookup.Get<ScoreHandler>().score); // the sevens score, the cleared tiles do not
        Assert.Equal(1, SceneLookup.Get<ScoreHandler>().merges);
        var left = SceneLookup.Get<GridMap>().tiles.Where(t => !t.isEmpty()).Select(t => (t.rowIndex, t.tileIndex)).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { (0, 0), (2, 0), (4, 4) }, left);
        Assert.Equal(7, SceneLookup.Get<GameManager>().model.bounds.top);
        Assert.Equal(0, host.Played("mSpawn")); // a bomb is no new seven
        host.Step(200);
        Assert.Null(host.engine.FindObject("ExplosionEffect")); // gone after three seconds
    }

    [Fact]
    public void BothDiceOfADoubleInOneGroupMergeOnceIntoTheLowerExaminedTile()
    {
        using var host = Ready(Board((4, 0, 2)));
        host.OfferDouble(2, 2);
        // Left die on (4,1), right die on (4,2): all three 2s touch.
        host.DropPieceAt(TileCentre(4, 1) + new Vector3(GameScene.DoubleDieOffset, 0, 0));
        host.Settle();

        Assert.True(Tile(4, 0).isEmpty() && Tile(4, 1).isEmpty(), string.Join(",", SceneLookup.Get<GridMap>().tiles.Select(t => t.tileValue)));
        Assert.Equal(1, SceneLookup.Get<ScoreHandler>().merges);
        Assert.Equal(6, SceneLookup.Get<ScoreHandler>().score);
        // With equal values the second die's tile is examined first, so the merge lands there.
        Assert.Equal(3, Tile(4, 2).tileValue);
        Assert.True(Tile(4, 0).isEmpty() && Tile(4, 1).isEmpty());
    }

    [Fact]
    public void TheLowerValueOfADoubleIsExaminedFirst()
    {
        using var host = Ready(Board((0, 0, 3), (1, 0, 3), (0, 3, 1), (1, 3, 1)));
        host.OfferDouble(3, 1);
        var scores = new List<int> { SceneLookup.Get<ScoreHandler>().score };
        host.DropPieceAt(TileCentre(0, 1) + new Vector3(GameScene.DoubleDieOffset, 0, 0));
        host.StepUntil(() =>
        {
            if (!SceneLookup.Get<DiceCompound>().drop.isDropping) return true;
            if (scores[^1] != SceneLookup.Get<ScoreHandler>().score) scores.Add(SceneLookup.Get<ScoreHandler>().score);
            return false;
        }, 1200, "the merges to settle");
        Assert.Equal(new[] { 0, 3, 12 }, scores);
        Assert.Equal((4, 2), (Tile(0, 1).tileValue, Tile(0, 2).tileValue));
    }
}
