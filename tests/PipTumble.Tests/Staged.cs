using PipTumble.Game;
using PipTumble.Rules;

namespace PipTumble.Tests;

/// <summary>
/// A test's fixture of the game's numbers, set straight in the rules' model as a game of that kind
/// would have left them (the game itself changes them only through its actions).
/// </summary>
public static class Staged
{
    public static GameModel model => SceneLookup.Get<GameManager>().model;

    /// <summary>The player has these coins now, whatever the starter purse and earlier games left.</summary>
    public static void SetCoins(int coins) => model.standing.coins = coins;

    /// <summary>The game has scored these points more, as merges would have: the lifetime score and the best follow.</summary>
    public static void Score(int points)
    {
        model.score = MathUtil.SaturatingAdd(model.score, points);
        model.standing.Scored(points, model.score);
    }

    public static void Merge() => model.merges++;
}
