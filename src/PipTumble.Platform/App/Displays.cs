namespace PipTumble.Platform;

/// <summary>The displays the game may draw on. A desktop window is one display; more only come from a host that offers them.</summary>
public sealed class Displays
{
    private readonly List<int> _activated = new();

    public int count { get; set; } = 1;
    public IReadOnlyList<int> activated => _activated;

    /// <summary>Turns on display <paramref name="index"/> (display 0 is always on).</summary>
    public void Activate(int index)
    {
        if (index <= 0 || index >= count || _activated.Contains(index)) return;
        _activated.Add(index);
        Log.Info($"Display {index} activated.");
    }
}
