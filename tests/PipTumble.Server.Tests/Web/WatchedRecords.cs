using PipTumble.Rules;

namespace PipTumble.Server.Tests.Web;

/// <summary>
/// Real records of every kind of action, played to the end through the game's own rules: a player
/// that mostly drops where the rules say the most points are (so chains and bombs come), now and then
/// anywhere, and that sometimes trades a piece in, swaps a double's dice or takes its last move back.
/// </summary>
public static class WatchedRecords
{
    /// <summary>The twenty games the real game played and kept for the site's tests (tests/PipTumble.Tests: PlayedForTheWebTests).</summary>
    public static List<GameRecord> PlayedByTheGame() =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Played"), "*.record").Order()
            .Select(f => GameRecord.Parse(File.ReadAllBytes(f), out var problem) ?? throw new InvalidDataException($"{f}: {problem}")).ToList();

    public static GameRecord Play(ulong seed, DateOnly? daily = null, int trashEvery = 0, int undoEvery = 0, int swapEvery = 0)
    {
        var random = new Rng(daily is DateOnly day ? DailySeed.Of(day) : seed);
        var model = new GameModel(BoardShape.Standard, new DiceBounds(), random);
        // Coins enough for every spend, as a player who has played a while has.
        model.standing.coins = 1000;
        model.NewGame(daily);
        var record = GameRecord.StartingFrom(model, daily);
        var choices = new Rng(seed * 7919 + 13);
        var scratch = new MergeOutcome(model.shape.rows, model.shape.columns);
        int cells = model.shape.tileCount;
        Span<int> drop = stackalloc int[2];
        int acted = 0;
        bool over = !model.Begin();
        void Act(GameAction a)
        {
            var result = model.Apply(a);
            if (!result.applied) throw new InvalidOperationException(result.refusal);
            if (a.kind == ActionKind.Drop) model.Settled();
            over = result.ended;
            record.actions.Add(a);
        }
        while (!over && acted < GameRecord.MaxActions - 2)
        {
            acted++;
            if (trashEvery > 0 && acted % trashEvery == 0)
            {
                Act(GameAction.Trash);
                continue;
            }
            if (swapEvery > 0 && acted % swapEvery == 0 && model.pieceSize == 2) Act(GameAction.Swap);
            (GameAction action, int points) best = (default, -1);
            int ties = 0;
            bool anywhere = choices.Range(0, 4) == 0;
            for (int c = 0; c < cells; c++)
            {
                for (int t = 0; t < (model.pieceSize == 2 ? 4 : 1); t++)
                {
                    var a = model.pieceSize == 2 ? GameAction.Drop(c, model.SecondCell(c, t), t) : GameAction.DropSingle(c);
                    if (model.WhyNotPlaced(a) != null) continue;
                    drop[0] = a.first;
                    drop[1] = a.second;
                    int points = 0;
                    if (!anywhere)
                    {
                        scratch.Work(model.board, drop[..model.pieceSize], model.piece, model.bounds.lowest, DieValues.Highest, model.bounds.top);
                        points = scratch.points;
                    }
                    // The best place, a fair draw among equals.
                    if (points > best.points) { best = (a, points); ties = 1; }
                    else if (points == best.points && choices.Range(0, ++ties) == 0) best = (a, points);
                }
            }
            Act(best.action);
            // The last move taken back now and then (a game that is over stays over).
            if (undoEvery > 0 && acted % undoEvery == 0 && !over) Act(GameAction.Undo);
        }
        record.claim = (model.score, model.merges, model.moves);
        return record;
    }
}
