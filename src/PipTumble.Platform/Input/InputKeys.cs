namespace PipTumble.Platform;

/// <summary>
/// Keys and pad buttons besides the pointer, the back key and the confirm key, as the game sees
/// them: four directions, the two ways through the buttons of a screen, a second action and the
/// pad's start button. A keyboard and a pad give the same ones.
/// </summary>
[Flags]
public enum InputKeys : ushort
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    /// <summary>To the next button (Tab).</summary>
    Next = 1 << 4,
    /// <summary>To the previous button (Shift+Tab).</summary>
    Previous = 1 << 5,
    /// <summary>The second action beside confirm: turn what is held (R, Space, the pad's X).</summary>
    Alternate = 1 << 6,
    /// <summary>The pad's start button.</summary>
    Menu = 1 << 7,
    /// <summary>Take back the last move (Ctrl+Z, U, the pad's Y).</summary>
    Undo = 1 << 8,
    /// <summary>Backspace: in a text field with the focus, deletes the character before the caret (it repeats while held).</summary>
    Erase = 1 << 9,
    /// <summary>
    /// Marks keys that came from a key that also types a character (a letter, the space bar): a text
    /// field with the focus takes them as typing, so they neither move play nor the focus.
    /// </summary>
    Typing = 1 << 10,
    /// <summary>Swap the two dice of what is held (X, a shoulder button of the pad).</summary>
    Swap = 1 << 11,

    Directions = Up | Down | Left | Right,
}
