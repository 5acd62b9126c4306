namespace PipTumble.Platform;

/// <summary>The dates a game can be played on: one outside them comes from a clock set wrong or a forged file.</summary>
public static class PlayDates
{
    /// <summary>The first moment, and the moment after the last.</summary>
    public static readonly DateTime Earliest = new(2000, 1, 1), After = new(2200, 1, 1);

    public static readonly DateOnly FirstDay = DateOnly.FromDateTime(Earliest), LastDay = DateOnly.FromDateTime(After).AddDays(-1);
}
