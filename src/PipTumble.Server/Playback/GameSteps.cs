using PipTumble.Rules;

namespace PipTumble.Server.Playback;

/// <summary>One merge of a drop: the group's cells (the one they merge into first), its value before and after, and a bomb's blast.</summary>
public sealed record MergeShown(int at, int from, int to, int[] group, int points, int chain, bool bomb, int[] blast);

/// <summary>
/// One action of a game as a watcher sees it: what was done (a drop's cells and dice), every merge it
/// made, then the game as it stands afterwards (the board as 25 digits row by row, the next piece,
/// the score and the merges so far, whether the game is over).
/// </summary>
public sealed record StepShown(string @do, int[]? at, int[]? dice, List<MergeShown>? merged, int points,
    string board, int[] piece, int score, int merges, bool over);

/// <summary>How the game began: its board (25 digits) and the first piece.</summary>
public sealed record StartShown(string board, int[] piece);

/// <summary>A replayed game for watching: how it began and each action in order.</summary>
public sealed record GameShown(StartShown start, List<StepShown> steps, int score, int merges, int moves, bool over);

/// <summary>
/// Turns a record into the steps a watcher's page plays, by replaying it through the game's rules:
/// every board, piece, merge, bomb and point shown is the rules' own, none is the record's claim.
/// </summary>
public static class GameSteps
{
    /// <summary>
    /// The game's steps, or none (with the replay's reason) for a record that does not replay.
    /// Past <paramref name="limit"/>, the replay stops with a <see cref="TimeoutException"/>.
    /// </summary>
    public static GameShown? Of(GameRecord record, out string? problem, TimeSpan? limit = null)
    {
        long deadline = limit is TimeSpan l ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(l.TotalSeconds * System.Diagnostics.Stopwatch.Frequency) : long.MaxValue;
        StartShown? start = null;
        var steps = new List<StepShown>(record.actions.Count);
        int[] piece = Array.Empty<int>();
        var result = GameReplay.Run(record,
            (model, action) =>
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline) throw new TimeoutException();
                int[] offered = piece;
                piece = model.piece.ToArray();
                steps.Add(Step(model, action, offered, piece));
            },
            model =>
            {
                piece = model.piece.ToArray();
                start = new StartShown(Digits(model.board), piece);
            });
        problem = result.problem;
        if (problem != null || start == null) return null;
        return new GameShown(start, steps, result.score, result.merges, result.moves, result.over);
    }

    private static StepShown Step(GameModel model, GameAction action, int[] offered, int[] next)
    {
        int[]? at = null, dice = null;
        List<MergeShown>? merged = null;
        int points = 0;
        if (action.kind == ActionKind.Drop)
        {
            var o = model.outcome;
            at = o.droppedCells.AsSpan(0, o.droppedCount).ToArray();
            dice = offered;
            points = o.points;
            merged = new List<MergeShown>();
            for (int i = 0; i < o.stepCount; i++)
            {
                ref readonly var s = ref o.steps[i];
                if (!s.merged) continue;
                merged.Add(new MergeShown(s.cell, s.value, s.raisedTo,
                    o.stepCells.AsSpan(s.groupStart, s.groupSize).ToArray(), s.points, s.chain, s.bomb,
                    s.bomb ? o.blastCells.AsSpan(s.blastStart, s.blastCount).ToArray() : Array.Empty<int>()));
            }
        }
        string kind = action.kind switch
        {
            ActionKind.Drop => "drop",
            ActionKind.Trash => "trash",
            ActionKind.Swap => "swap",
            _ => "undo",
        };
        bool over = model.pieceSize == 0;
        return new StepShown(kind, at, dice, merged, points, Digits(model.board), next, model.score, model.merges, over);
    }

    private static string Digits(int[] board) => string.Create(board.Length, board, static (span, b) =>
    {
        for (int i = 0; i < b.Length; i++) span[i] = (char)('0' + b[i]);
    });
}
