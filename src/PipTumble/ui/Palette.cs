/*
 * Supplies the colours GameArt paints into the tile, board plate and background sprites, which it
 * draws once per run.
 */
using PipTumble.Platform;

namespace PipTumble;

/// <summary>The game's colours in one place.</summary>
public static class Palette
{
    public static readonly Color4 BackgroundTop = Color4.FromRgb(0x1E2A4A);
    public static readonly Color4 BackgroundBottom = Color4.FromRgb(0x101829);
    public static readonly Color4 BoardPlate = Color4.FromRgb(0x2B3A63);
    public static readonly Color4 Tile = Color4.FromRgb(0x3C4E80);
    public static readonly Color4 TileEdge = Color4.FromRgb(0x4A5F98);
}
