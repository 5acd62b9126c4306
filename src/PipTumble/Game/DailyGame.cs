using System.Globalization;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// The game of the day as the player keeps it (its dice come from the date alone, by the rules): the
/// best score of the day (any number of tries, the best counts) and the days played in a row.
/// </summary>
public sealed class DailyGame : Behaviour
{
    /// <summary>The game whose player's standing holds the best of the day.</summary>
    public GameModel model;

    /// <summary>Today, by the UTC date (the desktop's --daily DATE fixes it).</summary>
    public Func<DateOnly> today = static () => DateOnly.FromDateTime(DateTime.UtcNow);

    private const string StreakKey = "DAILYSTREAK", LastDayKey = "DAILYLASTDAY";

    protected override void Awake() => SceneLookup.Register(this);

    public static string Caption(DateOnly day) => "DAILY " + day.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>The best score of today's game, 0 before a try of it has ended.</summary>
    public int bestToday => model.standing.DailyBestOn(today());

    /// <summary>Days in a row with a daily game played, up to today or yesterday (a missed day starts again from none, and so does a last day after today).</summary>
    public int streak
    {
        get
        {
            int last = Prefs.GetInt(LastDayKey, int.MinValue), now = today().DayNumber;
            // A last day after today (what a clock once set ahead leaves) counts as none.
            return last >= now - 1 && last <= now ? Math.Max(0, Prefs.GetInt(StreakKey)) : 0;
        }
    }

    /// <summary>A try of that day's game has begun: the day counts in the streak.</summary>
    public void Started(DateOnly day)
    {
        int last = Prefs.GetInt(LastDayKey, int.MinValue), n = day.DayNumber;
        if (last == n) return;
        // A last day after this one (a clock once set ahead, or set back since) counts as none: the streak
        // starts again from this day rather than standing still until that day comes.
        int streakBefore = last == n - 1 ? Math.Max(0, Prefs.GetInt(StreakKey)) : 0;
        Prefs.SetInt(StreakKey, MathUtil.SaturatingAdd(streakBefore, 1));
        Prefs.SetInt(LastDayKey, n);
    }
}
