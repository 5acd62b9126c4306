namespace PipTumble.Platform;

/// <summary>
/// The question asked before the application quits at the game's request: the first button quits,
/// the second and dismissing keep the game running. The game hands in the words.
/// </summary>
public sealed record QuitPrompt(string title, string message, string quitText, string stayText);
