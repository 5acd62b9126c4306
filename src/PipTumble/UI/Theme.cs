using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// One look of the game: the colours of the backdrop, the board, the pips and the interface. The
/// dark look is the game's own palette; the light and high-contrast looks keep its dice faces (every
/// two values stay apart for every common colour vision, and the pips always show the value) and
/// change what lies round them. Screens are built in the dark look and painted into another
/// (<see cref="ThemePainter"/>).
/// </summary>
public sealed class Theme
{
    public enum Kind { Dark = 0, Light = 1, HighContrast = 2 }

    public Kind kind { get; private init; }
    /// <summary>The name on the settings screen.</summary>
    public string name { get; private init; } = "";

    public Color4 BackgroundTop { get; private init; }
    public Color4 BackgroundBottom { get; private init; }
    public Color4 BoardPlate { get; private init; }
    public Color4 Tile { get; private init; }
    public Color4 TileEdge { get; private init; }
    public Color4 Pip { get; private init; }
    public Color4 PipRing { get; private init; }
    public Color4 Hint { get; private init; }
    public Color4 Text { get; private init; }
    public Color4 TextDim { get; private init; }
    /// <summary>Text and icons drawn on the accent and on dice.</summary>
    public Color4 Ink { get; private init; }
    public Color4 Card { get; private init; }
    public Color4 CardRaised { get; private init; }
    /// <summary>The accent as a surface: the main buttons, the level ring.</summary>
    public Color4 Accent { get; private init; }
    /// <summary>The accent as text on the backdrop (the best score).</summary>
    public Color4 AccentText { get; private init; }
    public Color4 AccentDark { get; private init; }
    public Color4 Positive { get; private init; }
    public Color4 Dim { get; private init; }
    public Color4 Coin { get; private init; }
    public Color4 CoinRim { get; private init; }
    public Color4 RingTrack { get; private init; }
    /// <summary>Behind the points that rise from a merge, under <see cref="Text"/>.</summary>
    public Color4 LabelBack { get; private init; }
    /// <summary>The ring round whatever has the keyboard's focus.</summary>
    public Color4 Focus { get; private init; }
    /// <summary>The frame round the tiles a carried piece would land on, bright on the look's tiles.</summary>
    public Color4 Landing { get; private init; }
    /// <summary>What says no: a drop that would be refused, on the look's tiles and dice alike.</summary>
    public Color4 Warning { get; private init; }
    public Color4[] Dice { get; private init; } = Palette.Dice;

    public static readonly Theme Dark = new()
    {
        kind = Kind.Dark,
        name = "Dark",
        BackgroundTop = Palette.BackgroundTop,
        BackgroundBottom = Palette.BackgroundBottom,
        BoardPlate = Palette.BoardPlate,
        Tile = Palette.Tile,
        TileEdge = Palette.TileEdge,
        Pip = Palette.Pip,
        PipRing = Palette.PipRing,
        Hint = Palette.Hint,
        Text = Palette.Text,
        TextDim = Palette.TextDim,
        Ink = Palette.Ink,
        Card = Palette.Card,
        CardRaised = Palette.CardRaised,
        Accent = Palette.Accent,
        AccentText = Palette.Accent,
        AccentDark = Palette.AccentDark,
        Positive = Palette.Positive,
        Dim = Palette.Dim,
        Coin = Palette.Coin,
        CoinRim = Palette.CoinRim,
        RingTrack = Palette.RingTrack,
        LabelBack = Palette.Ink,
        // The keys' ring as the interface first drew it.
        Focus = UiKit.Accent,
        Landing = Palette.Text,
        // Light enough to stand out on the blue tiles.
        Warning = Color4.FromRgb(0xFF7A7A),
    };

    /// <summary>Warm paper round a slate board: dark ink text, a deeper amber.</summary>
    public static readonly Theme Light = new()
    {
        kind = Kind.Light,
        name = "Light",
        BackgroundTop = Color4.FromRgb(0xF5F1E8),
        BackgroundBottom = Color4.FromRgb(0xE2DACB),
        BoardPlate = Color4.FromRgb(0x3A4670),
        Tile = Color4.FromRgb(0x222A44),
        TileEdge = Color4.FromRgb(0x56638F),
        Pip = Palette.Pip,
        PipRing = Palette.PipRing,
        Hint = Color4.FromRgb(0x34406A),
        Text = Color4.FromRgb(0x1A2135),
        TextDim = Color4.FromRgb(0x4A5577),
        Ink = Palette.Ink,
        Card = Color4.FromRgb(0xFCFAF5),
        CardRaised = Color4.FromRgb(0xECE5D8),
        Accent = Color4.FromRgb(0xD97B14),
        AccentText = Color4.FromRgb(0x8A3F03),
        AccentDark = Color4.FromRgb(0xB5620C),
        Positive = Color4.FromRgb(0x1F8A63),
        Dim = new Color4(0.08f, 0.1f, 0.16f, 0.55f),
        Coin = Palette.Coin,
        CoinRim = Palette.CoinRim,
        RingTrack = Color4.FromRgb(0xD5CCBB),
        LabelBack = Color4.FromRgb(0xFFFDF8),
        Focus = Color4.FromRgb(0x1D5FD6),
        // The board stays slate in the light look: its marks are the dark look's.
        Landing = Color4.FromRgb(0xFFFDF8),
        Warning = Color4.FromRgb(0xFF5A5F),
    };

    /// <summary>Near-black round bright dice, white text, yellow accent, a cyan focus ring.</summary>
    public static readonly Theme HighContrast = new()
    {
        kind = Kind.HighContrast,
        name = "High contrast",
        BackgroundTop = Color4.FromRgb(0x0B0B0B),
        BackgroundBottom = Color4.FromRgb(0x020202),
        BoardPlate = Color4.FromRgb(0x1C1C1C),
        Tile = Color4.FromRgb(0x060606),
        TileEdge = Color4.FromRgb(0xD0D0D0),
        Pip = Color4.FromRgb(0x030303),
        PipRing = Color4.FromRgb(0x030303, 0.35f),
        Hint = Color4.FromRgb(0xFFE94D),
        Text = Color4.FromRgb(0xFCFCFC),
        TextDim = Color4.FromRgb(0xE6E6E6),
        Ink = Color4.FromRgb(0x050505),
        Card = Color4.FromRgb(0x151515),
        CardRaised = Color4.FromRgb(0x303030),
        Accent = Color4.FromRgb(0xFFD21F),
        AccentText = Color4.FromRgb(0xFFD21F),
        AccentDark = Color4.FromRgb(0xD4A800),
        Positive = Color4.FromRgb(0x5CF0A8),
        Dim = new Color4(0.01f, 0.01f, 0.01f, 0.86f),
        Coin = Palette.Coin,
        CoinRim = Palette.CoinRim,
        RingTrack = Color4.FromRgb(0x5C5C5C),
        LabelBack = Color4.FromRgb(0x0D0D0D),
        Focus = Color4.FromRgb(0x3BE3FF),
        Landing = Color4.FromRgb(0xFCFCFC),
        Warning = Color4.FromRgb(0xFF3B30),
    };

    public static readonly Theme[] All = { Dark, Light, HighContrast };

    public static Theme Of(Kind kind) => (int)kind >= 0 && (int)kind < All.Length ? All[(int)kind] : Dark;

    /// <summary>The look on screen now, in the calling thread's scene (the dark look before its settings are read).</summary>
    public static Theme current
    {
        get => ComfortSettings.instance?.shownLook ?? Dark;
        internal set
        {
            var settings = ComfortSettings.instance;
            if (settings != null) settings.shownLook = value;
        }
    }

    /// <summary>
    /// The colours a painter recognises, in the order it tries them; the same place in each look is
    /// the same part of the interface. A text in the accent or a panel in ink is looked up first
    /// (<see cref="AccentText"/>, <see cref="LabelBack"/>).
    /// </summary>
    internal Color4[] roles => _roles ??= BuildRoles();
    private Color4[]? _roles;

    private Color4[] BuildRoles()
    {
        var list = new List<Color4>
        {
            Text, TextDim, Ink, Card, CardRaised, Accent, AccentDark, Positive, Dim, Coin, CoinRim, RingTrack,
            BackgroundTop, BackgroundBottom, BoardPlate, Tile, TileEdge, Hint,
        };
        list.AddRange(Dice);
        return list.ToArray();
    }

    public override string ToString() => name;
}
