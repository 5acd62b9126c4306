
namespace PipTumble.Rules;

/// <summary>What a record replays to: the score, the merges and the drops, whether the game ended, and the first action that could not be played.</summary>
public sealed record ReplayResult(int score, int merges, int moves, bool over, string? problem)
{
    /// <summary>The record says how its game ended, and the replay came to exactly that.</summary>
    public bool Matches(GameRecord record) =>
        problem == null && record.claim is var (s, m, d) && (s, m, d) == (score, merges, moves) && over;
}

/// <summary>
/// Plays a record again through the game's own rules, with no scene: the board, the pieces the random
/// source draws, every drop, trash, swap and undo. The same record always gives the same game, whatever
/// speed, look or window it was played with, because none of those reach the rules.
/// </summary>
public static class GameReplay
{
    /// <summary>Where the second die of a double lies from its first, by the piece's quarter turns (counter-clockwise).</summary>
    public static (int rows, int columns) SecondDieOffset(int turns) => (turns & 3) switch
    {
        0 => (0, 1),
        1 => (-1, 0),
        2 => (0, -1),
        _ => (1, 0),
    };

    /// <summary>
    /// Replays the whole record; <paramref name="started"/> sees the model as the game begins (its first
    /// piece drawn), <paramref name="each"/> sees it after every action it played.
    /// </summary>
    public static ReplayResult Run(GameRecord record, Action<GameModel, RecordAction>? each = null, Action<GameModel>? started = null)
    {
        var shape = BoardShape.Standard with { rows = record.rows, columns = record.columns };
        var bounds = new DiceBounds { lowest = record.lowest, top = record.top, lastDrawn = record.lastDrawn };
        var random = new Rng(1) { state = new RngState(record.random[0], record.random[1], record.random[2], record.random[3]) };
        var model = new GameModel(shape, bounds, random);
        model.Continue(record.board, ReadOnlySpan<int>.Empty, 0, 0, 0, record.top, record.lastDrawn, random.state);
        bool over = !model.DrawPiece();
        started?.Invoke(model);
        int moves = 0;
        GameModel.Snapshot? before = null;
        int movesBefore = 0;
        Span<int> cells = stackalloc int[2];

        for (int i = 0; i < record.actions.Count; i++)
        {
            var a = record.actions[i];
            string? Refused(string why) => $"action {i + 1} ({GameRecord.ActionText(a).TrimEnd()}) {why}";
            if (over) return new ReplayResult(model.score, model.merges, moves, over, Refused("comes after the game was over"));
            switch (a.kind)
            {
                case RecordActionKind.Drop:
                    if (WhyNotPlaced(model, a) is string why) return new ReplayResult(model.score, model.merges, moves, over, Refused(why));
                    before = model.Take();
                    movesBefore = moves;
                    cells[0] = a.first;
                    cells[1] = a.second;
                    model.turns = a.turns;
                    model.Drop(cells[..a.dice]);
                    model.Settled();
                    moves++;
                    over = !model.DrawPiece();
                    break;
                case RecordActionKind.Trash:
                    before = model.Take();
                    movesBefore = moves;
                    model.DrawPiece();
                    break;
                case RecordActionKind.Swap:
                    // Coins are the player's, not the game's: the swap changes only the piece (and draws nothing).
                    if (!model.SwapPiece()) return new ReplayResult(model.score, model.merges, moves, over, Refused($"swaps a piece of {model.pieceSize} die"));
                    break;
                case RecordActionKind.Undo:
                    if (before == null) return new ReplayResult(model.score, model.merges, moves, over, Refused("has nothing to take back"));
                    model.Restore(before);
                    moves = movesBefore;
                    before = null;
                    break;
            }
            each?.Invoke(model, a);
        }
        return new ReplayResult(model.score, model.merges, moves, over, null);
    }

    /// <summary>Why the offered piece cannot land on the action's cells, or none when it can.</summary>
    public static string? WhyNotPlaced(GameModel model, RecordAction a)
    {
        if (a.dice != model.pieceSize) return $"drops {a.dice} dice, but the piece has {model.pieceSize}";
        if (model.board[a.first] != 0) return $"drops on cell {a.first}, which is taken";
        if (a.dice == 1) return null;
        int columns = model.shape.columns;
        var (dr, dc) = SecondDieOffset(a.turns);
        int r = a.first / columns + dr, c = a.first % columns + dc;
        if (r < 0 || r >= model.shape.rows || c < 0 || c >= columns || r * columns + c != a.second)
            return $"puts the second die on cell {a.second}, where a piece turned {a.turns} times cannot reach";
        if (model.board[a.second] != 0) return $"drops on cell {a.second}, which is taken";
        return null;
    }
}
