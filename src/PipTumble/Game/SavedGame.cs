using System.Buffers;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// A game in progress as it is kept in its file: the board row by row from the top, the offered piece
/// (left die first) and its quarter turns, the game's score and merges, the bounds of new dice, the
/// last die drawn and where the random source stands. Everything needed to play on exactly as the
/// game would have gone without the quit. Files of version 1 also hold the coins spent on the trash
/// in that game, which the coin count did not know yet; from version 2 on, spending is kept at once.
/// The file also holds the player's standing as the game's last action left it (the coins among it),
/// the drops played and the record's length then, so the game and what it changed are kept in one
/// write; a game that has ended stays here, marked over, until the store holds its standing.
/// </summary>
internal sealed class SavedGame
{
    public const int CurrentVersion = 2;
    /// <summary>The first version, whose coins spent are taken off the coin count when it is continued.</summary>
    public const int CoinsSpentVersion = 1;

    public int version { get; set; } = CurrentVersion;
    public int rows { get; set; }
    public int columns { get; set; }
    public int[] board { get; set; } = Array.Empty<int>();
    public int[] piece { get; set; } = Array.Empty<int>();
    public int turns { get; set; }
    public int score { get; set; }
    public int merges { get; set; }
    public int diceScore { get; set; }
    public int lastDie { get; set; }
    public uint[] random { get; set; } = Array.Empty<uint>();
    /// <summary>Only in files of version 1: coins the trash took in that game, not yet off the coin count.</summary>
    public int coinsSpent { get; set; }
    /// <summary>The file in the records folder that this game's record goes on in; none when it has none (and then not written).</summary>
    public string? record;
    /// <summary>
    /// The action an undo would take back, with the game as it stood before it; none when there is none.
    /// Optional: files written before there was an undo load without one.
    /// </summary>
    public UndoStep? undo;
    /// <summary>The day of a daily game; none for an ordinary one (and in files written before the daily game).</summary>
    public DateOnly? daily;
    /// <summary>The player's standing as this game's last action left it; none in files written before it was kept here.</summary>
    public PlayerStanding? standing;
    /// <summary>Drops played in the game; none in older files.</summary>
    public int? moves;
    /// <summary>The actions on the game's record when this was written; none in older files.</summary>
    public int? recordActions;
    /// <summary>The game has ended: only its standing is left to reach the store.</summary>
    public bool over;
    /// <summary>Why the file's standing could not be read (the store's stands then).</summary>
    public string? standingDamage;
    /// <summary>Why the file's undo step could not be read, until <see cref="DropDamagedUndo"/> says so.</summary>
    private string? undoDamage;

    public int At(int row, int column) => board[row * columns + column];

    /// <summary>
    /// Why this save cannot be played on the given board, or none when every part is in range: a board
    /// of that size with values 0..7 and at least one free tile, a piece of one or two dice 1..7 that
    /// has room (two free tiles side by side for two dice), bounds within the die values, counts of
    /// zero or more, and a state the random source can be in. Nothing is applied before this passes.
    /// </summary>
    public string? Problem(BoardShape shape, int highestDie)
    {
        // An ended game is kept only for its standing: there is no piece, and nothing to play on.
        if (over) return version is CurrentVersion ? null : $"it is of version {version}, not {CurrentVersion}";
        if (version != CurrentVersion && version != CoinsSpentVersion) return $"it is of version {version}, not {CoinsSpentVersion} or {CurrentVersion}";
        if (rows != shape.rows || columns != shape.columns) return $"its board is {rows}x{columns}, not {shape.rows}x{shape.columns}";
        if (board == null || board.Length != rows * columns) return $"its board has {board?.Length ?? 0} tiles, not {rows * columns}";
        foreach (int v in board)
            if (v < 0 || v > highestDie) return $"a tile holds {v}, outside 0..{highestDie}";
        if (piece == null || piece.Length < 1 || piece.Length > 2) return $"its piece has {piece?.Length ?? 0} dice, not 1 or 2";
        foreach (int v in piece)
            if (v < 1 || v > highestDie) return $"a die of the piece is {v}, outside 1..{highestDie}";
        if (turns < 0 || turns > 3) return $"the piece is turned {turns} times, outside 0..3";
        if (diceScore < 1 || diceScore > highestDie) return $"the top of the new dice is {diceScore}, outside 1..{highestDie}";
        if (lastDie < 0 || lastDie > highestDie) return $"the last die drawn is {lastDie}, outside 0..{highestDie}";
        if (score < 0 || merges < 0 || coinsSpent < 0 || moves < 0 || recordActions < 0) return "a count is below zero";
        if (random == null || random.Length != 4) return "the random source's state is not four numbers";
        if (!new RngState(random[0], random[1], random[2], random[3]).isValid) return "the random source's state is all zeros";
        if (!HasRoom()) return "the piece has no room on the board";
        return null;
    }

    /// <summary>
    /// Why the undo step cannot be used, or none: a damaged step is dropped, and the game goes on
    /// without it (the game itself is whole; only the chance to take its last move back is lost).
    /// </summary>
    public string? DropDamagedUndo(int highestDie)
    {
        var why = undoDamage ?? (undo == null ? null : UndoProblem(undo, highestDie));
        if (why != null) undo = null;
        undoDamage = null;
        return why;
    }

    // The state before the last action was a game in play too: checked as the game itself is.
    private string? UndoProblem(UndoStep u, int highestDie)
    {
        var s = u.state;
        string? Why()
        {
            if (s.board.Length != rows * columns) return $"its board has {s.board.Length} tiles, not {rows * columns}";
            foreach (int v in s.board)
                if (v < 0 || v > highestDie) return $"a tile holds {v}, outside 0..{highestDie}";
            if (s.piece.Length is < 1 or > 2) return $"its piece has {s.piece.Length} dice, not 1 or 2";
            foreach (int v in s.piece)
                if (v < 1 || v > highestDie) return $"a die of the piece is {v}, outside 1..{highestDie}";
            if (s.turns is < 0 or > 3) return $"the piece is turned {s.turns} times, outside 0..3";
            if (s.top < 1 || s.top > highestDie || s.lastDrawn < 0 || s.lastDrawn > highestDie) return "the bounds of new dice are out of range";
            var st = u.standing;
            if (s.score < 0 || s.merges < 0 || u.coinsBack < 0 || u.movesBefore < 0 || st.best < 0 || st.lifetimeScore < 0
                || st.totalMerges < 0 || st.bombsMade < 0 || st.longestChain < 0 || st.highestDie < 0 || st.highestDie > highestDie) return "a count is below zero or out of range";
            if (!s.random.isValid) return "the random source's state is all zeros";
            if (!PieceRules.HasRoom(s.board, columns, s.piece.Length)) return "the piece has no room on the board";
            return null;
        }
        return Why() is string why ? "its undo step: " + why : null;
    }

    // A full board ends the game before a piece is offered, and a double piece is offered only where
    // two free tiles touch: a save without that room could never be played on.
    private bool HasRoom() => PieceRules.HasRoom(board, columns, piece.Length);

    /// <summary>Reads a save; none (with the reason) when the text is not one. Every part must be there.</summary>
    public static SavedGame? Parse(ReadOnlySpan<byte> bytes, out string? damage)
    {
        if (JsonValue.ReadFile(bytes, JsonKind.Object, out damage) is not JsonValue j) return null;
        var game = new SavedGame();
        damage = Whole(j, "version", v => game.version = v) ?? Whole(j, "rows", v => game.rows = v) ?? Whole(j, "columns", v => game.columns = v)
            ?? Numbers(j, "board", int.MinValue, int.MaxValue, n => game.board = Array.ConvertAll(n, x => (int)x))
            ?? Numbers(j, "piece", int.MinValue, int.MaxValue, n => game.piece = Array.ConvertAll(n, x => (int)x))
            ?? Whole(j, "turns", v => game.turns = v) ?? Whole(j, "score", v => game.score = v) ?? Whole(j, "merges", v => game.merges = v)
            ?? Whole(j, "diceScore", v => game.diceScore = v) ?? Whole(j, "lastDie", v => game.lastDie = v)
            ?? Numbers(j, "random", uint.MinValue, uint.MaxValue, n => game.random = Array.ConvertAll(n, x => (uint)x))
            ?? (game.version == CoinsSpentVersion ? Whole(j, "coinsSpent", v => game.coinsSpent = v) : null)
            ?? RecordName(j, game)
            ?? Daily(j, game)
            ?? Optional(j, "moves", v => game.moves = v) ?? Optional(j, "recordActions", v => game.recordActions = v)
            ?? Over(j, game);
        if (damage == null) game.standingDamage = ReadStanding(j, game);
        if (damage == null && Undo(j, game) is string undoDamage)
        {
            game.undo = null;
            game.undoDamage = undoDamage;
        }
        return damage == null ? game : null;
    }

    private static string? Optional(JsonValue j, string name, Action<int> set) => j[name] is null ? null : Whole(j, name, set);

    private static string? Over(JsonValue j, SavedGame game)
    {
        if (j["over"] is not JsonValue v) return null;
        if (v.kind != JsonKind.True) return "its \"over\" is not true";
        game.over = true;
        return null;
    }

    private static readonly string[] StandingCounts =
        { "coins", "best", "lifetimeScore", "gamesPlayed", "levelPaid", "totalMerges", "bombsMade", "highestDie", "longestChain", "dailyBestDay", "dailyBest" };

    private static string? ReadStanding(JsonValue j, SavedGame game)
    {
        if (j["standing"] is not JsonValue o) return null;
        if (o.kind != JsonKind.Object) return "its \"standing\" is not an object";
        var n = new int[StandingCounts.Length];
        for (int i = 0; i < n.Length; i++)
        {
            int k = i;
            if (Whole(o, StandingCounts[i], v => n[k] = v) is string damage) return "its standing: " + damage;
        }
        int[] recent = Array.Empty<int>();
        if (Numbers(o, "recentScores", 0, int.MaxValue, v => recent = Array.ConvertAll(v, x => (int)x)) is string listDamage) return "its standing: " + listDamage;
        if (recent.Length != PlayerStanding.RecentGames) return $"its standing keeps {recent.Length} recent scores, not {PlayerStanding.RecentGames}";
        for (int i = 0; i < n.Length; i++)
            if (n[i] < 0 && StandingCounts[i] != "dailyBestDay") return $"its standing's \"{StandingCounts[i]}\" is below zero";
        if (n[4] < 1) return "its standing's level paid is below 1";
        if (n[7] > DieValues.Highest) return $"its standing's highest die is above {DieValues.Highest}";
        var s = new PlayerStanding
        {
            coins = n[0], best = n[1], lifetimeScore = n[2], gamesPlayed = n[3], levelPaid = n[4], totalMerges = n[5], bombsMade = n[6],
            highestDie = n[7], longestChain = n[8], dailyBestDay = n[9], dailyBest = n[10],
        };
        recent.CopyTo(s.recentScores, 0);
        game.standing = s;
        return null;
    }

    private static void WriteStanding(ref JsonWriter json, PlayerStanding s)
    {
        json.Name("standing");
        json.StartObject();
        ReadOnlySpan<int> n = [s.coins, s.best, s.lifetimeScore, s.gamesPlayed, s.levelPaid, s.totalMerges, s.bombsMade, s.highestDie, s.longestChain, s.dailyBestDay, s.dailyBest];
        for (int i = 0; i < n.Length; i++) Field(ref json, StandingCounts[i], n[i]);
        List(ref json, "recentScores", s.recentScores);
        json.EndObject();
    }

    private static string? Daily(JsonValue j, SavedGame game)
    {
        if (j["daily"] is not JsonValue v) return null;
        if (v.kind != JsonKind.String || !DateOnly.TryParseExact(v.text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
            return "its \"daily\" is not a day";
        game.daily = day;
        return null;
    }

    private static string? Undo(JsonValue j, SavedGame game)
    {
        if (j["undo"] is not JsonValue u) return null;
        if (u.kind != JsonKind.Object) return "its \"undo\" is not an object";
        if (u["kind"] is not JsonValue kind || kind.kind != JsonKind.String || kind.text is not ("drop" or "trash")) return "its undo step is neither a drop nor a trash";
        int[] board = Array.Empty<int>(), piece = Array.Empty<int>();
        uint[] random = Array.Empty<uint>();
        int turns = 0, score = 0, merges = 0, top = 0, last = 0, coinsBack = 0, drops = 0;
        int high = 0, lifetime = 0, totalMerges = 0, bombs = 0, highestDie = 0, chain = 0;
        var damage = Numbers(u, "board", int.MinValue, int.MaxValue, n => board = Array.ConvertAll(n, x => (int)x))
            ?? Numbers(u, "piece", int.MinValue, int.MaxValue, n => piece = Array.ConvertAll(n, x => (int)x))
            ?? Whole(u, "turns", v => turns = v) ?? Whole(u, "score", v => score = v) ?? Whole(u, "merges", v => merges = v)
            ?? Whole(u, "diceScore", v => top = v) ?? Whole(u, "lastDie", v => last = v)
            ?? Numbers(u, "random", uint.MinValue, uint.MaxValue, n => random = Array.ConvertAll(n, x => (uint)x))
            ?? Whole(u, "coinsBack", v => coinsBack = v) ?? Whole(u, "drops", v => drops = v)
            ?? Whole(u, "highScore", v => high = v) ?? Whole(u, "lifetimeScore", v => lifetime = v)
            ?? Whole(u, "totalMerges", v => totalMerges = v) ?? Whole(u, "bombsMade", v => bombs = v)
            ?? Whole(u, "highestDie", v => highestDie = v) ?? Whole(u, "longestChain", v => chain = v);
        if (damage != null) return "its undo step: " + damage;
        if (random.Length != 4) return "its undo step: the random source's state is not four numbers";
        var state = new GameModel.Snapshot(board, piece, turns, score, merges, 0, top, last, new RngState(random[0], random[1], random[2], random[3]));
        game.undo = new UndoStep(state, kind.text == "drop", coinsBack, new PlayerStanding.Before(high, lifetime, totalMerges, bombs, highestDie, chain), drops);
        return null;
    }

    // Only a plain name in the records folder: never a path that leads elsewhere.
    private static string? RecordName(JsonValue j, SavedGame game)
    {
        if (j["record"] is not JsonValue v) return null;
        if (v.kind != JsonKind.String || !IsRecordName(v.text)) return "its \"record\" is not the name of a record";
        game.record = v.text;
        return null;
    }

    public static bool IsRecordName(string name) =>
        name.Length is > 4 and <= 64 && name.EndsWith(".txt", StringComparison.Ordinal) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.') && !name.StartsWith('.');

    private static string? Whole(JsonValue j, string name, Action<int> set)
    {
        if (j[name] is not JsonValue v) return $"it has no \"{name}\"";
        if (!v.TryGetInteger(int.MinValue, int.MaxValue, out long n)) return $"its \"{name}\" is not a whole number that fits";
        set((int)n);
        return null;
    }

    private static string? Numbers(JsonValue j, string name, long min, long max, Action<long[]> set)
    {
        if (j[name] is not JsonValue v) return $"it has no \"{name}\"";
        if (v.kind != JsonKind.Array) return $"its \"{name}\" is not a list";
        var n = new long[v.items.Count];
        for (int i = 0; i < n.Length; i++)
            if (!v.items[i].TryGetInteger(min, max, out n[i])) return $"its \"{name}\" holds something other than whole numbers from {min} to {max}";
        set(n);
        return null;
    }

    public byte[] Serialize()
    {
        var bytes = new ArrayBufferWriter<byte>(512);
        var json = new JsonWriter(bytes);
        json.StartObject();
        Field(ref json, "version", version);
        Field(ref json, "rows", rows);
        Field(ref json, "columns", columns);
        WritePlay(ref json, board, piece, turns, score, merges, diceScore, lastDie, random);
        if (version == CoinsSpentVersion) Field(ref json, "coinsSpent", coinsSpent);
        if (record != null)
        {
            json.Name("record");
            json.String(record);
        }
        if (undo != null) WriteUndo(ref json, undo);
        if (daily is DateOnly day)
        {
            json.Name("daily");
            json.String(day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (moves is int m) Field(ref json, "moves", m);
        if (recordActions is int a) Field(ref json, "recordActions", a);
        if (over)
        {
            json.Name("over");
            json.Bool(true);
        }
        if (standing != null) WriteStanding(ref json, standing);
        json.EndObject();
        bytes.Write("\n"u8);
        return bytes.WrittenSpan.ToArray();
    }

    private static void WriteUndo(ref JsonWriter json, UndoStep u)
    {
        var s = u.state;
        json.Name("undo");
        json.StartObject();
        json.Name("kind");
        json.String(u.wasDrop ? "drop" : "trash");
        ReadOnlySpan<uint> random = [s.random.s0, s.random.s1, s.random.s2, s.random.s3];
        WritePlay(ref json, s.board, s.piece, s.turns, s.score, s.merges, s.top, s.lastDrawn, random);
        Field(ref json, "coinsBack", u.coinsBack);
        Field(ref json, "drops", u.movesBefore);
        var st = u.standing;
        Field(ref json, "highScore", st.best);
        Field(ref json, "lifetimeScore", st.lifetimeScore);
        Field(ref json, "totalMerges", st.totalMerges);
        Field(ref json, "bombsMade", st.bombsMade);
        Field(ref json, "highestDie", st.highestDie);
        Field(ref json, "longestChain", st.longestChain);
        json.EndObject();
    }

    // The state of play, in the game's own fields and in its undo step alike.
    private static void WritePlay(ref JsonWriter json, int[] board, int[] piece, int turns, int score, int merges, int diceScore, int lastDie, scoped ReadOnlySpan<uint> random)
    {
        List(ref json, "board", board);
        List(ref json, "piece", piece);
        Field(ref json, "turns", turns);
        Field(ref json, "score", score);
        Field(ref json, "merges", merges);
        Field(ref json, "diceScore", diceScore);
        Field(ref json, "lastDie", lastDie);
        json.Name("random");
        json.StartArray();
        foreach (uint v in random) json.Number(v);
        json.EndArray();
    }

    private static void Field(ref JsonWriter json, string name, int value)
    {
        json.Name(name);
        json.Number(value);
    }

    private static void List(ref JsonWriter json, string name, int[] values)
    {
        json.Name(name);
        json.StartArray();
        foreach (int v in values) json.Number(v);
        json.EndArray();
    }
}
