using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// One look of the game: one table with a colour for each part of the look (<see cref="Role"/>), the
/// backdrop, the board, the pips and the interface. The dark look is the game's own palette; the
/// light and high-contrast looks keep its dice faces (every two values stay apart for every common
/// colour vision, and the pips always show the value) and change what lies round them. Screens are
/// built in the dark look and painted into another part by part (<see cref="ThemePainter"/>).
/// </summary>
public sealed class Theme
{
    public enum Kind { Dark = 0, Light = 1, HighContrast = 2 }

    public Kind kind { get; private init; }
    /// <summary>The name on the settings screen.</summary>
    public string name { get; private init; } = "";

    private readonly Color4[] _colours = new Color4[RoleCount];
    private readonly Color4[] _dice = new Color4[DiceCount];
    private const int RoleCount = (int)Role.Bomb + 1, DiceCount = Role.Bomb - Role.Die1 + 1;

    /// <summary>The colour this look gives a part (clear for <see cref="Role.None"/>, which keeps its own).</summary>
    public Color4 this[Role role] => _colours[(int)role];

    private Color4 Get(Role role) => _colours[(int)role];
    private void Set(Role role, Color4 c) => _colours[(int)role] = c;

    public Color4 BackgroundTop { get => Get(Role.BackgroundTop); private init => Set(Role.BackgroundTop, value); }
    public Color4 BackgroundBottom { get => Get(Role.BackgroundBottom); private init => Set(Role.BackgroundBottom, value); }
    public Color4 BoardPlate { get => Get(Role.BoardPlate); private init => Set(Role.BoardPlate, value); }
    public Color4 Tile { get => Get(Role.Tile); private init => Set(Role.Tile, value); }
    public Color4 TileEdge { get => Get(Role.TileEdge); private init => Set(Role.TileEdge, value); }
    public Color4 Pip { get => Get(Role.Pip); private init => Set(Role.Pip, value); }
    public Color4 PipRing { get => Get(Role.PipRing); private init => Set(Role.PipRing, value); }
    public Color4 Hint { get => Get(Role.Hint); private init => Set(Role.Hint, value); }
    public Color4 Text { get => Get(Role.Text); private init => Set(Role.Text, value); }
    public Color4 TextDim { get => Get(Role.TextDim); private init => Set(Role.TextDim, value); }
    public Color4 Ink { get => Get(Role.Ink); private init => Set(Role.Ink, value); }
    public Color4 Card { get => Get(Role.Card); private init => Set(Role.Card, value); }
    public Color4 CardRaised { get => Get(Role.CardRaised); private init => Set(Role.CardRaised, value); }
    public Color4 Accent { get => Get(Role.Accent); private init => Set(Role.Accent, value); }
    public Color4 AccentText { get => Get(Role.AccentText); private init => Set(Role.AccentText, value); }
    public Color4 AccentIcon { get => Get(Role.AccentIcon); private init => Set(Role.AccentIcon, value); }
    public Color4 AccentDark { get => Get(Role.AccentDark); private init => Set(Role.AccentDark, value); }
    public Color4 Positive { get => Get(Role.Positive); private init => Set(Role.Positive, value); }
    public Color4 Dim { get => Get(Role.Dim); private init => Set(Role.Dim, value); }
    public Color4 Coin { get => Get(Role.Coin); private init => Set(Role.Coin, value); }
    public Color4 CoinRim { get => Get(Role.CoinRim); private init => Set(Role.CoinRim, value); }
    public Color4 RingTrack { get => Get(Role.RingTrack); private init => Set(Role.RingTrack, value); }
    public Color4 LabelBack { get => Get(Role.LabelBack); private init => Set(Role.LabelBack, value); }
    public Color4 Focus { get => Get(Role.Focus); private init => Set(Role.Focus, value); }
    /// <summary>The frame round the tiles a carried piece would land on, bright on the look's tiles.</summary>
    public Color4 Landing { get; private init; }
    /// <summary>What says no: a drop that would be refused, on the look's tiles and dice alike.</summary>
    public Color4 Warning { get; private init; }
    /// <summary>The faces of the values 1 to 7 and the bomb.</summary>
    public Color4[] Dice
    {
        get => _dice;
        private init
        {
            Array.Copy(value, _dice, DiceCount);
            for (int i = 0; i < DiceCount; i++) Set((Role)((int)Role.Die1 + i), value[i]);
        }
    }

    // The dark look draws its main buttons, the best score and the chain's tag in one amber, and the
    // word on a button, the picture beside it and the back of a merge's points in one ink.
    private const uint Amber = 0xF2A541, Night = 0x1B2238;

    /// <summary>
    /// The game's own colours (<see cref="Palette"/> names them for the art and the screens): deep blue
    /// cards on the board's background, warm light text, one warm accent.
    /// </summary>
    public static readonly Theme Dark = new()
    {
        kind = Kind.Dark,
        name = "Dark",
        BackgroundTop = Color4.FromRgb(0x1E2A4A),
        BackgroundBottom = Color4.FromRgb(0x101829),
        BoardPlate = Color4.FromRgb(0x2B3A63),
        Tile = Color4.FromRgb(0x3C4E80),
        TileEdge = Color4.FromRgb(0x4A5F98),
        // The pips: dark ink that stands out on every face, with a soft edge round each.
        Pip = Color4.FromRgb(0x1A1D2B),
        PipRing = Color4.FromRgb(0x1A1D2B, 0.35f),
        Hint = Color4.FromRgb(0xC9D6FF),
        Text = Color4.FromRgb(0xF6F1E7),
        TextDim = Color4.FromRgb(0xB8C3E6),
        Ink = Color4.FromRgb(Night),
        Card = Color4.FromRgb(0x24345C),
        CardRaised = Color4.FromRgb(0x2F4375),
        Accent = Color4.FromRgb(Amber),
        AccentText = Color4.FromRgb(Amber),
        AccentIcon = Color4.FromRgb(Night),
        AccentDark = Color4.FromRgb(0xC97F1E),
        Positive = Color4.FromRgb(0x3FB68B),
        Dim = new Color4(0.03f, 0.05f, 0.1f, 0.72f),
        Coin = Color4.FromRgb(0xF6C744),
        CoinRim = Color4.FromRgb(0xC78F16),
        RingTrack = Color4.FromRgb(0x3A4C80),
        LabelBack = Color4.FromRgb(Night),
        // The keys' ring as the interface first drew it.
        Focus = UiKit.Accent,
        Landing = Color4.FromRgb(0xF6F1E7),
        // Light enough to stand out on the blue tiles.
        Warning = Color4.FromRgb(0xFF7A7A),
        // Light faces that take dark pips, chosen so that every two values stay clearly apart in
        // normal vision and in the three common colour-vision deficiencies (red-blind, green-blind,
        // blue-blind), by hue and by lightness both. The pips always show the value as well.
        Dice = new[]
        {
            Color4.FromRgb(0x77E3FF), // 1 ice blue
            Color4.FromRgb(0xA9D094), // 2 sage green
            Color4.FromRgb(0xFEEC08), // 3 lemon
            Color4.FromRgb(0xD79807), // 4 ochre
            Color4.FromRgb(0xF83A8E), // 5 raspberry
            Color4.FromRgb(0xA885F7), // 6 violet
            Color4.FromRgb(0xF8FFF3), // 7 pearl
            Color4.FromRgb(0x2A2A33), // bomb: charcoal
        },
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
        Pip = Dark.Pip,
        PipRing = Dark.PipRing,
        Hint = Color4.FromRgb(0x34406A),
        Text = Color4.FromRgb(0x1A2135),
        TextDim = Color4.FromRgb(0x4A5577),
        Ink = Dark.Ink,
        Card = Color4.FromRgb(0xFCFAF5),
        CardRaised = Color4.FromRgb(0xECE5D8),
        Accent = Color4.FromRgb(0xD97B14),
        AccentText = Color4.FromRgb(0x8A3F03),
        AccentDark = Color4.FromRgb(0xB5620C),
        Positive = Color4.FromRgb(0x1F8A63),
        Dim = new Color4(0.08f, 0.1f, 0.16f, 0.55f),
        Coin = Dark.Coin,
        CoinRim = Dark.CoinRim,
        RingTrack = Color4.FromRgb(0xD5CCBB),
        LabelBack = Color4.FromRgb(0xFFFDF8),
        AccentIcon = Color4.FromRgb(0xFFFDF8),
        Dice = Dark.Dice,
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
        Coin = Dark.Coin,
        CoinRim = Dark.CoinRim,
        RingTrack = Color4.FromRgb(0x5C5C5C),
        LabelBack = Color4.FromRgb(0x0D0D0D),
        AccentIcon = Color4.FromRgb(0x0D0D0D),
        Dice = Dark.Dice,
        Focus = Color4.FromRgb(0x3BE3FF),
        Landing = Color4.FromRgb(0xFCFCFC),
        Warning = Color4.FromRgb(0xFF3B30),
    };

    public static readonly Theme[] All = { Dark, Light, HighContrast };

    /// <summary>This look with one part in another colour.</summary>
    internal Theme With(Role role, Color4 colour)
    {
        var t = new Theme { kind = kind, name = $"{name}, {role} {colour}", Dice = Dice, Landing = Landing, Warning = Warning };
        Array.Copy(_colours, t._colours, RoleCount);
        t.Set(role, colour);
        if (role >= Role.Die1) t._dice[role - Role.Die1] = colour;
        return t;
    }

    public static Theme Of(Kind kind) => (int)kind >= 0 && (int)kind < All.Length ? All[(int)kind] : Dark;

    /// <summary>The look on screen now, in the calling thread's scene (the dark look before its settings are read).</summary>
    public static Theme current
    {
        get => SceneLookup.Of<ComfortSettings>()?.shownLook ?? Dark;
        internal set
        {
            var settings = SceneLookup.Of<ComfortSettings>();
            if (settings != null) settings.shownLook = value;
        }
    }

    public override string ToString() => name;
}
