using System.Globalization;

namespace PipTumble.Server.Front;

/// <summary>The process's limit of open files, as the kernel states it in /proc/self/limits.</summary>
public static class OpenFiles
{
    /// <summary>The soft limit; none where it cannot be read or is unlimited.</summary>
    public static long? SoftLimit(string path = "/proc/self/limits")
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var words = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return words.Length > 0 && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
