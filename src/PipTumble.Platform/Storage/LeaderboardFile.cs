using System.Buffers;

namespace PipTumble.Platform;

/// <summary>
/// A leaderboard's file: a JSON array of kept scores ({"score", "player", "date"}), best first.
/// A damaged file is moved aside under a new name and the board starts again; one that cannot be read,
/// or cannot be moved aside, is left alone and must not be written over.
/// </summary>
internal static class LeaderboardFile
{
    /// <summary>The largest file read: a real one keeps ten scores, about 1 KiB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Best score first; equal scores keep the earlier game first.</summary>
    public static readonly Comparison<ScoreEntry> BestFirst =
        static (a, b) => b.score != a.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date);

    /// <summary>The dates a kept score may have: anything else was not written by a game on a working clock.</summary>
    public static readonly DateTime EarliestDate = PlayDates.Earliest, LatestDate = PlayDates.After;

    /// <summary>
    /// Adds the file's scores to the list; false (with the reason) when the file is there but may not be
    /// written over. A kept score out of range (below 0, above what a game can score, or of a date no
    /// game was played on) is left out and counted in <paramref name="leftOut"/>.
    /// </summary>
    public static bool Load(string path, List<ScoreEntry> into, out string? problem, out int leftOut)
    {
        problem = null;
        leftOut = 0;
        string? damage;
        switch (Files.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return true;
            case ReadOutcome.Failed:
                problem = $"the file cannot be read ({error}) and is left as it is";
                return false;
            case ReadOutcome.TooLarge:
                damage = error;
                break;
            default:
                var read = new List<ScoreEntry>();
                damage = Read(bytes, read);
                if (damage != null) break;
                foreach (var entry in read)
                    if (InRange(entry)) into.Add(entry);
                    else leftOut++;
                return true;
        }
        if (!Files.TryMoveAside(path, "corrupt", out var aside, out var moveError))
        {
            problem = $"the file is damaged ({damage}) and could not be moved aside ({moveError}); it is left as it is";
            return false;
        }
        Log.Warning($"The leaderboard in {path} is damaged ({damage}); it was kept as {aside} and starts empty.");
        return true;
    }

    private static bool InRange(ScoreEntry e) => e.score >= 0 && e.score <= int.MaxValue && e.date >= EarliestDate && e.date < LatestDate;

    /// <summary>Reads the kept scores; the damage when the text is not a leaderboard (then none is taken).</summary>
    private static string? Read(ReadOnlySpan<byte> text, List<ScoreEntry> into)
    {
        if (JsonValue.ReadFile(text, JsonKind.Array, out var damage) is not JsonValue list) return damage;
        foreach (var kept in list.items)
        {
            if (kept.kind == JsonKind.Null) return "a kept score is empty";
            if (kept.kind != JsonKind.Object) return "a kept score is not an object";
            if (kept["score"] is not JsonValue score || !score.TryGetInteger(long.MinValue, long.MaxValue, out long points)) return "a kept score has no whole score";
            if (kept["player"] is not { kind: JsonKind.String } player) return "a kept score has no player's name";
            if (kept["date"] is not JsonValue date || !date.TryGetDate(out var when)) return "a kept score has no date";
            into.Add(new ScoreEntry(points, player.text, when));
        }
        return null;
    }

    public static byte[] Serialize(List<ScoreEntry> scores)
    {
        var bytes = new ArrayBufferWriter<byte>(256 + 100 * scores.Count);
        var json = new JsonWriter(bytes);
        json.StartArray();
        foreach (var e in scores)
        {
            json.StartObject();
            json.Name("score");
            json.Number(e.score);
            json.Name("player");
            json.String(e.player);
            json.Name("date");
            json.Date(e.date);
            json.EndObject();
        }
        json.EndArray();
        return bytes.WrittenSpan.ToArray();
    }
}
