namespace PipTumble.Rules;

/// <summary>
/// What applying an action came to: applied whole, or refused with the reason and nothing changed.
/// An applied drop's steps are in the model's outcome; a drop that left no room ended the game.
/// </summary>
public readonly record struct ActionResult(GameAction action, string? refusal, bool ended = false, bool undidDrop = false)
{
    public bool applied => refusal == null;

    public static ActionResult Refused(GameAction action, string why) => new(action, why);
}
