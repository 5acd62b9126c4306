using System.Globalization;
using PipTumble.Platform;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// What the trash says to a piece carried over it, in the real window: with two coins, its frame in
/// the look's accent (the piece is then thrown away); with none left, the frame in the look's
/// warning. A plain run pictures the dark look at 540 x 960; with PIPTUMBLE_ALL_LOOKS=1 (CI) every
/// look at 540 x 960, square at 1000 x 1000 and wide at 1280 x 720. Pictures kept in artifacts/screenshots.
/// </summary>
public sealed class TrashSignWindowTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pt-trash-sign-" + Guid.NewGuid().ToString("N"));

    public TrashSignWindowTests(DesktopFixture desktop)
    {
        _desktop = desktop;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private const int Splash = DesktopFixture.SplashFrames;

    public static TheoryData<Theme.Kind, int, int> LooksAndSizes()
    {
        var data = new TheoryData<Theme.Kind, int, int>();
        foreach (var kind in Enum.GetValues<Theme.Kind>())
            foreach (var (w, h) in new[] { (ViewW, ViewH), (1000, 1000), (1280, 720) })
                data.Add(kind, w, h);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(LooksAndSizes))]
    public void TheTrashSaysBeforeTheReleaseWhetherItTakesThePiece(Theme.Kind kind, int width, int height)
    {
        DesktopFixture.SkipUnlessPossible();
        Skip.IfNot(DesktopFixture.AllLooks || (kind == Theme.Kind.Dark && width == ViewW), "every look and the square and wide windows are pictured with PIPTUMBLE_ALL_LOOKS=1");
        var l = Layout.Read(width, height);
        var trash = l.buttons["trash"];
        // Just above the trash's card, midway across: the middle of the frame's band (6 to 20 units
        // out from the card, the card grown while it would take the piece), clear of the piece.
        var (halfHeight, scale) = ReadHeadless(width, height, new[] { "InGameGUI" }, host =>
            (host.Button("TrashButton", "InGameGUI").worldRect.height * 0.5f, host.engine.ui.scale));
        Vector2 Band(float grown) => trash - new Vector2(0, (halfHeight + 13f) * grown * scale);

        // Two coins: the first piece is carried over the trash, held, and let go there; the next one
        // is carried over it with none left.
        var s = new ReplayScript();
        s.Click(Splash + 30, l.buttons["play"]);
        s.Click(Splash + 70, l.buttons["gotIt"]);
        int takes = s.Carry(Splash + 100, l.home, trash) + 20;
        s.Line(takes + 2, "up", trash);
        int refuses = s.Carry(takes + 60, l.home, trash) + 20;
        s.Line(refuses + 2, "up", trash);

        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, FileKeyValueStore.FileName), $"{{\"THEME\": {(int)kind}, \"SPECIALPOINTS\": 2}}");
        string name = $"trash-sign-{kind}-{width}x{height}".ToLowerInvariant();
        string takesFile = Path.Combine(DesktopFixture.ArtifactDir, name + "-takes.png"), refusesFile = Path.Combine(DesktopFixture.ArtifactDir, name + "-refuses.png");
        string replay = s.Save();
        var run = _desktop.Run(new[]
        {
            "--data-dir", data, "--size", $"{width}x{height}", "--seed", "3", "--replay", replay,
            "--frames", (refuses + 4).ToString(CultureInfo.InvariantCulture),
            "--shot", takes.ToString(CultureInfo.InvariantCulture), takesFile,
            "--shot", refuses.ToString(CultureInfo.InvariantCulture), refusesFile,
        });
        File.Delete(replay);
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}; stderr: {run.stderr}");

        var look = Theme.Of(kind);
        var takesSeen = At(PngFile.Decode(File.ReadAllBytes(takesFile)), Band(TrashSign.Grown));
        var refusesSeen = At(PngFile.Decode(File.ReadAllBytes(refusesFile)), Band(1f));
        Assert.True(Near(look.Accent, takesSeen, 0.04f), $"with two coins the trash's frame shows {takesSeen}, the look's accent is {look.Accent}");
        Assert.True(Near(look.Warning, refusesSeen, 0.04f), $"with no coins the trash's frame shows {refusesSeen}, the look's warning is {look.Warning}");
    }
}
