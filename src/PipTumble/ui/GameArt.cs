using PipTumble.Platform;

namespace PipTumble;

/// <summary>
/// Every sprite of the game, drawn once at start-up. Sizes are in world units; pictures are drawn at
/// <see cref="PixelsPerUnit"/>, enough to stay sharp on a full-HD window.
/// </summary>
public sealed class GameArt
{
    public const float PixelsPerUnit = 200f;
    public const float TileSize = 0.84f;

    private static readonly Lazy<GameArt> s_shared = new(() => new GameArt());

    /// <summary>The art is the same for every scene, so it is drawn once per run.</summary>
    public static GameArt Shared => s_shared.Value;

    /// <summary>Starts drawing the art on another thread, so it is ready when the scene is built.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = s_shared.Value);

    public Sprite tile { get; }
    public Sprite boardPlate { get; }
    public Sprite background { get; }

    private GameArt()
    {
        tile = Make("Tile", TileSize, TileSize, PixelsPerUnit, img =>
        {
            float s = img.width, r = s * 0.18f;
            Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2, s / 2 - 1, s / 2 - 1, r), Palette.TileEdge);
            Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2 + s * 0.02f, s / 2 - s * 0.05f, s / 2 - s * 0.07f, r * 0.8f), Palette.Tile);
        });
        float plate = 4 * 0.9f + TileSize + 0.24f;
        // A flat plate needs fewer pixels than the tiles to look the same.
        boardPlate = Make("BoardPlate", plate, plate, PixelsPerUnit / 2, img =>
        {
            float s = img.width;
            Shapes.Paint(img, Shapes.RoundedRect(s / 2, s / 2, s / 2 - 1, s / 2 - 1, s * 0.06f), Palette.BoardPlate);
        });
        // A thin strip stretched over the whole view: the gradient stays smooth at any size.
        background = new Sprite("Background", Shapes.VerticalGradient(4, 256, Palette.BackgroundTop, Palette.BackgroundBottom), 256f / 11f);
    }

    private static Sprite Make(string name, float worldW, float worldH, float ppu, Action<Image> paint)
    {
        var img = new Image(Math.Max(1, (int)MathF.Round(worldW * ppu)), Math.Max(1, (int)MathF.Round(worldH * ppu)));
        paint(img);
        return new Sprite(name, img, ppu);
    }
}
