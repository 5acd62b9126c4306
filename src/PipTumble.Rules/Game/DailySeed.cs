namespace PipTumble.Rules;

/// <summary>The game of the day: its seed comes from the UTC date alone, so every player gets the same pieces that day.</summary>
public static class DailySeed
{
    /// <summary>The seed of a day's game: the same on every machine, a different one every day.</summary>
    public static ulong Of(DateOnly day)
    {
        // The day's number mixed so that neighbouring days start far apart (splitmix64's finaliser).
        ulong z = (ulong)day.DayNumber + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Where the random source of that day's game stands at its start: a record that says it is the
    /// day's game and starts anywhere else is not that game (what a board of the day checks).
    /// </summary>
    public static RngState StartState(DateOnly day) => new Rng(Of(day)).state;
}
