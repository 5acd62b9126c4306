namespace PipTumble.Platform;

/// <summary>
/// The card a leaderboard is shown on, local or online: a dimmed layer over everything, the card
/// (centred in the wide and square layouts), its title and the player's name under it.
/// </summary>
internal static class LeaderboardCard
{
    public const float Width = 920f;

    public static (SceneObject layer, SceneObject card) Open(string title, float titleSize, string player, float top, float height)
    {
        var layer = UiKit.Canvas("Leaderboard", 900);
        UiKit.Cover(layer, new Color4(0.02f, 0.03f, 0.07f, 0.85f));
        var cardPanel = UiKit.Panel(layer, "Card", new UiRect(80, top, Width, height), UiKit.Paper, 60f);
        // In a wide window the card stands in the middle, shrunk to fit the height if need be.
        cardPanel.centredInLandscape = true;
        var card = cardPanel.gameObject;
        UiKit.Text(card, "Title", new UiRect(0, 50, Width, 110), title, titleSize, UiKit.Ink, bold: true);
        UiKit.Text(card, "Player", new UiRect(0, 160, Width, 60), player, 40f, UiKit.Ink.WithAlpha(0.65f));
        return (layer, card);
    }
}
