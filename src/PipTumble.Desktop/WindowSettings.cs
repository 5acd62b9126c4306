using System.Globalization;
using PipTumble.Platform;

namespace PipTumble.Desktop;

/// <summary>The window's last size, kept in the data folder so the next launch opens the same way.</summary>
internal sealed class WindowSettings
{
    public const string FileName = "window.txt";
    public int width = 540, height = 960;
    public bool fullscreen;

    /// <summary>The largest side a frame may have: the picture of a frame is drawn into a texture of its size.</summary>
    public const int MaxSide = 4096;
    /// <summary>
    /// The smallest window: every text of the game stays readable (its smallest letters about ten
    /// pixels high) in the tall layout and in the wide one, which such a window only takes from
    /// about 810 pixels across.
    /// </summary>
    public const int MinWidth = 400, MinHeight = 700;

    /// <summary>A window size kept within the display (when its size is known, above 0) and the graphics card's limit.</summary>
    public static (int width, int height) Clamp(int width, int height, int displayWidth, int displayHeight)
    {
        int maxW = displayWidth > 0 ? Math.Min(displayWidth, MaxSide) : MaxSide;
        int maxH = displayHeight > 0 ? Math.Min(displayHeight, MaxSide) : MaxSide;
        return (Math.Clamp(width, MinWidth, Math.Max(MinWidth, maxW)), Math.Clamp(height, MinHeight, Math.Max(MinHeight, maxH)));
    }

    public static WindowSettings Load(string folder)
    {
        var s = new WindowSettings();
        string path = Path.Combine(folder, FileName);
        switch (Files.TryRead(path, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return s;
            case ReadOutcome.Failed:
                Log.Warning($"Cannot read {path}: {error}");
                return s;
        }
        var parts = System.Text.Encoding.UTF8.GetString(Files.WithoutBom(bytes))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && w >= 100 && h >= 100 && w <= 16384 && h <= 16384)
        {
            s.width = w;
            s.height = h;
            s.fullscreen = parts.Length >= 3 && parts[2] == "fullscreen";
        }
        else Log.Warning($"Ignoring the unreadable window size in {path}.");
        return s;
    }

    public void Save(string folder)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{width} {height}{(fullscreen ? " fullscreen" : "")}\n");
        Files.WriteAllBytes(Path.Combine(folder, FileName), System.Text.Encoding.UTF8.GetBytes(text));
    }
}
