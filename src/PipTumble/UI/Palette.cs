using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>The game's colours in one place.</summary>
public static class Palette
{
    public static readonly Color4 BackgroundTop = Color4.FromRgb(0x1E2A4A);
    public static readonly Color4 BackgroundBottom = Color4.FromRgb(0x101829);
    public static readonly Color4 BoardPlate = Color4.FromRgb(0x2B3A63);
    public static readonly Color4 Tile = Color4.FromRgb(0x3C4E80);
    public static readonly Color4 TileEdge = Color4.FromRgb(0x4A5F98);
    /// <summary>The pips: dark ink that stands out on every face.</summary>
    public static readonly Color4 Pip = Color4.FromRgb(0x1A1D2B);
    /// <summary>A soft edge round each pip.</summary>
    public static readonly Color4 PipRing = Color4.FromRgb(0x1A1D2B, 0.35f);
    public static readonly Color4 Hint = Color4.FromRgb(0xC9D6FF);

    // The interface: deep blue cards on the board's background, warm light text, one warm accent.
    public static readonly Color4 Text = Color4.FromRgb(0xF6F1E7);
    public static readonly Color4 TextDim = Color4.FromRgb(0xB8C3E6);
    public static readonly Color4 Ink = Color4.FromRgb(0x1B2238);
    public static readonly Color4 Card = Color4.FromRgb(0x24345C);
    public static readonly Color4 CardRaised = Color4.FromRgb(0x2F4375);
    public static readonly Color4 Accent = Color4.FromRgb(0xF2A541);
    public static readonly Color4 AccentDark = Color4.FromRgb(0xC97F1E);
    public static readonly Color4 Positive = Color4.FromRgb(0x3FB68B);
    public static readonly Color4 Dim = new(0.03f, 0.05f, 0.1f, 0.72f);
    public static readonly Color4 Coin = Color4.FromRgb(0xF6C744);
    public static readonly Color4 CoinRim = Color4.FromRgb(0xC78F16);
    public static readonly Color4 RingTrack = Color4.FromRgb(0x3A4C80);

    /// <summary>
    /// Die colours for the values 1 to 7 and the bomb: light faces that take dark pips, chosen so that
    /// every two values stay clearly apart in normal vision and in the three common colour-vision
    /// deficiencies (red-blind, green-blind, blue-blind), by hue and by lightness both.
    /// The pips always show the value as well.
    /// </summary>
    public static readonly Color4[] Dice =
    {
        Color4.FromRgb(0x77E3FF), // 1 ice blue
        Color4.FromRgb(0xA9D094), // 2 sage green
        Color4.FromRgb(0xFEEC08), // 3 lemon
        Color4.FromRgb(0xD79807), // 4 ochre
        Color4.FromRgb(0xF83A8E), // 5 raspberry
        Color4.FromRgb(0xA885F7), // 6 violet
        Color4.FromRgb(0xF8FFF3), // 7 pearl
        Color4.FromRgb(0x2A2A33), // bomb: charcoal
    };

    public static readonly Color4[] Waves =
    {
        Color4.FromRgb(0xFFD166),
        Color4.FromRgb(0xEF476F),
        Color4.FromRgb(0xFF8C42),
    };
}
