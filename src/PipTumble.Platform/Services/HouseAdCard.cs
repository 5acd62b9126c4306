namespace PipTumble.Platform;

/// <summary>
/// What a house ad shows: the app's own name and lines, handed in by the app. The banner shows the
/// title and the banner line; the full-screen card the title, the lines above, a row of coloured
/// badges and the lines below.
/// </summary>
public sealed class HouseAdCard
{
    public required string title { get; init; }
    public required string bannerLine { get; init; }
    public string[] linesAbove { get; init; } = Array.Empty<string>();
    public Badge[] badges { get; init; } = Array.Empty<Badge>();
    public string[] linesBelow { get; init; } = Array.Empty<string>();

    /// <summary>A square of colour with a short label on it.</summary>
    public readonly record struct Badge(Color4 color, string label);
}
