namespace PipTumble.Rules;

/// <summary>
/// What a record replays to: the score, the merges and the drops, whether the game ended, the first
/// action that could not be played, and the coins: those the game started with (none for a record of
/// unknown coins), spent in it and earned at its end.
/// </summary>
public sealed record ReplayResult(int score, int merges, int moves, bool over, string? problem)
{
    public int? coinsAtStart { get; init; }
    public int coinsSpent { get; init; }
    public int coinsEarned { get; init; }

    /// <summary>The record says how its game ended, and the replay came to exactly that.</summary>
    public bool Matches(GameRecord record) =>
        problem == null && record.claim is var (s, m, d) && (s, m, d) == (score, merges, moves) && over;
}

/// <summary>
/// Plays a record again through the rules, with no scene: the board, the pieces the random source
/// draws, and every action through the game's one door, paid from the coins the record started with.
/// The same record always gives the same game, whatever speed, look or window it was played with,
/// because none of those reach the rules.
/// </summary>
public static class GameReplay
{
    /// <summary>The game a record starts: its board laid, its bounds, random source and coins, its first piece drawn.</summary>
    public static GameModel Start(GameRecord record, out bool over)
    {
        var shape = BoardShape.Standard with { rows = record.rows, columns = record.columns };
        var bounds = new DiceBounds { lowest = record.lowest, top = record.top, lastDrawn = record.lastDrawn };
        var random = new Rng(1) { state = new RngState(record.random[0], record.random[1], record.random[2], record.random[3]) };
        var model = new GameModel(shape, bounds, random) { coinsKnown = record.coins != null };
        model.standing.coins = record.coins ?? 0;
        model.Continue(record.board, ReadOnlySpan<int>.Empty, 0, 0, 0, record.top, record.lastDrawn, random.state, record.daily);
        over = !model.Begin();
        return model;
    }

    /// <summary>
    /// Replays the whole record; <paramref name="started"/> sees the model as the game begins (its first
    /// piece drawn), <paramref name="each"/> sees it after every action it played.
    /// </summary>
    public static ReplayResult Run(GameRecord record, Action<GameModel, GameAction>? each = null, Action<GameModel>? started = null)
    {
        var model = Start(record, out bool over);
        started?.Invoke(model);
        for (int i = 0; i < record.actions.Count; i++)
        {
            var a = record.actions[i];
            if (over) return Result(model, over, Refused(i, a, "comes after the game was over"));
            var applied = model.Apply(a);
            if (!applied.applied) return Result(model, over, Refused(i, a, applied.refusal!));
            if (a.kind == ActionKind.Drop) model.Settled();
            over = applied.ended;
            each?.Invoke(model, a);
        }
        return Result(model, over, null);
    }

    private static string Refused(int index, GameAction a, string why) => $"action {index + 1} ({GameRecord.ActionText(a).TrimEnd()}) {why}";

    private static ReplayResult Result(GameModel model, bool over, string? problem) =>
        new(model.score, model.merges, model.moves, over, problem)
        {
            coinsAtStart = model.coinsKnown ? model.coinsAtStart : null,
            coinsSpent = model.coinsSpent,
            coinsEarned = model.end?.coinsEarned ?? 0,
        };
}
