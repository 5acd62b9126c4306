
namespace PipTumble.Rules;

/// <summary>
/// How a game that counts on a board begins: an empty board and the dice bounds of a new game. The
/// day's game also begins from the random state its date gives, so everyone plays the same dice.
/// </summary>
public static class StandardStart
{
    /// <summary>Why the record does not start as a game on a board must, or none when it does.</summary>
    public static string? Problem(GameRecord record)
    {
        if (record.rows != BoardShape.Standard.rows || record.columns != BoardShape.Standard.columns) return "it is played on a board of another size";
        if (Array.Exists(record.board, v => v != 0)) return "it starts from a board with dice on it";
        if (record.lowest != DieValues.Lowest || record.top != DiceBounds.StartTop || record.lastDrawn != 0) return "its dice do not start as a new game's";
        if (record.daily is DateOnly day)
        {
            var s = DailySeed.StartState(day);
            if ((record.random[0], record.random[1], record.random[2], record.random[3]) != (s.s0, s.s1, s.s2, s.s3))
                return $"it claims to be the game of {day:yyyy-MM-dd} but does not start from that day's dice";
        }
        return null;
    }
}
