using PipTumble.Pieces;

namespace PipTumble.Tests;

/// <summary>Pointer gestures a player makes, scripted frame by frame.</summary>
internal static class Gestures
{
    public static Vector3 Home => GameScene.CompoundHome;

    /// <summary>A press and release at the piece's home: a tap.</summary>
    public static void Tap(this GameHost host)
    {
        var home = host.ScreenOf(Home);
        host.PointerAt(home, true);
        host.PointerAt(home, false);
        host.Step(2);
    }

    /// <summary>
    /// Drags the piece from its home so that its centre ends over <paramref name="centre"/> and
    /// releases. Like a player, the pointer first pulls the piece up and away from home, then ends
    /// where the piece's centre is over the wanted point: right there for a mouse, which keeps the
    /// piece where it was grabbed, one lift below it for a finger, which the piece rises above.
    /// </summary>
    public static void DropPieceAt(this GameHost host, Vector3 centre, bool touch = false)
    {
        foreach (var (held, at) in DropPath(host, centre, touch)) host.input.Enqueue(held, at, touch: touch);
        host.Step(DropPathFrames);
    }

    public const int DropPathFrames = 1 + 6 + 10 + 8 + 1;

    public static IEnumerable<(bool held, Vector2 at)> DropPath(GameHost host, Vector3 centre, bool touch = false)
    {
        float lift = touch ? SceneLookup.Get<DiceCompound>().pointer.dragUpperOffset : 0f;
        var target = host.ScreenOf(centre) - new Vector2(0, lift);
        var home = host.ScreenOf(Home);
        var away = host.ScreenOf(Home + new Vector3(0, 1.2f, 0));
        yield return (true, home);
        for (int i = 1; i <= 6; i++) yield return (true, Vector2.Lerp(home, away, i / 6f));
        for (int i = 1; i <= 10; i++) yield return (true, Vector2.Lerp(away, target, i / 10f));
        for (int i = 0; i < 8; i++) yield return (true, target);
        yield return (false, target);
    }

}
