namespace PipTumble.WindowedTests;

/// <summary>Pictures of frames: the same whole frame from the real window and from the offscreen backend.</summary>
public sealed class CaptureTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-capture-" + Guid.NewGuid().ToString("N"));

    public CaptureTests(DesktopFixture desktop)
    {
        _desktop = desktop;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private const int LastFrame = 420;

    /// <summary>Runs the game to <see cref="LastFrame"/> with shots on the way; returns the pictures by frame.</summary>
    private Dictionary<int, Image> Shots(string name, bool offscreen, string size, params int[] frames)
    {
        var args = new List<string> { "--data-dir", Path.Combine(_dir, name), "--size", size, "--seed", "3", "--frames", LastFrame.ToString() };
        if (offscreen) args.Add("--offscreen");
        foreach (int f in frames) args.AddRange(new[] { "--shot", f.ToString(), Path.Combine(_dir, $"{name}-{f}.png") });
        args.AddRange(new[] { "--screenshot", Path.Combine(_dir, $"{name}-{LastFrame}.png") });
        var run = _desktop.Run(args, useDisplay: !offscreen);
        Assert.True(run.exitCode == 0, $"{name}: exit code {run.exitCode}; stderr: {run.stderr}");
        var pictures = new Dictionary<int, Image>();
        foreach (int f in frames.Append(LastFrame))
        {
            string file = Path.Combine(_dir, $"{name}-{f}.png");
            pictures[f] = PngFile.Decode(File.ReadAllBytes(file));
            File.Copy(file, Path.Combine(DesktopFixture.ArtifactDir, $"capture-{name}-{f}.png"), true);
        }
        return pictures;
    }

    [SkippableFact]
    public void TheOffscreenPictureOfAnyFrameEqualsTheWindowedOneAndIsWhole()
    {
        DesktopFixture.SkipUnlessPossible();
        // The window's picture is its whole view, as the offscreen one is.
        // The splash fading in, the menu, and the still menu at the end.
        var window = Shots("window", offscreen: false, "540x960", 1, 3, 5, 8, 301, 330);
        var offscreen = Shots("offscreen", offscreen: true, "540x960", 1, 3, 5, 8, 301, 330);

        foreach (var (frame, w) in window)
        {
            var o = offscreen[frame];
            Assert.Equal((540, 960), (w.width, w.height));
            int diff = WindowLayout.LargestDifference(w, o).most;
            Assert.True(diff <= 3, $"frame {frame}: the offscreen picture differs from the windowed one by {diff} of 255");
            // Whole: the top rows show the menu's background, not black or the bars.
            foreach (var p in new[] { o, w })
            {
                var top = p.GetPixel(270, 20);
                Assert.True(top.b > 0.1f && top.b > top.r, $"frame {frame}: the top of the picture shows {top}");
            }
        }
        // Each picture is its own frame, not a later or earlier one.
        Assert.True(WindowLayout.LargestDifference(window[3], window[8]).most > 5, "frames 3 and 8 look alike: the shots are not of their frames");
    }
}
