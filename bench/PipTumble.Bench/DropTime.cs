using System.Globalization;
using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Tests;
using PipTumble.UI;
using PipTumble;
using Speed = PipTumble.UI.ComfortSettings.AnimationSpeed;

/// <summary>
/// How long a merge holds play up: frames at 60 Hz from the frame a 2 is released on the middle tile
/// until the next piece can be taken (offered under the board, no drop being settled), and until it
/// has grown to full size; for a single merge and a chain of three, with quick play on and off, at
/// each speed.
/// </summary>
internal static class DropTime
{
    private static readonly (string name, string board)[] Boards =
    {
        ("single merge", "00000/00000/02020/00000/00000"),
        ("chain of 3", "00000/03300/02020/04400/00000"),
    };

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var (name, board) in Boards)
            foreach (bool quick in new[] { true, false })
                foreach (var speed in new[] { Speed.Slow, Speed.Normal, Speed.Fast })
                    foreach (bool reduced in new[] { false, true })
                    {
                        var (offered, grown, settled) = Measure(board, quick, speed, reduced);
                        Console.WriteLine(string.Create(inv,
                            $"{name}, quick play {(quick ? "on" : "off")}, {speed}{(reduced ? ", reduced motion" : "")}: next piece takeable after {offered} frames ({offered / 60.0:0.000} s), grown after {grown} ({grown / 60.0:0.000} s); board settled after {settled} ({settled / 60.0:0.000} s)"));
                    }
    }

    private static (int offered, int grown, int settled) Measure(string board, bool quick, Speed speed, bool reduced)
    {
        using var host = new GameHost(seed: 5, quickPlay: quick);
        SceneLookup.Get<ComfortSettings>().SetAnimationSpeed(speed);
        SceneLookup.Get<ComfortSettings>().SetReducedMotion(reduced);
        host.Step(30);
        var rows = board.Split('/');
        var values = new int[5, 5];
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++) values[r, c] = rows[r][c] - '0';
        BoardPreset.Lay(SceneLookup.Get<GameManager>().model, SceneLookup.Get<GridRowsContainer>(), values);
        host.Step(120);
        var piece = SceneLookup.Get<DiceCompound>();
        while (piece.dices.Count != 1)
        {
            piece.RespawnDiceCompound();
            host.Step(30);
        }
        piece.dices[0].SetDiceValue(2);
        host.Step(120);

        var path = Gestures.DropPath(host, TileCentre(2, 2)).ToList();
        foreach (var (held, at) in path) host.PointerAt(at, held);
        // Up to the frame before the release; the release's frame is counted as the first.
        host.Step(path.Count - 1);
        var dropped = piece.dices[0];
        int frames = 0, offered = -1, grown = -1, settled = -1;
        // A new die starts from nothing in its first frame (or faded out, with reduced motion) and grows in.
        bool growing = false;
        while (frames < 2000 && (offered < 0 || grown < 0 || settled < 0))
        {
            host.Step();
            frames++;
            bool takeable = !piece.dropInProgress && piece.dices.Count > 0 && !piece.dices.Contains(dropped) &&
                            piece.dices.TrueForAll(d => d.transform.parent == piece.transform);
            if (takeable && offered < 0) offered = frames;
            bool full = piece.dices.TrueForAll(d => d.transform.localScale == Vector3.One && d.gameObject.drawAlpha == 1f);
            if (takeable && !full) growing = true;
            if (takeable && growing && grown < 0 && full) grown = frames;
            if (settled < 0 && !piece.dropInProgress && !SceneLookup.Get<Merger>().playing) settled = frames;
        }
        return (offered, grown, settled);
    }
}
