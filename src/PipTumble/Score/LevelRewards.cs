using System.Globalization;
using PipTumble.Platform;

namespace PipTumble.Score;

/// <summary>
/// What a level brings: coins, paid once for each level the first time a game ends with the player
/// there (so an undo cannot earn them twice), the more the higher the level. The highest level paid is
/// kept in the store with the scores.
/// </summary>
public sealed class LevelRewards : Behaviour
{
    public static LevelRewards instance => SceneLookup.Of<LevelRewards>();

    public const string RewardedPrefsName = "LEVELREWARDED";
    private const int CoinsPerLevel = 5;

    /// <summary>The level the last game-over paid for in this run, and what it paid (0 when it paid nothing).</summary>
    public int paidLevel { get; private set; }
    public int paidCoins { get; private set; }

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>The coins reaching <paramref name="level"/> brings: none for the first.</summary>
    public static int CoinsFor(int level) => level < 2 ? 0 : (int)Math.Min(int.MaxValue, (long)CoinsPerLevel * level);

    /// <summary>A game is over: every level reached and not yet paid is paid now, in coins.</summary>
    public void Collect()
    {
        var score = ScoreHandler.instance;
        int level = LevelHandler.GetLevelByExp(score.lifetimeScore);
        int paid = Math.Max(1, Prefs.GetInt(RewardedPrefsName, 1));
        paidLevel = paidCoins = 0;
        if (level <= paid) return;
        long coins = 0;
        for (int l = paid + 1; l <= level; l++) coins += CoinsFor(l);
        paidCoins = (int)Math.Min(int.MaxValue, coins);
        paidLevel = level;
        score.increaseSpecialPoints(paidCoins);
        Prefs.SetInt(RewardedPrefsName, level);
    }

    /// <summary>What the next level brings, for the menu and the game-over screen.</summary>
    public static string NextText(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {level + 1} BRINGS {CoinsFor(level + 1)} COINS");

    /// <summary>What the level just reached brought.</summary>
    public static string PaidText(int level, int coins) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL {level}! +{coins} COINS");
}
