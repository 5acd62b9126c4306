using System.Diagnostics;

namespace PipTumble.Platform;

public interface IUrlOpener
{
    /// <summary>Hands a checked http or https address to the system.</summary>
    void Open(Uri address);
}

/// <summary>Opens addresses with the desktop's handler, started directly (no shell), the address as one argument.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", address.AbsoluteUri } }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { address.AbsoluteUri } };
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {address.AbsoluteUri}: {ex.Message}");
        }
    }
}

/// <summary>Remembers the addresses instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();
    public void Open(Uri address) => opened.Add(address.AbsoluteUri);
}
