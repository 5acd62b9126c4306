/*
 * Builds the undo button into the game screen, wiring a CoinActionControl to parts.undo and then
 * drawing the card, icon, caption and price pill that the control's price text sits in.
 */
using PipTumble.Platform;

namespace PipTumble.UI;

internal static partial class Screens
{
    /// <summary>The UNDO button, the trash's twin on the other side of the piece, with the same price.</summary>
    private static void BuildUndo(SceneObject screen, InGameGUI gui, Icons icons, GUIManager manager, Parts parts)
    {
        var gameUndo = parts.undo;
        var control = CoinAction(screen, manager, parts, InputKeys.Undo, () => gameUndo.TryUndo(), () => gameUndo.price, () => gameUndo.WhyNot());
        // Tall, it spans 830 to 1020, mirroring the trash's 60 margin and clear of the piece's
        // circle, which ends near 715. Wide, it starts at 1335 and ends 20 short of the trash at
        // 1545.
        var undo = Square(Wide(UiKit.Button(screen, "UndoButton", new UiRect(W - 60 - 190, 1370, 190, 230), control.OnButtonClick), LW - 280 - 95 - 210, 620),
            SW - SquareSideX - SquareCardW, SquareCardTop, SquareCardScale);
        control.button = undo;
        undo.onRefused = control.OnButtonRefused;
        UiKit.Panel(undo.gameObject, "Shadow", new UiRect(0, 8, 190, 230), new Color4(0, 0, 0, 0.25f), 48f);
        // Same rectangle as the shadow but 8 higher, so only the shadow's lower edge shows beneath
        // the card.
        UiKit.Panel(undo.gameObject, "Face", new UiRect(0, 0, 190, 230), Palette.Card, 48f);
        UiKit.Image(undo.gameObject, "Icon", new UiRect(55, 14, 80, 80), icons.undo, Palette.Text);
        UiKit.Text(undo.gameObject, "Caption", new UiRect(0, 92, 190, 44), "UNDO", 34f, Palette.TextDim, bold: true);
        var price = UiKit.Panel(undo.gameObject, "Price", new UiRect(20, 140, 150, 70), Palette.CardRaised, 35f).gameObject;
        UiKit.Image(price, "Coin", new UiRect(14, 9, 52, 52), icons.coin, Color4.White);
        control.priceText = UiKit.Text(price, "Value", new UiRect(66, 0, 70, 70), "2", 46f, Palette.Text, bold: true);
    }
}
