using System.Globalization;
using System.Text;

namespace PipTumble.Rules;

/// <summary>
/// A game as it was played, as a small text file: a header with the format's version, the game's
/// version and everything the game started from (the board, the bounds of new dice, the random
/// source, the player's coins, the day of a daily game), then one line an action, and at the end what
/// the game claims it came to. Replayed through the rules it gives the same game again, every spend
/// paid from the coins it started with (<see cref="GameReplay"/>). Records of version 1 carry no
/// coins: they still read, as games whose spends cannot be checked.
/// <code>
/// pip-tumble-record 2
/// game 1
/// board 5 5 0000000000000000000000000
/// bounds 1 2 0
/// random 1 2 3 4
/// coins 12                  (the player's coins at the start; not in version 1)
/// daily 2026-12-25          (only for the day's game)
/// drop 12 0                 (a single die on cell 12; cells row by row from the top left)
/// drop 7 8 0                (a double: its left die on 7, the other on 8, not turned)
/// trash
/// swap                      (the offered double's two dice change places; records from before swaps have none)
/// undo
/// end 27 3 14               (the score, the merges and the drops it ended with)
/// </code>
/// </summary>
public sealed class GameRecord
{
    public const string Magic = "pip-tumble-record";
    public const int FormatVersion = 2;
    /// <summary>The first version, whose records do not say the coins the game started with.</summary>
    public const int WithoutCoinsVersion = 1;
    /// <summary>The rules' version: a record is replayed only by the rules it was played by.</summary>
    public const int RulesVersion = 1;
    /// <summary>Far above any real game (a few KiB), far below what would cost memory to read.</summary>
    public const int MaxBytes = 256 * 1024;
    /// <summary>A game has at most a few hundred actions; undo and trash cannot make it endless either.</summary>
    public const int MaxActions = 10_000;

    public int rows = BoardShape.Standard.rows, columns = BoardShape.Standard.columns;
    public int[] board = new int[BoardShape.Standard.tileCount];
    public int lowest = DieValues.Lowest, top = DiceBounds.StartTop, lastDrawn;
    public uint[] random = new uint[4];
    /// <summary>The player's coins when the game began; none in a record of version 1.</summary>
    public int? coins;
    /// <summary>The day of a daily game (UTC), or none.</summary>
    public DateOnly? daily;
    public readonly List<GameAction> actions = new();
    /// <summary>What the game came to, as the record says: none for a game that did not end (cut short, or still being played).</summary>
    public (int score, int merges, int moves)? claim;

    /// <summary>The record of a game starting now from this model (its board laid, its piece not yet drawn).</summary>
    public static GameRecord StartingFrom(GameModel model, DateOnly? daily)
    {
        var s = model.random.state;
        return new GameRecord
        {
            rows = model.shape.rows,
            columns = model.shape.columns,
            board = (int[])model.board.Clone(),
            lowest = model.bounds.lowest,
            top = model.bounds.top,
            lastDrawn = model.bounds.lastDrawn,
            random = new[] { s.s0, s.s1, s.s2, s.s3 },
            coins = model.standing.coins,
            daily = daily,
        };
    }

    public string HeaderText()
    {
        var t = new StringBuilder();
        t.Append(Magic).Append(' ').Append(coins == null ? WithoutCoinsVersion : FormatVersion).Append('\n');
        t.Append("game ").Append(RulesVersion).Append('\n');
        t.Append("board ").Append(rows).Append(' ').Append(columns).Append(' ');
        foreach (int v in board) t.Append((char)('0' + v));
        t.Append('\n');
        t.Append("bounds ").Append(lowest).Append(' ').Append(top).Append(' ').Append(lastDrawn).Append('\n');
        t.Append("random ").Append(string.Join(' ', random)).Append('\n');
        if (coins is int c) t.Append("coins ").Append(c.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (daily is DateOnly day) t.Append("daily ").Append(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append('\n');
        return t.ToString();
    }

    public static string ActionText(GameAction a) => a.kind switch
    {
        ActionKind.Drop when a.second >= 0 => FormattableString.Invariant($"drop {a.first} {a.second} {a.turns}\n"),
        ActionKind.Drop => FormattableString.Invariant($"drop {a.first} {a.turns}\n"),
        ActionKind.Trash => "trash\n",
        ActionKind.Swap => "swap\n",
        ActionKind.Undo => "undo\n",
        _ => throw new ArgumentException($"A {a.kind} is not kept in a record: the drop carries the piece's turns.", nameof(a)),
    };

    public static string EndText(int score, int merges, int moves) => FormattableString.Invariant($"end {score} {merges} {moves}\n");

    public string Text()
    {
        var t = new StringBuilder(HeaderText());
        foreach (var a in actions) t.Append(ActionText(a));
        if (claim is var (score, merges, moves)) t.Append(EndText(score, merges, moves));
        return t.ToString();
    }

    /// <summary>
    /// Reads a record; none, with one line that says why, when the bytes are not one: too large, not
    /// text, cut inside the header, of a future version, a line the format does not have, or a value
    /// out of its range. Whether its actions can be played is for the replay to say.
    /// </summary>
    public static GameRecord? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length > MaxBytes) { problem = $"it is {bytes.Length} bytes, more than a record's {MaxBytes}"; return null; }
        // A byte-order mark, which some editors add to a text file, is no part of the record.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { problem = "it is not text"; return null; }
        // No line holds a control character: a number's parser lets a NUL after it pass, and a store of text would refuse it.
        for (int i = 0, line = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') line++;
            else if ((c < ' ' && c != '\r') || c == '\u007f') { problem = $"line {line} holds a control character"; return null; }
        }
        var lines = text.Split('\n');
        int count = lines.Length;
        if (count > 0 && lines[count - 1].Length == 0) count--; // the last line's own end
        var r = new GameRecord();
        int n = 0;
        string? Line() => n < count ? lines[n++].TrimEnd('\r') : null;
        string[] Words(string? line, string name, int least, int most)
        {
            if (line == null) throw new FormatException($"it ends before its \"{name}\" line");
            var w = line.Split(' ');
            if (w[0] != name || w.Length - 1 < least || w.Length - 1 > most) throw new FormatException($"line {n} is not a \"{name}\" line");
            return w;
        }
        int Number(string word, int min, int max, string what)
        {
            if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
                throw new FormatException($"line {n}: {what} \"{word}\" is not a whole number from {min} to {max}");
            return v;
        }
        try
        {
            var magic = Words(Line(), Magic, 1, 1);
            int version = Number(magic[1], 0, int.MaxValue, "the format's version");
            if (version != FormatVersion && version != WithoutCoinsVersion)
                throw new FormatException($"it is of format version {version}; this game reads versions {WithoutCoinsVersion} and {FormatVersion}");
            int rules = Number(Words(Line(), "game", 1, 1)[1], 0, int.MaxValue, "the game's version");
            if (rules != RulesVersion) throw new FormatException($"it was played by the game's rules of version {rules}; these are version {RulesVersion}");
            var b = Words(Line(), "board", 3, 3);
            r.rows = Number(b[1], BoardShape.Standard.rows, BoardShape.Standard.rows, "the rows");
            r.columns = Number(b[2], BoardShape.Standard.columns, BoardShape.Standard.columns, "the columns");
            if (b[3].Length != r.rows * r.columns) throw new FormatException($"line {n}: the board has {b[3].Length} tiles, not {r.rows * r.columns}");
            r.board = new int[b[3].Length];
            for (int i = 0; i < r.board.Length; i++)
            {
                int v = b[3][i] - '0';
                if (v < 0 || v > DieValues.Highest) throw new FormatException($"line {n}: a tile holds \"{b[3][i]}\", not 0 to {DieValues.Highest}");
                r.board[i] = v;
            }
            var bounds = Words(Line(), "bounds", 3, 3);
            r.lowest = Number(bounds[1], DieValues.Lowest, DieValues.Highest, "the lowest new die");
            // A top below the lowest new die is a state the rules play (new dice are then all of the
            // lowest value, as the developers' sixes are until the top has widened past them).
            r.top = Number(bounds[2], DieValues.Lowest, DieValues.Highest, "the top of the new dice");
            r.lastDrawn = Number(bounds[3], 0, DieValues.Highest, "the last die drawn");
            var random = Words(Line(), "random", 4, 4);
            for (int i = 0; i < 4; i++)
            {
                if (!uint.TryParse(random[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out r.random[i]))
                    throw new FormatException($"line {n}: the random state \"{random[i + 1]}\" is not a whole number from 0 to {uint.MaxValue}");
            }
            if (!new RngState(r.random[0], r.random[1], r.random[2], r.random[3]).isValid) throw new FormatException($"line {n}: the random state is all zeros");
            if (version == FormatVersion) r.coins = Number(Words(Line(), "coins", 1, 1)[1], 0, int.MaxValue, "the coins");

            int cells = r.rows * r.columns;
            string? next = Line();
            // The day of a daily game is part of the header: right after it, or nowhere.
            if (next != null && next.StartsWith("daily ", StringComparison.Ordinal))
            {
                var d = Words(next, "daily", 1, 1);
                if (!DateOnly.TryParseExact(d[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                    throw new FormatException($"line {n}: \"{d[1]}\" is not a day");
                r.daily = day;
                next = Line();
            }
            for (string? line = next; line != null; line = Line())
            {
                if (r.claim != null) throw new FormatException($"line {n} follows the record's end");
                var w = line.Split(' ');
                switch (w[0])
                {
                    case "drop" when w.Length is 3 or 4:
                        int first = Number(w[1], 0, cells - 1, "a cell");
                        int second = w.Length == 4 ? Number(w[2], 0, cells - 1, "a cell") : -1;
                        int turns = Number(w[^1], 0, 3, "the turns");
                        r.Add(new GameAction(ActionKind.Drop, first, second, turns), n);
                        break;
                    case "trash" when w.Length == 1: r.Add(GameAction.Trash, n); break;
                    case "undo" when w.Length == 1: r.Add(GameAction.Undo, n); break;
                    case "swap" when w.Length == 1: r.Add(GameAction.Swap, n); break;
                    case "end" when w.Length == 4:
                        r.claim = (Number(w[1], 0, int.MaxValue, "the score"), Number(w[2], 0, int.MaxValue, "the merges"), Number(w[3], 0, MaxActions, "the drops"));
                        break;
                    default: throw new FormatException($"line {n} (\"{Shorter(line)}\") is not a line of a record");
                }
            }
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
            return null;
        }
        return r;
    }

    private void Add(GameAction a, int line)
    {
        if (actions.Count >= MaxActions) throw new FormatException($"line {line}: more than {MaxActions} actions");
        actions.Add(a);
    }

    private static string Shorter(string line) => line.Length <= 40 ? line : line[..40] + "...";
}
