using System.Globalization;

namespace PipTumble.Platform;

/// <summary>Values from outside (a file, the command line) as a line of the log shows them: cut when long, so no value fills the log.</summary>
public static class LogText
{
    /// <summary>The most characters of one value a line shows.</summary>
    public const int MaxShown = 200;

    /// <summary>The value itself, or its start and how much more it held.</summary>
    public static string Cut(string value, int max = MaxShown)
    {
        if (value.Length <= max) return value;
        int keep = char.IsHighSurrogate(value[max - 1]) ? max - 1 : max;
        return string.Create(CultureInfo.InvariantCulture, $"{value.AsSpan(0, keep)}... ({value.Length} characters in all)");
    }
}
