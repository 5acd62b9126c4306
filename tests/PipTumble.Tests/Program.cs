namespace PipTumble.Tests;

/// <summary>
/// The test runner loads this assembly as a library and never calls this; a child process started by
/// <see cref="KeptFiles.Unprivileged"/> runs the assembly as a program to do one piece of a test.
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => KeptFiles.Unprivileged.RunAsChild(args) ?? 2;
}
