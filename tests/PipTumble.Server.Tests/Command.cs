using System.Diagnostics;

namespace PipTumble.Server.Tests;

/// <summary>Runs a helper script or program to its end (a throwaway PostgreSQL or Redis started or stopped): its output, or an exception when it fails or hangs.</summary>
public static class Command
{
    public static string Run(string file, params string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException(file); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({p.ExitCode})");
        return output;
    }
}
