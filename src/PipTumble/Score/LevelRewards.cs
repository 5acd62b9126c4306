using System.Globalization;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Score;

/// <summary>
/// What a level brings, as the game-over screen tells it: the rules pay the coins once for each level
/// the first time a game ends with the player there (so an undo cannot earn them twice).
/// </summary>
public sealed class LevelRewards : Behaviour
{
    /// <summary>The game whose end paid.</summary>
    public GameModel model;

    /// <summary>The level the last game's end paid for, and what it paid (0 when it paid nothing).</summary>
    public int paidLevel => model.end?.levelPaid ?? 0;
    public int paidCoins => model.end?.levelCoins ?? 0;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>The coins reaching <paramref name="level"/> brings: none for the first.</summary>
    public static int CoinsFor(int level) => Levels.CoinsFor(level);

    /// <summary>What the next level brings, for the menu and the game-over screen.</summary>
    public static string NextText(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {level + 1} BRINGS {CoinsFor(level + 1)} COINS");

    /// <summary>What the level just reached brought.</summary>
    public static string PaidText(int level, int coins) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}! +{coins} COINS");
}
