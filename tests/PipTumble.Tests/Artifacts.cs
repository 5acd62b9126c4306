namespace PipTumble.Tests;

/// <summary>Files the tests keep after the run for people to look at (CI keeps the folder as an artefact).</summary>
internal static class Artifacts
{
    /// <summary>The checkout these tests were built from: the folder that holds the solution.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PipTumble.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root.");
        }
    }

    /// <summary>artifacts/screenshots in the checkout; each test names its pictures so that no two write one file.</summary>
    public static string Screenshots
    {
        get
        {
            var d = Path.Combine(RepoRoot, "artifacts", "screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }
}
