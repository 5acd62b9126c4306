/*
 * Builds the swap button into the game screen: a CoinActionControl carries the click, price and
 * refusal calls of parts.swap, and the button with its card, caption and price pill is laid out
 * for three layouts.
 */
using PipTumble.Platform;

namespace PipTumble.UI;

internal static partial class Screens
{
    /// <summary>The SWAP button under the piece, with its price; wide, under the trash and the undo; square, under the undo.</summary>
    private static void BuildSwap(SceneObject screen, Icons icons, GUIManager manager, Parts parts)
    {
        const float w = 300f, h = 100f;
        var pieceSwap = parts.swap;
        // The control comes before the button, whose click handler is the control's own method;
        // the button is handed back to it below. The price is passed as a call, so it is read when
        // asked for, not fixed here.
        var control = CoinAction(screen, manager, parts, InputKeys.Swap, () => pieceSwap.TrySwap(), () => pieceSwap.price, () => pieceSwap.WhyNot());
        const float squareScale = 0.8f;
        // Wide, its centre at LW - 385 = 1535 is the middle of the undo and trash pair (1335 to
        // 1735).
        var swap = Square(Wide(UiKit.Button(screen, "SwapButton", new UiRect((W - w) / 2, 1660, w, h), control.OnButtonClick), LW - 385 - w / 2, 880),
            SW - SquareSideX - SquareCardW / 2 - w * squareScale / 2, SquareCardTop + SquareCardH + 14, squareScale);
        control.button = swap;
        swap.onRefused = control.OnButtonRefused;
        UiKit.Panel(swap.gameObject, "Shadow", new UiRect(0, 6, w, h), new Color4(0, 0, 0, 0.25f), h / 2);
        UiKit.Panel(swap.gameObject, "Face", new UiRect(0, 0, w, h), Palette.Card, h / 2);
        UiKit.Text(swap.gameObject, "Caption", new UiRect(28, 0, 150, h), "SWAP", 38f, Palette.TextDim, bold: true, TextAlign.Left);
        var price = UiKit.Panel(swap.gameObject, "Price", new UiRect(w - 128, 15, 110, 70), Palette.CardRaised, 35f).gameObject;
        UiKit.Image(price, "Coin", new UiRect(10, 9, 52, 52), icons.coin, Color4.White);
        control.priceText = UiKit.Text(price, "Value", new UiRect(60, 0, 44, 70), "1", 46f, Palette.Text, bold: true);
    }
}
