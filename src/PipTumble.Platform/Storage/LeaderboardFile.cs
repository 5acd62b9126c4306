using System.Buffers;
using System.Text.Json;

namespace PipTumble.Platform;

/// <summary>
/// A leaderboard's file: a JSON array of kept scores ({"score", "player", "date"}), best first.
/// A damaged file is moved aside under a new name and the board starts again; one that cannot be read,
/// or cannot be moved aside, is left alone and must not be written over.
/// </summary>
internal static class LeaderboardFile
{
    /// <summary>Best score first; equal scores keep the earlier game first.</summary>
    public static readonly Comparison<ScoreEntry> BestFirst =
        static (a, b) => b.score != a.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date);

    /// <summary>Adds the file's scores to the list; false (with the reason) when the file is there but may not be written over.</summary>
    public static bool Load(string path, List<ScoreEntry> into, out string? problem)
    {
        problem = null;
        switch (Files.TryRead(path, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return true;
            case ReadOutcome.Failed:
                problem = $"the file cannot be read ({error}) and is left as it is";
                return false;
        }
        List<ScoreRecord>? records;
        string? damage = null;
        try
        {
            records = JsonSerializer.Deserialize(Files.WithoutBom(bytes), StorageJson.Default.ListScoreRecord);
            if (records == null) damage = "the top level is not a list";
            else if (records.Exists(static r => r is null)) damage = "a kept score is empty";
        }
        catch (JsonException ex)
        {
            records = null;
            damage = ex.Message;
        }
        if (damage == null)
        {
            foreach (var r in records!) into.Add(new ScoreEntry(r.score, r.player, r.date));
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

    public static byte[] Serialize(List<ScoreEntry> scores)
    {
        var records = new List<ScoreRecord>(scores.Count);
        foreach (var e in scores) records.Add(new ScoreRecord { score = e.score, player = e.player, date = e.date });
        var bytes = new ArrayBufferWriter<byte>(256 + 100 * scores.Count);
        using (var w = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
            JsonSerializer.Serialize(w, records, StorageJson.Default.ListScoreRecord);
        return bytes.WrittenSpan.ToArray();
    }
}
