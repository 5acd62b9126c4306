using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.UI;

namespace PipTumble.Tests.Pieces;

/// <summary>
/// What the trash says to a piece carried over it before the release: it will take it (its frame in
/// the look's accent, the button a little larger) or refuse it (the frame in the look's warning), and
/// nothing once the piece has left it, been let go or gone home.
/// </summary>
public class TrashSignTests
{
    // The middle of the frame's band, in layout units out from the button's card (the band runs from 6 to 20).
    private const float Band = 13f;

    private sealed class Carrying : IDisposable
    {
        public readonly GameHost host;
        public readonly TrashSign sign;
        public readonly UiButton trash;
        public readonly Vector2 trashAt;

        public Carrying(Theme look, int coins, bool reducedMotion)
        {
            host = new GameHost(options: new GameScene.Options { board = BoardPreset.Parse("00000/00000/00000/00000/00000") });
            host.renderer.recordPicture = true;
            host.Step(30);
            var comfort = SceneLookup.Get<ComfortSettings>();
            comfort.SetTheme(look);
            comfort.SetReducedMotion(reducedMotion);
            host.OfferSingle(4);
            Staged.SetCoins(coins);
            host.Step();
            sign = SceneLookup.Get<InGameGUI>().trashSign;
            trash = host.Button("TrashButton", "InGameGUI");
            trashAt = host.engine.ui.ScreenPointOf(trash);
        }

        /// <summary>Carries the piece from home until its centre is over that screen point, and holds it there.</summary>
        public void CarryTo(Vector2 screen)
        {
            var world = Camera.main!.ScreenToWorldPoint(new Vector3(screen, 0f)) with { Z = 0f };
            foreach (var (held, at) in Gestures.DropPath(host, world).SkipLast(1)) host.PointerAt(at, held);
            host.Step(Gestures.DropPathFrames - 1);
        }

        /// <summary>Moves the held pointer on by this many pixels, in a few steps.</summary>
        public void MoveBy(Vector2 by, int steps = 6)
        {
            var from = host.input.pointerPosition;
            for (int i = 1; i <= steps; i++) host.PointerAt(from + by * i / steps, true);
            host.Step(steps);
        }

        /// <summary>The frame's colour, in the captured picture, midway down the button's left side in the frame's band.</summary>
        public Color4 FrameSeen()
        {
            var r = trash.worldRect;
            var picture = host.renderer.CaptureFrame()!;
            float s = host.engine.ui.scale;
            var p = host.engine.ui.ScreenPointOf(trash);
            int x = (int)(p.X - (r.width * 0.5f + Band) * s * trash.grow), y = picture.height - 1 - (int)p.Y;
            return picture.GetPixel(x, y);
        }

        public void Dispose() => host.Dispose();
    }

    public static TheoryData<Theme.Kind, int, bool, TrashSign.Answer> Cases() => new()
    {
        // Enough coins: it will take the piece, and leans towards it unless motion is reduced.
        { Theme.Kind.Dark, 10, false, TrashSign.Answer.Takes },
        { Theme.Kind.Light, 2, false, TrashSign.Answer.Takes },
        { Theme.Kind.HighContrast, 10, true, TrashSign.Answer.Takes },
        // One coin short, or none: it says no before the release.
        { Theme.Kind.Dark, 1, false, TrashSign.Answer.Refuses },
        { Theme.Kind.Light, 0, true, TrashSign.Answer.Refuses },
        { Theme.Kind.HighContrast, 0, false, TrashSign.Answer.Refuses },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APieceHeldOverTheTrashIsToldWhetherItWillBeTakenAndLeavingEndsIt(Theme.Kind kind, int coins, bool reduced, TrashSign.Answer expected)
    {
        var look = Theme.Of(kind);
        using var c = new Carrying(look, coins, reduced);
        var normal = c.FrameSeen();
        Assert.Equal(TrashSign.Answer.None, c.sign.answer);

        c.CarryTo(c.trashAt);
        c.host.Step(10);
        Assert.Equal(expected, c.sign.answer);
        var colour = expected == TrashSign.Answer.Takes ? look.Accent : look.Warning;
        Assert.Equal(colour, c.FrameSeen());
        float grown = expected == TrashSign.Answer.Takes && !reduced ? TrashSign.Grown : 1f;
        Assert.Equal(grown, c.trash.grow, 3);
        Assert.Equal(c.trash.grow, c.sign.frameHolder.grow);
        // Growing moved only the picture: presses and the release are judged where the button lies.
        Assert.Equal(c.trashAt, c.host.engine.ui.ScreenPointOf(c.trash));

        // Off the trash, towards the board: the frame goes at once and the button settles back.
        c.MoveBy(new Vector2(0f, c.trash.worldRect.height * c.host.engine.ui.scale));
        Assert.Equal(TrashSign.Answer.None, c.sign.answer);
        c.host.Step(10);
        Assert.Equal(1f, c.trash.grow);
        Assert.Equal(normal, c.FrameSeen());
    }

    /// <param name="pause">The carry ends by a pause (the back key), which sends the piece home; else by the release.</param>
    [Theory]
    [InlineData(10, false, 8)]
    [InlineData(0, false, 0)]
    [InlineData(10, true, 10)]
    public void TheSignEndsInTheFrameTheCarryOverTheTrashEnds(int coins, bool pause, int coinsAfter)
    {
        using var c = new Carrying(Theme.Dark, coins, reducedMotion: false);
        c.CarryTo(c.trashAt);
        c.host.Step(10);
        Assert.NotEqual(TrashSign.Answer.None, c.sign.answer);
        // The back key pauses with the piece still held.
        if (pause) c.host.input.Enqueue(true, c.host.input.pointerPosition, back: true);
        else c.host.PointerAt(c.host.input.pointerPosition, false);
        c.host.Step();
        Assert.Equal(TrashSign.Answer.None, c.sign.answer);
        Assert.Equal(coinsAfter, Staged.model.standing.coins);
        c.host.Step(10);
        Assert.Equal(1f, c.trash.grow);
    }

    [Fact]
    public void HeldStillOverTheTrashTheFrameOfTheGameStopsChangingAndAllocatesNothing()
    {
        using var c = new Carrying(Theme.Dark, 10, reducedMotion: false);
        c.CarryTo(c.trashAt);
        c.host.Step(10);
        var settled = c.host.renderer.CaptureFrame()!.pixels.ToArray();
        // Frames with nothing new from the pointer keep it held where it is.
        Assert.Equal(0, Allocations.LeastOf(() => c.host.Step(5)));
        Assert.Equal(TrashSign.Answer.Takes, c.sign.answer);
        Assert.Equal(settled, c.host.renderer.CaptureFrame()!.pixels);
    }
}
