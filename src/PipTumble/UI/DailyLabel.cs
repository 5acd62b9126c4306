using System.Globalization;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.UI;

/// <summary>
/// Marks the daily game on screen: its day during play, and on the game-over screen also the best
/// score of the day and the days played in a row. Empty for an ordinary game.
/// </summary>
public sealed class DailyLabel : Behaviour
{
    public DailyGame dailyGame;

    public UiText label;
    public GameModel model;
    /// <summary>The game-over line: the day's best and the streak as well.</summary>
    public bool withStanding;
    private (DateOnly? day, int best, int streak) _shown = (null, -1, -1);

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        var daily = dailyGame;
        var now = (model.daily, withStanding ? daily.bestToday : 0, withStanding ? daily.streak : 0);
        if (now == _shown) return;
        _shown = now;
        if (model.daily is not DateOnly day) label.text = "";
        else if (!withStanding) label.text = DailyGame.Caption(day);
        else label.text = string.Create(CultureInfo.InvariantCulture,
            $"{DailyGame.Caption(day)}  ·  BEST OF THE DAY {now.Item2}  ·  {now.Item3} {(now.Item3 == 1 ? "DAY" : "DAYS")} IN A ROW");
    }
}
