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

    /// <summary>The largest file read: a real one is one short line.</summary>
    public const int MaxFileBytes = 64 << 10;

    /// <summary>
    /// Why the size is not written back at quit: the file could not be read, or was damaged and could
    /// not be moved aside, so it is left as it is. None when the size may be kept.
    /// </summary>
    public string? notSaving { get; private set; }

    /// <summary>
    /// The last size. A damaged file is kept aside under a new name (the game opens at its usual size);
    /// one that cannot be read, or cannot be moved aside, is left alone and never written over.
    /// </summary>
    public static WindowSettings Load(string folder)
    {
        var s = new WindowSettings();
        string path = Path.Combine(folder, FileName);
        string? damage;
        switch (Files.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing:
                return s;
            case ReadOutcome.Failed:
                s.notSaving = $"Cannot read the window size in {path} ({error}); the file is left as it is and the size is not kept this time.";
                Log.Warning(s.notSaving);
                return s;
            case ReadOutcome.TooLarge:
                damage = error;
                break;
            default:
                damage = s.Parse(bytes);
                break;
        }
        if (damage == null) return s;
        if (Files.TryMoveAside(path, "corrupt", out var aside, out var moveError))
            Log.Warning($"The window size in {path} is damaged ({damage}); it was kept as {aside} and the window opens at its usual size.");
        else
        {
            s.notSaving = $"The window size in {path} is damaged ({damage}) and could not be moved aside ({moveError}); it is left as it is and the size is not kept this time.";
            Log.Warning(s.notSaving);
        }
        return s;
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Takes "WIDTH HEIGHT" or "WIDTH HEIGHT fullscreen" (as <see cref="Save"/> writes it); the damage otherwise.</summary>
    private string? Parse(byte[] bytes)
    {
        string text;
        try { text = StrictUtf8.GetString(Files.WithoutBom(bytes)); }
        catch (System.Text.DecoderFallbackException) { return "it is not text"; }
        var parts = text.Trim().Split(' ');
        if (parts.Length is not (2 or 3) || (parts.Length == 3 && parts[2] != "fullscreen")) return "it is not a width, a height and an optional \"fullscreen\"";
        if (!Side(parts[0], out int w) || !Side(parts[1], out int h)) return $"the width and height are not whole numbers from {MinSideKept} to {MaxSideKept}";
        (width, height, fullscreen) = (w, h, parts.Length == 3);
        return null;
    }

    /// <summary>Sides a kept size may have; the window is then fitted to the display.</summary>
    private const int MinSideKept = 100, MaxSideKept = 16384;

    private static bool Side(string text, out int side) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side) && side >= MinSideKept && side <= MaxSideKept;

    /// <summary>Writes the size, unless the file there is one the game must leave alone.</summary>
    /// <param name="writer">Writes the file (tests fail it as a full disk does).</param>
    public void Save(string folder, FileWriter? writer = null)
    {
        if (notSaving != null) return;
        var text = string.Create(CultureInfo.InvariantCulture, $"{width} {height}{(fullscreen ? " fullscreen" : "")}\n");
        string path = Path.Combine(folder, FileName);
        if (!(writer ?? Files.TryWrite)(path, System.Text.Encoding.UTF8.GetBytes(text), out var error))
            Log.Warning($"Cannot write the window size to {path}: {error}");
    }
}
