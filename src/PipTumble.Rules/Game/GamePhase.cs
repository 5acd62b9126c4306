namespace PipTumble.Rules;

/// <summary>Where the game stands: the game's model keeps it and its actions change it; everything that plays or stops reads it there.</summary>
public enum GamePhase
{
    /// <summary>The main menu is up; no game is on screen.</summary>
    Menu,
    /// <summary>A game is on screen and waits for the player's next move.</summary>
    Playing,
    /// <summary>The board shows a drop's steps; the drop's outcome is already in the model.</summary>
    Settling,
    /// <summary>The pause screen is over the game (which may still be settling behind it).</summary>
    Paused,
    /// <summary>The board is full: the game is over and its last picture is being taken.</summary>
    Ending,
    /// <summary>The game-over screen is up.</summary>
    Over,
}
