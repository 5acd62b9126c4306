using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace PipTumble.WindowedTests;

/// <summary>
/// A virtual X screen of our own (Xvfb) that a test can drive like a player: the game runs on it, xdotool
/// moves and presses the pointer and the keys through the X server, and the screen's picture is read
/// from the framebuffer file Xvfb keeps (XWD format), as a player would see it. Xvfb picks a display
/// number no other server holds, so any number of screens run side by side.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    public const int Width = 1280, Height = 1024;

    private readonly Process _server;
    private Process? _windowManager;
    private readonly string _fbDir;
    public readonly string display;
    public readonly int width, height;

    public VirtualScreen(int width = Width, int height = Height)
    {
        this.width = width;
        this.height = height;
        _fbDir = Path.Combine(Path.GetTempPath(), "pt-xvfb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_fbDir);
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-fbdir", _fbDir, "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += static (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start.");
        }
        display = ":" + line.Result.Trim();
    }

    /// <summary>
    /// Starts a window manager on this screen, so that a window's full-screen request is carried out as
    /// on a desktop; returns once it answers (it then tells which desktop is current). Once is enough:
    /// it stays for every later game on this screen.
    /// </summary>
    public void StartWindowManager(string name)
    {
        if (_windowManager is { HasExited: false }) return;
        // Now and then, beside a full run's other screens, it ends within a second of its start: it is
        // started again (three tries), and what it said is kept for the failure's message.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var watch = Stopwatch.StartNew();
        for (int tries = 1; ; tries++)
        {
            var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.Environment["DISPLAY"] = display;
            _windowManager?.Dispose();
            _windowManager = Process.Start(psi)!;
            _windowManager.OutputDataReceived += (_, e) => { if (e.Data != null) said.Enqueue(e.Data); };
            _windowManager.ErrorDataReceived += (_, e) => { if (e.Data != null) said.Enqueue(e.Data); };
            _windowManager.BeginOutputReadLine();
            _windowManager.BeginErrorReadLine();
            while (!_windowManager.HasExited && watch.Elapsed.TotalSeconds < 20)
            {
                if (TryXdotool("get_desktop")) return;
                Thread.Sleep(100);
            }
            Assert.True(_windowManager.HasExited && tries < 3 && watch.Elapsed.TotalSeconds < 20,
                $"the window manager {name} did not start ({tries} tries, {watch.Elapsed.TotalSeconds:0.0} s; it said: {string.Join(" | ", said)})");
            said.Enqueue($"(ended with {_windowManager.ExitCode})");
        }
    }

    private bool TryXdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
        return p.ExitCode == 0;
    }

    /// <summary>Starts the game on this screen.</summary>
    public Process StartGame(IEnumerable<string> gameArgs)
    {
        var psi = DesktopFixture.GameProcess(gameArgs);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi)!;
    }

    /// <summary>The game's window once it shows on this screen (xdotool's id for it).</summary>
    public string FindGameWindow() => Xdotool("search", "--sync", "--onlyvisible", "--name", "^Pip Tumble$").Split('\n')[0].Trim();

    /// <summary>Where a window stands on this screen and its size, in pixels.</summary>
    public (int x, int y, int w, int h) Geometry(string window)
    {
        int x = -1, y = -1, w = 0, h = 0;
        foreach (var line in Xdotool("getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("X=")) x = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("Y=")) y = int.Parse(line[2..], CultureInfo.InvariantCulture);
            if (line.StartsWith("WIDTH=")) w = int.Parse(line[6..], CultureInfo.InvariantCulture);
            if (line.StartsWith("HEIGHT=")) h = int.Parse(line[7..], CultureInfo.InvariantCulture);
        }
        return (x, y, w, h);
    }

    /// <summary>Runs xdotool with the arguments; returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish.");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>The whole screen as it is now.</summary>
    public Image Capture()
    {
        var data = File.ReadAllBytes(Path.Combine(_fbDir, "Xvfb_screen0"));
        return DecodeXwd(data);
    }

    /// <summary>Part of a picture.</summary>
    public static Image Crop(Image from, int x, int y, int w, int h)
    {
        var img = new Image(w, h);
        for (int row = 0; row < h; row++)
            Array.Copy(from.pixels, ((y + row) * from.width + x) * 4, img.pixels, row * w * 4, w * 4);
        return img;
    }

    /// <summary>An XWD picture of 24 or 32 bits per pixel in ZPixmap form, as Xvfb writes its screen.</summary>
    private static Image DecodeXwd(byte[] d)
    {
        uint F(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        int headerSize = (int)F(0), width = (int)F(4), height = (int)F(5), byteOrder = (int)F(7);
        int bitsPerPixel = (int)F(11), bytesPerLine = (int)F(12), colours = (int)F(19);
        uint redMask = F(14), greenMask = F(15), blueMask = F(16);
        Assert.True(F(2) == 2 && bitsPerPixel == 32, $"unexpected XWD picture: format {F(2)}, {bitsPerPixel} bits per pixel");
        int start = headerSize + colours * 12;
        var img = new Image(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var px = d.AsSpan(start + y * bytesPerLine + x * 4, 4);
                uint v = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(px) : BinaryPrimitives.ReadUInt32BigEndian(px);
                int o = (y * width + x) * 4;
                img.pixels[o] = Channel(v, redMask);
                img.pixels[o + 1] = Channel(v, greenMask);
                img.pixels[o + 2] = Channel(v, blueMask);
                img.pixels[o + 3] = 255;
            }
        return img;
    }

    private static byte Channel(uint v, uint mask) => mask == 0 ? (byte)0 : (byte)((v & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    public void Dispose()
    {
        try
        {
            if (_windowManager is { HasExited: false }) _windowManager.Kill();
            _windowManager?.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _windowManager?.Dispose();
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(_fbDir, true); } catch { }
    }
}
