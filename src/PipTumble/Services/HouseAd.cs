using System.Globalization;
using PipTumble.Platform;
using PipTumble.UI;

namespace PipTumble.Services;

/// <summary>The game's own ad, shown where no ad network runs: its name, its rules and its first three dice.</summary>
public static class HouseAd
{
    public static HouseAdCard Card()
    {
        var badges = new HouseAdCard.Badge[3];
        for (int i = 0; i < badges.Length; i++)
        {
            int value = i + 1;
            badges[i] = new HouseAdCard.Badge(Palette.Dice[value - 1], value.ToString(CultureInfo.InvariantCulture));
        }
        return new HouseAdCard
        {
            title = "Pip Tumble",
            bannerLine = "Merge the dice, chain the combos, beat your best.",
            linesAbove = new[] { "Three of a kind merge up.", "Seven and seven and seven go boom." },
            badges = badges,
            linesBelow = new[] { "You are playing it already.", "Thanks for that!" },
        };
    }
}
