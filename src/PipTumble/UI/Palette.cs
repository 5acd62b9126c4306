using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// The game's colours by name: the dark look's, which <see cref="Theme.Dark"/> holds. The art's are
/// plain colours; the interface's carry their role, so a screen built from them is painted into
/// another look part by part (and the art and the platform's cards take them as plain colours).
/// </summary>
public static class Palette
{
    public static readonly Color4 BackgroundTop = Theme.Dark.BackgroundTop;
    public static readonly Color4 BackgroundBottom = Theme.Dark.BackgroundBottom;
    public static readonly Color4 BoardPlate = Theme.Dark.BoardPlate;
    public static readonly Color4 Tile = Theme.Dark.Tile;
    public static readonly Color4 TileEdge = Theme.Dark.TileEdge;
    public static readonly Color4 Pip = Theme.Dark.Pip;
    public static readonly Color4 PipRing = Theme.Dark.PipRing;
    public static readonly Color4 Hint = Theme.Dark.Hint;
    public static readonly Color4 Coin = Theme.Dark.Coin;
    public static readonly Color4 CoinRim = Theme.Dark.CoinRim;

    public static readonly RoleColor Text = Of(Role.Text);
    public static readonly RoleColor TextDim = Of(Role.TextDim);
    public static readonly RoleColor Ink = Of(Role.Ink);
    public static readonly RoleColor Card = Of(Role.Card);
    public static readonly RoleColor CardRaised = Of(Role.CardRaised);
    public static readonly RoleColor Accent = Of(Role.Accent);
    public static readonly RoleColor AccentText = Of(Role.AccentText);
    public static readonly RoleColor AccentIcon = Of(Role.AccentIcon);
    public static readonly RoleColor AccentDark = Of(Role.AccentDark);
    public static readonly RoleColor Positive = Of(Role.Positive);
    public static readonly RoleColor Dim = Of(Role.Dim);
    public static readonly RoleColor RingTrack = Of(Role.RingTrack);
    public static readonly RoleColor LabelBack = Of(Role.LabelBack);

    /// <summary>Die colours for the values 1 to 7 and the bomb (see <see cref="Theme.Dark"/>).</summary>
    public static readonly Color4[] Dice = Theme.Dark.Dice;

    /// <summary>The face of a die of <paramref name="value"/> (1 to 7, 8 the bomb), as an interface element wears it.</summary>
    public static RoleColor Die(int value) => Of((Role)((int)Role.Die1 + value - 1));

    /// <summary>The colours a bomb's blast cycles through: the blast's own, in every look.</summary>
    public static readonly Color4[] Waves =
    {
        Color4.FromRgb(0xFFD166),
        Color4.FromRgb(0xEF476F),
        Color4.FromRgb(0xFF8C42),
    };

    private static RoleColor Of(Role role) => new(Theme.Dark[role], (byte)role);
}
