using PipTumble.Board;
using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// The game's own picture for the window and the taskbar: a lemon die showing five on the board's
/// blue, drawn from the game's palette and pip layout at any size.
/// </summary>
public static class AppIcon
{
    public static Image Draw(int size)
    {
        var img = new Image(size, size);
        float s = size, h = s / 2;
        Shapes.Paint(img, Shapes.RoundedRect(h, h, h - 0.5f, h - 0.5f, s * 0.22f), Palette.BoardPlate);
        float die = s * 0.34f;
        // The die's shadow, rim and face, as on the board.
        Shapes.Paint(img, Shapes.RoundedRect(h, h + s * 0.03f, die, die, die * 0.36f), new Color4(0, 0, 0, 0.35f));
        Shapes.Paint(img, Shapes.RoundedRect(h, h, die, die, die * 0.36f), Palette.Dice[2] * new Color4(0.72f, 0.72f, 0.72f));
        Shapes.Paint(img, Shapes.RoundedRect(h, h - s * 0.02f, die * 0.9f, die * 0.88f, die * 0.32f), Palette.Dice[2]);
        // Pips where a five's are, scaled from the die on the board to this one.
        float k = die / (GameArt.DieSize / 2), r = GameArt.PipRadius * k * 1.1f;
        foreach (var p in GameScene.PipLayout[4])
            Shapes.Paint(img, Shapes.Circle(h + p.X * k, h - s * 0.02f - p.Y * k, r), Palette.Pip);
        return img;
    }
}
