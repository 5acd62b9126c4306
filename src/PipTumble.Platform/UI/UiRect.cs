namespace PipTumble.Platform;

/// <summary>A rectangle of the screen-space interface: top left corner and size, y downwards.</summary>
public struct UiRect
{
    public float x, y, width, height;

    public UiRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float centreX => x + width * 0.5f;
    public readonly float centreY => y + height * 0.5f;

    public readonly bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;

    /// <summary>This rectangle scaled by <paramref name="s"/> about the point (cx, cy).</summary>
    public readonly UiRect ScaledAbout(float cx, float cy, float s) =>
        new(cx + (x - cx) * s, cy + (y - cy) * s, width * s, height * s);

    public override readonly string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})";
}
