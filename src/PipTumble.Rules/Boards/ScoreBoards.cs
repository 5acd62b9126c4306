using System.Globalization;

namespace PipTumble.Rules;

/// <summary>
/// The online boards a finished game goes to: the all-time board, and one board a day for the day's
/// game, named by its date (UTC). A record belongs to exactly one of them.
/// </summary>
public static class ScoreBoards
{
    public const string AllTime = "all-time";
    private const string DailyPrefix = "daily-";

    public static string Daily(DateOnly day) => DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Of(GameRecord record) => record.daily is DateOnly day ? Daily(day) : AllTime;

    /// <summary>Whether the text names a board, and the day of a daily one.</summary>
    public static bool TryParse(string? name, out DateOnly? day)
    {
        day = null;
        if (name == AllTime) return true;
        if (name == null || !name.StartsWith(DailyPrefix, StringComparison.Ordinal)) return false;
        if (!DateOnly.TryParseExact(name.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return false;
        day = d;
        return true;
    }
}
