namespace PipTumble.Platform;

/// <summary>Breaks a text into lines at spaces, for the one-line labels of the interface.</summary>
public static class TextWrap
{
    /// <summary>
    /// Lines of at most about <paramref name="maxChars"/> characters (a word longer than that gets a
    /// line of its own); at most <paramref name="maxLines"/>, the last one ending in an ellipsis if the text goes on.
    /// </summary>
    public static List<string> Lines(string text, int maxChars, int maxLines)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in (text ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[maxLines - 1] += " …";
        }
        return lines;
    }
}
