namespace PipTumble.Platform;

/// <summary>
/// The card a leaderboard is shown on, local or online: a dimmed layer over everything, the card
/// (centred in the wide and square layouts), its title and the player's name under it.
/// </summary>
internal static class LeaderboardCard
{
    public const float Width = 920f;
    // The close button's width and its margin from the card's edge.
    private const float CloseClear = 160f;

    public static (SceneObject layer, SceneObject card) Open(string title, float titleSize, string player, float top, float height)
    {
        // In the colours of the look on screen, as every card of the game.
        var style = Running.engine.cardStyle;
        var layer = UiKit.Canvas("Leaderboard", 900);
        UiKit.Cover(layer, style.dim);
        var cardPanel = UiKit.Panel(layer, "Card", new UiRect(80, top, Width, height), style.card, 60f);
        // In a wide window the card stands in the middle, shrunk to fit the height if need be.
        cardPanel.centredInLandscape = true;
        var card = cardPanel.gameObject;
        // The title keeps clear of the close button in the top right corner (and as far from the left, to stay centred).
        UiKit.Text(card, "Title", new UiRect(CloseClear, 50, Width - 2 * CloseClear, 110), title, titleSize, style.text, bold: true);
        UiKit.Text(card, "Player", new UiRect(CloseClear, 160, Width - 2 * CloseClear, 60), player, 40f, style.textDim);
        return (layer, card);
    }

    /// <summary>The card's close button in its top right corner, a button of the look as the other cards' close buttons are.</summary>
    public static UiButton CloseButton(SceneObject card, Action onClick)
    {
        var style = Running.engine.cardStyle;
        return UiKit.CloseButton(card, Width - 30, 30, onClick, style.button, style.buttonText);
    }
}
