using System.Text;

namespace PipTumble.Rules;

/// <summary>
/// The name a player shows on the online boards: 1 to 20 letters, digits, spaces and a few signs,
/// not starting or ending with a space. The game checks it before sending, the scores service again
/// before storing; both use this one rule.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 20;
    public const string Signs = "-_.'!?";
    /// <summary>Letters that draw nothing (the Hangul fillers): a name of them would look empty on the board.</summary>
    private static readonly int[] Blank = { 0x115F, 0x1160, 0x3164, 0xFFA0 };

    /// <summary>Why the name cannot be used, or none when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        int length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (Array.IndexOf(Blank, rune.Value) >= 0) return $"the name holds a letter that shows nothing (U+{rune.Value:X4})";
            if (Rune.IsLetterOrDigit(rune) || rune.Value == ' ' || (rune.IsAscii && Signs.Contains((char)rune.Value))) continue;
            return rune.Value < 0x20 || rune.Value == 0x7f || Rune.IsControl(rune)
                ? "the name holds a control character"
                : $"the name holds \"{rune}\"; only letters, digits, spaces and {Signs} may be used";
        }
        if (length > MaxLength) return $"the name is {length} characters long, more than {MaxLength}";
        if (name[0] == ' ' || name[^1] == ' ') return "the name starts or ends with a space";
        return null;
    }
}
