/*
 * Plays the settings card on a virtual X screen through xdotool, then judges the result from two
 * sides: pictures cropped to the game's window, and the values in online.json. Click positions are
 * read from a headless game of the same size before the real one starts. The window's id and place
 * on the screen must be known before Click or Picture is called. WaitFor polls where a result will
 * appear, and fixed sleeps give the card and its fields time to react.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PipTumble.UI;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>The settings card's name and scores service typed into the real window, through the X server's keyboard.</summary>
public sealed class SettingsTextWindowedTests : IClassFixture<DesktopFixture>, IDisposable
{
    private readonly DesktopFixture _desktop;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-fields-" + Guid.NewGuid().ToString("N"));
    private VirtualScreen? _screen;
    private Process? _game;
    private string _window = "";
    /// <summary>
    /// The window's top-left corner on the screen, read once after the window is found; Picture
    /// crops from it, so the window must stay where it is.
    /// </summary>
    private int _windowX, _windowY;

    public SettingsTextWindowedTests(DesktopFixture desktop) => _desktop = desktop;

    public void Dispose() => DesktopFixture.CleanUp(_game, _dataDir);

    /// <summary>
    /// Whole pixels for xdotool. MathF.Round takes halves to the even number: 270.5 gives "270" and
    /// 271.5 gives "272".
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// After the click the pointer is parked 4 pixels from the right edge at mid-height, away from
    /// the control it pressed.
    /// </summary>
    private void Click(Vector2 at) =>
        _screen!.Xdotool("mousemove", "--window", _window, Px(at.X), Px(at.Y), "click", "1", "mousemove", "--window", _window, Px(ViewW - 4), Px(ViewH / 2));

    /// <summary>
    /// Each call overwrites the picture of that name, so after a polling wait the file shows the
    /// last try.
    /// </summary>
    private Image Picture(string name)
    {
        var img = VirtualScreen.Crop(_screen!.Capture(), _windowX, _windowY, ViewW, ViewH);
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, $"settings-{name}.png"), Png.Encode(img));
        return img;
    }

    private static void WaitFor(string what, Func<bool> done, int seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tried before the clock is checked, so one that already holds returns at
        // once, without a sleep.
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, what);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Null stands for a missing file, one caught half written, and an absent key alike, so a poll
    /// can simply try again.
    /// </summary>
    private string? Saved(string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dataDir, "online.json")));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException) { return null; }
    }

    [SkippableFact]
    public void ANameTypedInTheSettingsIsSavedAndARefusedAddressIsNot()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var (play, settings, nameField, serverField) = ReadHeadless(ViewW, ViewH, new[] { "SettingsGUI" }, host => (
            FromTop(host, host.Button("PlayButton", "MainMenuGUI"), ViewH),
            FromTop(host, host.Button("SettingsButton", "MainMenuGUI"), ViewH),
            FromTop(host, host.Button("NameFieldHandle", "SettingsGUI"), ViewH),
            FromTop(host, host.Button("ServerFieldHandle", "SettingsGUI"), ViewH)));
        _screen = _desktop.Screen();
        // The frame limit must outlast the whole test, which checks at its end that the game still
        // runs.
        _game = _screen.StartGame(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--frames", "9000" });
        // The output is read and dropped, because a full pipe would block the game.
        _game.OutputDataReceived += static (_, _) => { };
        _game.BeginOutputReadLine();
        _window = _screen.FindGameWindow();
        (_windowX, _windowY, _, _) = _screen.Geometry(_window);
        WaitFor("no menu", () => Near(At(Picture("menu"), play + new Vector2(120, 0)), Palette.Accent, 0.06f));

        Click(settings);
        Thread.Sleep(500);
        Click(nameField);
        Thread.Sleep(300);
        // Backspace erases the name that is there (it never closes the card), then the new one is typed.
        _screen.Xdotool("key", "--window", _window, "--delay", "40", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        _screen.Xdotool("type", "--window", _window, "--delay", "60", "Ann O'Dowd");
        _screen.Xdotool("key", "--window", _window, "Return");
        WaitFor("the typed name was not saved: " + Saved("name"), () => Saved("name") == "Ann O'Dowd");

        // An address that would send the secret unencrypted is refused, said under the field, and not saved.
        Click(serverField);
        Thread.Sleep(300);
        _screen.Xdotool("type", "--window", _window, "--delay", "40", "http://scores.example.org");
        _screen.Xdotool("key", "--window", _window, "Return");
        // A refusal writes nothing that could be polled for, so a fixed wait gives the message
        // time to show.
        Thread.Sleep(800);
        var refused = Picture("fields");
        Assert.Null(Saved("server"));
        // The refusal's line, in the look's warning colour, somewhere under the address.
        bool warned = false;
        // Searches a band from 20 to 59 pixels below the field's point, 40 pixels in from each
        // side, and stops at the first pixel close to the warning colour.
        for (int y = (int)serverField.Y + 20; y < (int)serverField.Y + 60 && !warned; y++)
            for (int x = 40; x < ViewW - 40 && !warned; x++)
                warned = Near(refused.GetPixel(x, y), Theme.Dark.Warning, 0.12f);
        Assert.True(warned, "no refusal in the warning colour under the address");
        Assert.False(_game.HasExited, "the game ended");
    }
}
