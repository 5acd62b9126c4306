using System.Diagnostics;

namespace PipTumble.Platform;

public interface IUrlOpener
{
    /// <summary>Hands an absolute http or https address to the system; anything else is refused here. True when handed on.</summary>
    bool Open(Uri address);

    /// <summary>
    /// Shows a regular file that lies inside one of the game's own folders with the system's viewer
    /// (a saved picture); anything else is refused here. True when handed on.
    /// </summary>
    bool OpenFile(string path);
}

/// <summary>What may be handed to the system's opener, checked where the opener starts it.</summary>
public static class OpenTargets
{
    public static bool IsWebAddress(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    /// <summary>The full path of a regular file (not a link) inside one of the folders, or none.</summary>
    public static string? FileInside(string path, IReadOnlyList<string> folders)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (Files.KindOf(full) != FileKind.Regular) return null;
        foreach (var folder in folders)
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                return full;
        }
        return null;
    }
}

/// <summary>
/// Opens addresses and files with the desktop's handler, started directly (no shell) with the target
/// as its one argument. The handler's output is read and thrown away, so its writes never fail.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Func<IReadOnlyList<string>> _folders;
    private readonly string _handler;
    private readonly string[] _handlerArgs;

    /// <param name="folders">The game's own folders: only files inside them are opened.</param>
    public SystemUrlOpener(params string[] folders) : this(DefaultHandler(out var args), args, () => folders) { }

    /// <summary>Opens files in the game's data folder and in its temporary folder once that is made (asking makes none).</summary>
    public static SystemUrlOpener For(AppFolders folders) =>
        new(DefaultHandler(out var args), args, () => folders.temporaryIfMade is string t ? new[] { folders.persistent, t } : new[] { folders.persistent });

    /// <summary>With another handler program (tests).</summary>
    internal SystemUrlOpener(string handler, string[] handlerArgs, string[] folders) : this(handler, handlerArgs, () => folders) { }

    private SystemUrlOpener(string handler, string[] handlerArgs, Func<IReadOnlyList<string>> folders)
    {
        _handler = handler;
        _handlerArgs = handlerArgs;
        _folders = folders;
    }

    private static string DefaultHandler(out string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            args = new[] { "url.dll,FileProtocolHandler" };
            return "rundll32";
        }
        args = Array.Empty<string>();
        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }

    public bool Open(Uri address)
    {
        if (!OpenTargets.IsWebAddress(address))
        {
            Log.Warning($"Refused to open '{address.OriginalString}': only http and https addresses are opened.");
            return false;
        }
        return Start(address.AbsoluteUri, web: true);
    }

    /// <summary>
    /// Told, on the handler's own thread, of an address the handler took but could not open (it
    /// ended with a failure: no browser is set up), so the player can be shown it.
    /// </summary>
    public Action<string>? failedLater { get; set; }

    public bool OpenFile(string path)
    {
        var full = OpenTargets.FileInside(path, _folders());
        if (full == null)
        {
            Log.Warning($"Refused to open '{path}': only regular files in the game's own folders are opened.");
            return false;
        }
        return Start(full, web: false);
    }

    private bool Start(string target, bool web)
    {
        var psi = new ProcessStartInfo(_handler) { UseShellExecute = false };
        foreach (var a in _handlerArgs) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(target);
        psi.RedirectStandardInput = psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        try
        {
            var p = Process.Start(psi);
            if (p == null) return false;
            p.StandardInput.Close();
            // Read to the end and thrown away: the handler, and a browser it starts with the same output,
            // can write as much as they like. The process is not disposed, which would close the pipes
            // under them; the readers end by themselves when the last writer is gone.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (web)
            {
                p.EnableRaisingEvents = true;
                p.Exited += (_, _) =>
                {
                    int code;
                    try { code = p.ExitCode; } catch (InvalidOperationException) { return; }
                    if (code == 0) return;
                    Log.Warning($"Could not open {target}: {_handler} ended with {code}.");
                    failedLater?.Invoke(target);
                };
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {target}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Remembers the addresses and files instead of opening them, after the same checks.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();
    private readonly string[] _folders;

    public RecordingUrlOpener(params string[] folders) => _folders = folders;

    /// <summary>Answers as a machine without a browser does: every address is refused.</summary>
    public bool refuses { get; set; }

    public bool Open(Uri address)
    {
        if (!OpenTargets.IsWebAddress(address) || refuses) return false;
        opened.Add(address.AbsoluteUri);
        return true;
    }

    public bool OpenFile(string path)
    {
        if (OpenTargets.FileInside(path, _folders) is not string full) return false;
        opened.Add(full);
        return true;
    }
}
