using System.Diagnostics;
using System.Globalization;
using PipTumble.Board;
using PipTumble.Rules;
using PipTumble.UI;
using Xunit.Abstractions;
using static PipTumble.WindowedTests.WindowLayout;

namespace PipTumble.WindowedTests;

/// <summary>
/// The real program played in real time by the pointer (xdotool), its window's picture grabbed from the
/// X server every 4 ms: no picture of twenty drops shows a new piece's die blank (the bare white face,
/// no pips) before it grows in; with quick play (the default) and with the calm pacing. A drop counts
/// when no gap between grabs as long as a frame of the game lay between its release and the next
/// piece standing grown (a busy machine can hold the grabber up); else another is played. Some 30 s: it
/// runs where PIPTUMBLE_FLASH_WATCH=1 (CI sets it). The figures go to artifacts/flash-watch-*.txt, the
/// pictures of one drop to artifacts/screenshots.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class NewPieceFlashWindowTests : IClassFixture<DesktopFixture>, IDisposable
{
    private const ulong Seed = 11;
    // Drops watched whole; a drop with a gap in its watch does not count, and another is played, up to the plan's last.
    private const int Drops = 20, MostDrops = 30;
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(4);
    // A picture stays up a whole frame of the game (1/60 s): grabs closer than that see every one.
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private readonly DesktopFixture _desktop;
    private readonly ITestOutputHelper _output;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "pt-flash-" + Guid.NewGuid().ToString("N"));
    private Process? _game;

    public NewPieceFlashWindowTests(DesktopFixture desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _output = output;
    }

    public void Dispose() => DesktopFixture.CleanUp(_game, _dataDir);

    public static bool Enabled => Environment.GetEnvironmentVariable("PIPTUMBLE_FLASH_WATCH") == "1";

    /// <summary>One drop of the plan: the piece offered before it, where its first die goes, whether it merges and the board it leaves.</summary>
    private sealed record Drop(int[] piece, int cell, bool merges, int[] board);

    /// <summary>
    /// Drops the rules take, played on the rules alone from the start the game makes of its seed (read
    /// off the headless game): each where the board keeps the most tiles free after it and the best next
    /// drop (doubles unturned, the second die on the right), so the board never fills.
    /// </summary>
    private static List<Drop> Plan()
    {
        GameModel.Snapshot start;
        using (var host = new GameHost(seed: Seed, play: false))
        {
            host.StartPlaying();
            host.Step(2);
            start = SceneLookup.Get<Game.GameManager>().model.Take();
        }
        GameModel Replay(IEnumerable<GameAction> played)
        {
            var m = new GameModel(BoardShape.Standard, new DiceBounds(), new Rng(1));
            m.NewGame();
            m.Restore(start);
            foreach (var a in played)
            {
                Assert.True(m.Apply(a).applied, $"the plan's drop {a} was refused");
                m.Settled();
            }
            return m;
        }
        // The most tiles free after these drops and the best <paramref name="ahead"/> more (none: the game would end).
        int FreeAhead(List<GameAction> played, int ahead)
        {
            var m = Replay(played);
            if (m.end != null) return -1;
            if (ahead == 0) return m.board.Count(v => v == 0);
            return Placements(m).Select(a => FreeAhead(played.Append(a).ToList(), ahead - 1)).DefaultIfEmpty(-1).Max();
        }
        var actions = new List<GameAction>();
        var drops = new List<Drop>();
        for (int d = 0; d < MostDrops; d++)
        {
            var model = Replay(actions);
            var (best, free) = Placements(model).Select(a => (a, free: FreeAhead(actions.Append(a).ToList(), 1))).MaxBy(p => p.free);
            Assert.True(free >= 0, $"no drop keeps the plan's game going after {d} drops");
            actions.Add(best);
            var after = Replay(actions);
            drops.Add(new Drop(model.piece.ToArray(), best.first, after.merges > model.merges, after.board.ToArray()));
        }
        return drops;
    }

    /// <summary>Every drop the rules take now, a double's second die on the right of its first.</summary>
    private static IEnumerable<GameAction> Placements(GameModel m) =>
        Enumerable.Range(0, m.board.Length)
            .Select(cell => m.pieceSize == 1 ? GameAction.DropSingle(cell) : GameAction.Drop(cell, m.SecondCell(cell, 0), 0))
            .Where(a => m.WhyNot(a) == null);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwentyDropsGrabbedEveryFourMillisecondsNeverShowABlankDie(bool quickPlay)
    {
        Skip.IfNot(Enabled, "The 4 ms watch of twenty drops runs where PIPTUMBLE_FLASH_WATCH=1.");
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var plan = Plan();
        // The pictures kept are of the first drop that merges: with quick play the next piece grows in
        // while the merge plays, without it once the merge has played.
        int pictured = Math.Max(0, plan.FindIndex(d => d.merges));
        var layout = Layout.Read();
        Directory.CreateDirectory(_dataDir);
        // The help card was seen long ago; quick play is on unless the player turned it off.
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"),
            $"{{\n  \"TUTORIALSHOWN\": 1,\n  \"{ComfortSettings.QuickPlayPrefsName}\": {(quickPlay ? 1 : 0)}\n}}\n");
        string pacing = quickPlay ? "quick" : "calm";

        var screen = _desktop.Screen();
        // A bound on the game's life (five minutes), which also keeps it playing whatever the X server
        // says of its focus: a game window that is not in front stands still.
        _game = screen.StartGame(new[] { "--data-dir", _dataDir, "--size", $"{ViewW}x{ViewH}", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--frames", "18000" });
        _game.OutputDataReceived += static (_, _) => { };
        _game.ErrorDataReceived += static (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        using var player = new Player(screen, layout, _dataDir);

        // Under the board, the whole width of the window: where a new piece is offered and grows in.
        int stripTop = (int)WindowPoint(TileWorld(4, 0) - new Vector3(0, BoardShape.Standard.spacing / 2, 0)).Y;
        var finder = new BlankDieFinder(DieSide, 0, stripTop, ViewW, ViewH - stripTop);
        var blanks = new List<(long at, (int x, int y, int side) where)>();
        var blankPictures = new List<byte[]>();
        int changes = 0;
        using var grabber = player.NewCapture();
        int Below(int row) => row * grabber.stride;
        var pictures = new DropPictures(layout.home, grabber.stride);
        using var recorder = new FrameRecorder(grabber, Period, Frame, (at, picture, previous) =>
        {
            pictures.Look(at, picture, previous);
            if (finder.Find(picture, grabber.stride) is { } blank)
            {
                blanks.Add((at, blank));
                if (blankPictures.Count < 4) blankPictures.Add((byte[])picture.Clone());
            }
            if (previous != null && !picture.AsSpan(Below(stripTop)).SequenceEqual(previous.AsSpan(Below(stripTop)))) changes++;
        });

        player.WaitFor("the menu's play button", seen => Near(seen(layout.buttons["play"] + new Vector2(120, 0)), Palette.Accent, 0.06f));
        player.Click(layout.buttons["play"]);
        var releases = new List<long>();
        // The drops whose watch had a gap that may have missed a picture, from the release until the next piece stood grown.
        var unwatched = new List<int>();
        IReadOnlyList<long> times;
        recorder.Start();
        try
        {
            for (int d = 0; ; d++)
            {
                var drop = plan[d];
                // The piece the plan expects, grown in: the game and the plan agree.
                var faces = PieceFaces(drop.piece.Length);
                player.WaitFor($"drop {d + 1}'s piece ({string.Join(' ', drop.piece)})", seen =>
                    faces.Select((p, i) => Near(seen(p), Palette.Dice[drop.piece[i] - 1], 0.06f)).All(x => x));
                if (d > 0 && recorder.HoleBetween(releases[d - 1], Stopwatch.GetTimestamp())) unwatched.Add(d - 1);
                if (d - unwatched.Count == Drops || d == plan.Count - 1) break;
                var onTile = TileWorld(drop.cell / 5, drop.cell % 5) + (drop.piece.Length == 2 ? new Vector3(GameScene.DoubleDieOffset, 0, 0) : Vector3.Zero);
                player.Carry(WindowPoint(onTile));
                // Held still over the tile a moment (its pictures kept for one drop), then let go.
                if (d == pictured) pictures.Hold();
                Thread.Sleep(40);
                releases.Add(Stopwatch.GetTimestamp());
                if (d == pictured) pictures.Released(releases[^1]);
                player.Release();
            }
            // The board the plan leaves, every drop taken where it was aimed, once the last one has settled.
            var board = plan[releases.Count - 1].board;
            player.WaitFor($"the board the {releases.Count} drops leave", seen => Enumerable.Range(0, board.Length).All(cell =>
                Near(seen(WindowPoint(FaceSpot(cell / 5, cell % 5))), board[cell] == 0 ? Palette.Tile : Palette.Dice[board[cell] - 1], 0.06f)));
        }
        finally
        {
            times = recorder.Stop();
        }

        var gaps = times.Zip(times.Skip(1), (a, b) => Ms(b - a)).Order().ToArray();
        double Quantile(double q) => gaps[Math.Min(gaps.Length - 1, (int)(q * gaps.Length))];
        // Each blank die by the drop it followed and how long after that drop's release was sent.
        var afterDrop = blanks.Select(b => (drop: releases.FindLastIndex(t => t <= b.at), b.at, b.where))
            .Select(b => (b.drop, ms: b.drop < 0 ? double.NaN : Ms(b.at - releases[b.drop]), b.where)).ToList();
        var figures = string.Join(Environment.NewLine, $"quick play {(quickPlay ? "on" : "off")}",
            $"{releases.Count} drops by the pointer in {Ms(times[^1] - times[0]) / 1000:F1} s of real time; {times.Count} pictures of the {ViewW} x {ViewH} window grabbed ({recorder.refused} grabs refused; {X11WindowCapture.errors} X requests refused in all)",
            $"{releases.Count - unwatched.Count} drops watched whole, no gap of a frame from the release until the next piece stood grown"
                + (unwatched.Count == 0 ? "" : $" (not drops {string.Join(", ", unwatched.Select(u => u + 1))})"),
            $"spacing: mean {gaps.Average():F2} ms, median {Quantile(0.5):F2}, 99th percentile {Quantile(0.99):F2}, longest {gaps[^1]:F2}; {gaps.Count(g => g > 6)} of {gaps.Length} over 6 ms",
            $"{changes} changes of the picture under the board",
            $"pictures with a blank die: {blanks.Count}, after {afterDrop.Select(b => b.drop).Distinct().Count()} of the {releases.Count} drops"
                + string.Concat(afterDrop.GroupBy(b => b.drop).Select(g =>
                    $"{Environment.NewLine}  drop {g.Key + 1}: {g.Count()} pictures, {g.Min(b => b.ms):F0} to {g.Max(b => b.ms):F0} ms after the release, a {g.First().where.side} px square of white at ({g.First().where.x}, {g.First().where.y})")));
        _output.WriteLine(figures);
        File.WriteAllText(Path.Combine(Artifacts.RepoRoot, "artifacts", $"flash-watch-{pacing}.txt"), figures + Environment.NewLine);

        // The pictures of one drop, and any blank die seen.
        foreach (var old in Directory.GetFiles(DesktopFixture.ArtifactDir, $"flash-watch-{pacing}-*.png")) File.Delete(old);
        for (int i = 0; i < pictures.kept.Count; i++)
        {
            var (at, picture) = pictures.kept[i];
            double ms = Ms(at - releases[pictured]);
            string when = Math.Abs(ms).ToString("F0", CultureInfo.InvariantCulture) + (ms < 0 ? "ms-before" : "ms-after");
            Save($"flash-watch-{pacing}-drop{pictured + 1}-{i + 1:D2}-{when}.png", picture, grabber.stride);
        }
        for (int i = 0; i < blankPictures.Count; i++) Save($"flash-watch-{pacing}-blank-{i + 1}.png", blankPictures[i], grabber.stride);

        Assert.True(blanks.Count == 0, $"a new piece showed a blank die:{Environment.NewLine}{figures}");
        Assert.True(releases.Count - unwatched.Count >= Drops, $"fewer than {Drops} drops watched whole:{Environment.NewLine}{figures}");
    }

    /// <summary>
    /// The pictures of one drop: the last one of the piece held over its tile, then each frame of the
    /// game from the one before the next piece shows in its place, ten in all. Fed on the recorder's thread.
    /// </summary>
    private sealed class DropPictures
    {
        private const int Count = 10;
        private readonly int _stride, _left, _top;
        private long _heldFrom = long.MaxValue, _released = long.MaxValue, _lastAt;
        private bool _showing;
        public readonly List<(long at, byte[] picture)> kept = new();

        /// <param name="home">The piece's place in the window.</param>
        public DropPictures(Vector2 home, int stride)
        {
            _stride = stride;
            (_left, _top) = ((int)home.X - 90, (int)home.Y - 45);
        }

        public void Hold() => Volatile.Write(ref _heldFrom, Stopwatch.GetTimestamp());
        public void Released(long at) => Volatile.Write(ref _released, at);

        // The rows round the piece's place, across a double and no wider: the buttons beside it change as a drop settles.
        private bool SameAtHome(byte[] a, byte[] b)
        {
            for (int y = _top; y < _top + 90; y++)
                if (!a.AsSpan(y * _stride + _left * 4, 180 * 4).SequenceEqual(b.AsSpan(y * _stride + _left * 4, 180 * 4))) return false;
            return true;
        }

        public void Look(long at, byte[] picture, byte[]? previous)
        {
            long lastAt = _lastAt;
            _lastAt = at;
            if (kept.Count == Count || at < Volatile.Read(ref _heldFrom) || previous == null) return;
            if (at < Volatile.Read(ref _released))
            {
                if (kept.Count == 0) kept.Add((at, (byte[])picture.Clone()));
                else
                {
                    picture.CopyTo(kept[0].picture, 0);
                    kept[0] = (at, kept[0].picture);
                }
            }
            else if (!_showing)
            {
                if (SameAtHome(picture, previous)) return;
                _showing = true;
                kept.Add((lastAt, (byte[])previous.Clone()));
                kept.Add((at, (byte[])picture.Clone()));
            }
            else if (!picture.AsSpan().SequenceEqual(previous)) kept.Add((at, (byte[])picture.Clone()));
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Where each die of an offered piece shows its face (clear of every pip), in window pixels.</summary>
    private static Vector2[] PieceFaces(int dice) =>
        (dice == 1 ? new[] { 0f } : new[] { -GameScene.DoubleDieOffset, GameScene.DoubleDieOffset })
            .Select(dx => WindowPoint(GameScene.CompoundHome + new Vector3(dx, 0.2f, 0))).ToArray();

    private static void Save(string name, byte[] bgra, int stride) =>
        File.WriteAllBytes(Path.Combine(DesktopFixture.ArtifactDir, name), Png.Encode(ToImage(bgra, stride)));

    private static Image ToImage(byte[] bgra, int stride)
    {
        var img = new Image(ViewW, ViewH);
        for (int y = 0; y < ViewH; y++)
            for (int x = 0; x < ViewW; x++)
            {
                int from = y * stride + x * 4, to = (y * ViewW + x) * 4;
                img.pixels[to] = bgra[from + 2];
                img.pixels[to + 1] = bgra[from + 1];
                img.pixels[to + 2] = bgra[from];
                img.pixels[to + 3] = 255;
            }
        return img;
    }

    /// <summary>
    /// The pointer on the game's 540 x 960 window, and a look at the window's picture of its own (on the
    /// test's thread) to know when to go on.
    /// </summary>
    private sealed class Player : IDisposable
    {
        private readonly VirtualScreen _screen;
        private readonly Layout _layout;
        private readonly string _window;
        private readonly X11WindowCapture _look;
        private readonly byte[] _seen;
        // Where the pointer rests between moves: the window's right edge, clear of the piece and the board.
        private static readonly Vector2 Park = new(ViewW - 4, ViewH / 2);

        private readonly string _dataDir;

        public Player(VirtualScreen screen, Layout layout, string dataDir)
        {
            _dataDir = dataDir;
            _screen = screen;
            _layout = layout;
            _window = screen.FindGameWindow();
            var (_, _, w, h) = screen.Geometry(_window);
            Assert.Equal((ViewW, ViewH), (w, h));
            _look = NewCapture();
            _seen = new byte[_look.FrameBytes];
        }

        /// <summary>A capture of the game's window, for one thread.</summary>
        public X11WindowCapture NewCapture() => new(_screen.display, ulong.Parse(_window, CultureInfo.InvariantCulture), ViewW, ViewH);

        private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

        private Color4 Seen(Vector2 p)
        {
            int o = (int)MathF.Round(p.Y) * _look.stride + (int)MathF.Round(p.X) * 4;
            return new Color4(_seen[o + 2] / 255f, _seen[o + 1] / 255f, _seen[o] / 255f);
        }

        /// <summary>Returns once the window's picture shows what is asked (told the colour at a window point); fails after 20 s, keeping the picture.</summary>
        public void WaitFor(string what, Func<Func<Vector2, Color4>, bool> shown)
        {
            var watch = Stopwatch.StartNew();
            while (!(_look.Grab(_seen) && shown(Seen)))
            {
                if (watch.Elapsed.TotalSeconds > 20)
                {
                    Save("flash-watch-stuck.png", _seen, _look.stride);
                    // The game's own account beside the picture.
                    string log = Path.Combine(_dataDir, "pip-tumble.log");
                    if (File.Exists(log)) File.Copy(log, Path.Combine(DesktopFixture.ArtifactDir, "flash-watch-stuck.log"), overwrite: true);
                    Assert.Fail($"{what} never showed (the window's picture and the game's log: artifacts/screenshots/flash-watch-stuck.*)");
                }
                Thread.Sleep(15);
            }
        }

        public void Click(Vector2 at) =>
            _screen.Xdotool("mousemove", "--window", _window, Px(at.X), Px(at.Y), "click", "1", "mousemove", "--window", _window, Px(Park.X), Px(Park.Y));

        /// <summary>Takes the piece where it is offered, pulls it up until it lifts and carries it over the point, still held (about a quarter of a second).</summary>
        public void Carry(Vector2 to)
        {
            var home = _layout.home;
            var away = home - new Vector2(0, 110);
            var drag = new List<string> { "mousemove", "--window", _window, Px(home.X), Px(home.Y), "mousedown", "1" };
            for (int i = 1; i <= 10; i++)
            {
                var p = i <= 3 ? Vector2.Lerp(home, away, i / 3f) : Vector2.Lerp(away, to, (i - 3) / 7f);
                drag.AddRange(new[] { "sleep", "0.02", "mousemove", "--window", _window, Px(p.X), Px(p.Y) });
            }
            _screen.Xdotool(drag.ToArray());
        }

        public void Release() => _screen.Xdotool("mouseup", "1", "mousemove", "--window", _window, Px(Park.X), Px(Park.Y));

        public void Dispose() => _look.Dispose();
    }
}
