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
        model.NewGame(daily);
        var record = GameRecord.StartingFrom(model, daily);
        var choices = new Rng(seed * 7919 + 13);
        var scratch = new MergeOutcome(model.shape.rows, model.shape.columns);
        int columns = model.shape.columns, cells = model.shape.tileCount;
        Span<int> drop = stackalloc int[2];
        GameModel.Snapshot? before = null;
        int moves = 0, movesBefore = 0, acted = 0;
        bool over = !model.DrawPiece();
        while (!over && acted < GameRecord.MaxActions - 2)
        {
            acted++;
            if (trashEvery > 0 && acted % trashEvery == 0)
            {
                before = model.Take();
                movesBefore = moves;
                model.DrawPiece();
                record.actions.Add(new RecordAction(RecordActionKind.Trash));
                continue;
            }
            if (swapEvery > 0 && acted % swapEvery == 0 && model.pieceSize == 2)
            {
                model.SwapPiece();
                record.actions.Add(new RecordAction(RecordActionKind.Swap));
            }
            (int first, int second, int turns, int points) best = (-1, -1, 0, -1);
            int ties = 0;
            bool anywhere = choices.Range(0, 4) == 0;
            for (int c = 0; c < cells; c++)
            {
                if (model.board[c] != 0) continue;
                for (int t = 0; t < (model.pieceSize == 2 ? 4 : 1); t++)
                {
                    int second = -1;
                    if (model.pieceSize == 2)
                    {
                        var (dr, dc) = GameReplay.SecondDieOffset(t);
                        int r = c / columns + dr, col = c % columns + dc;
                        if (r < 0 || r >= model.shape.rows || col < 0 || col >= columns || model.board[r * columns + col] != 0) continue;
                        second = r * columns + col;
                    }
                    drop[0] = c;
                    drop[1] = second;
                    int points = 0;
                    if (!anywhere)
                    {
                        scratch.Work(model.board, drop[..model.pieceSize], model.piece, model.bounds.lowest, DieValues.Highest, model.bounds.top);
                        points = scratch.points;
                    }
                    // The best place, a fair draw among equals.
                    if (points > best.points) { best = (c, second, t, points); ties = 1; }
                    else if (points == best.points && choices.Range(0, ++ties) == 0) best = (c, second, t, points);
                }
            }
            if (best.first < 0) break; // a double with no room but singles' room: the rules end the game here
            before = model.Take();
            movesBefore = moves;
            drop[0] = best.first;
            drop[1] = best.second;
            model.turns = best.turns;
            model.Drop(drop[..model.pieceSize]);
            model.Settled();
            record.actions.Add(new RecordAction(RecordActionKind.Drop, best.first, best.second, best.turns));
            moves++;
            over = !model.DrawPiece();
            if (undoEvery > 0 && acted % undoEvery == 0 && before != null)
            {
                model.Restore(before);
                moves = movesBefore;
                before = null;
                over = false;
                record.actions.Add(new RecordAction(RecordActionKind.Undo));
            }
        }
        record.claim = (model.score, model.merges, moves);
        return record;
    }
}
