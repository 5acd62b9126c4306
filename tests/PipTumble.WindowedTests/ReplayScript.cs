using System.Globalization;

namespace PipTumble.WindowedTests;

/// <summary>
/// A replay for the game's --replay option, written line by line: presses, moves and keys at frames,
/// in window pixels from the top left. Saved to a file of its own in the temporary folder.
/// </summary>
internal sealed class ReplayScript
{
    private readonly List<string> _lines = new();
    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    public void Line(int frame, string what, Vector2 p) => _lines.Add($"{frame} {what} {F(p.X)} {F(p.Y)}");
    public void Key(int frame, string key) => _lines.Add($"{frame} key {key}");
    public void Enter(int frame) => _lines.Add($"{frame} enter");
    public void Back(int frame) => _lines.Add($"{frame} back");

    public void Click(int frame, Vector2 p)
    {
        Line(frame, "down", p);
        Line(frame + 2, "up", p);
    }

    /// <summary>Presses on the piece at home and carries it (held) to a point, lifting it first; returns the frame it arrives.</summary>
    public int Carry(int frame, Vector2 home, Vector2 to)
    {
        var away = home - new Vector2(0, 110);
        Line(frame, "down", home);
        for (int i = 1; i <= 6; i++) Line(++frame, "move", Vector2.Lerp(home, away, i / 6f));
        for (int i = 1; i <= 12; i++) Line(++frame, "move", Vector2.Lerp(away, to, i / 12f));
        return frame;
    }

    /// <summary>Moves the held pointer on to another point over some frames; returns the frame it arrives.</summary>
    public int MoveOn(int frame, Vector2 from, Vector2 to, int frames = 10)
    {
        for (int i = 1; i <= frames; i++) Line(++frame, "move", Vector2.Lerp(from, to, i / (float)frames));
        return frame;
    }

    public string Save()
    {
        string path = Path.Combine(Path.GetTempPath(), "pt-replay-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, string.Join("\n", _lines) + "\n");
        return path;
    }
}
