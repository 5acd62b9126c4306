using System.Reflection;

namespace PipTumble.Desktop;

/// <summary>The game's version, as the project file gives it (its Version property).</summary>
public static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    /// <summary>What --version prints, in the usual form: the command and its version on the first line.</summary>
    public static string Lines(string command) =>
        $"{command} {Text}\nPip Tumble, a dice-merge puzzle for the desktop.";
}
