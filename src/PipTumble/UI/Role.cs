namespace PipTumble.UI;

/// <summary>
/// The parts of the game's look: a look gives each its colour (<see cref="Theme"/>), and an interface
/// element carries the one it is drawn as (<see cref="PipTumble.Platform.UiElement.role"/>), so a new
/// look paints it by what it is, never by the colour it had.
/// </summary>
public enum Role : byte
{
    /// <summary>Not part of the look: a shadow, a white icon, a flash keep their colour.</summary>
    None = 0,
    BackgroundTop,
    BackgroundBottom,
    BoardPlate,
    Tile,
    TileEdge,
    Pip,
    PipRing,
    Hint,
    Text,
    TextDim,
    /// <summary>Text and icons drawn on the accent and on dice.</summary>
    Ink,
    Card,
    CardRaised,
    /// <summary>The accent as a surface: the main buttons, the level ring.</summary>
    Accent,
    /// <summary>The accent as text on the backdrop (the best score).</summary>
    AccentText,
    /// <summary>The picture beside the word of a main button.</summary>
    AccentIcon,
    AccentDark,
    Positive,
    Dim,
    Coin,
    CoinRim,
    RingTrack,
    /// <summary>Behind the points that rise from a merge, under <see cref="Text"/>.</summary>
    LabelBack,
    /// <summary>The ring round whatever has the keyboard's focus.</summary>
    Focus,
    /// <summary>The face of a die of value 1; the faces of 2 to 7 and the bomb follow in order.</summary>
    Die1,
    Die2,
    Die3,
    Die4,
    Die5,
    Die6,
    Die7,
    Bomb,
}
