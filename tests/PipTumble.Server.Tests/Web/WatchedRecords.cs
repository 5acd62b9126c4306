namespace PipTumble.Server.Tests.Web;

/// <summary>
/// Real records of every kind of action, played to the end through the game's own rules: a player
/// that mostly drops where the rules say the most points are (so chains and bombs come), now and then
/// anywhere, and that sometimes trades a piece in, swaps a double's dice or takes its last move back.
/// </summary>
public static class WatchedRecords
{
    /// <summary>
    /// Twenty finished games: ordinary ones, ones with trashes, undos and swaps, a bomb's (seed 23 makes
    /// one), and the daily games of today and yesterday.
    /// </summary>
    public static List<GameRecord> Twenty(DateOnly today)
    {
        var list = new List<GameRecord>();
        foreach (ulong seed in new ulong[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 20, 23 })
            list.Add(Play(seed, null, trashEvery: seed % 3 == 0 ? 17 : 0, undoEvery: seed % 4 == 0 ? 11 : 0, swapEvery: seed % 5 == 0 ? 7 : 0));
        list.Add(Play(31, today, trashEvery: 13));
        list.Add(Play(32, today.AddDays(-1), undoEvery: 9));
        return list;
    }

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
