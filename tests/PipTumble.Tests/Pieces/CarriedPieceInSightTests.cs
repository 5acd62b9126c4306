using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.UI;

namespace PipTumble.Tests.Pieces;

/// <summary>
/// What the player sees of a piece carried over the interface, in the headless renderer's pictures:
/// the piece over the game's own buttons and over the words of a refusal, the landing marks over the piece.
/// </summary>
public class CarriedPieceInSightTests
{
    private static GameHost Ready(string board = "00000/00000/00000/00000/00000")
    {
        var host = new GameHost(options: new GameScene.Options { board = BoardPreset.Parse(board) });
        host.renderer.recordPicture = true;
        host.Step(30);
        return host;
    }

    /// <summary>A game offering a single 4, and the colour of its face at home (between its top pips).</summary>
    private static (GameHost host, Color4 face) OfferingAFour()
    {
        var host = Ready();
        host.OfferSingle(4);
        host.Step();
        return (host, Above(host, host.ScreenOf(Gestures.Home)));
    }

    /// <summary>Carries the piece from home until its centre is over that screen point (origin bottom left), and holds it there.</summary>
    private static void CarryTo(GameHost host, Vector2 screen)
    {
        var world = Camera.main!.ScreenToWorldPoint(new Vector3(screen, 0f));
        foreach (var (held, at) in Gestures.DropPath(host, world with { Z = 0f }).SkipLast(1)) host.PointerAt(at, held);
        host.Step(Gestures.DropPathFrames - 1);
    }

    /// <summary>The captured pixel a world distance above a screen point: on a die there, its face between the top pips.</summary>
    private static Color4 Above(GameHost host, Vector2 screen, float world = 0.2f)
    {
        var picture = host.renderer.CaptureFrame()!;
        float up = world * Camera.main!.pixelsPerUnit;
        return picture.GetPixel((int)screen.X, picture.height - 1 - (int)(screen.Y + up));
    }

    [Fact]
    public void APieceCarriedOverTheTrashIsDrawnOverTheButton()
    {
        var (host, face) = OfferingAFour();
        using var _ = host;
        var trash = host.engine.ui.ScreenPointOf(host.Button("TrashButton", "InGameGUI"));
        var button = Above(host, trash);
        Assert.NotEqual(face, button);

        CarryTo(host, trash);
        var piece = SceneLookup.Get<DiceCompound>();
        Assert.True(Vector2.Distance(trash, host.ScreenOf(piece.transform.position)) < 2f, "the piece is not over the trash");
        // Where the button's icon was, the die's face.
        Assert.Equal(face, Above(host, trash));
    }

    [Fact]
    public void APieceCarriedAcrossTheWordsOfARefusalIsDrawnOverThemAndTheyStayBesideIt()
    {
        var (host, face) = OfferingAFour();
        using var _ = host;
        // Nothing to undo yet: the refusal's words stand over the foot of the board, the way to it.
        host.Click("UndoButton", "InGameGUI");
        host.Step();
        var pill = host.engine.FindObject("Refusal")!.transform.Find("Pill")!.gameObject.GetBehaviour<UiPanel>()!;
        var words = host.engine.ui.ScreenPointOf(pill);
        var beside = words + new Vector2(150f, 0f);
        var wordsBack = Above(host, beside, 0f);

        CarryTo(host, words);
        Assert.NotNull(host.engine.FindObject("Refusal"));
        Assert.Equal(face, Above(host, words));
        Assert.Equal(wordsBack, Above(host, beside, 0f));
    }

    [Fact]
    public void TheCrossOfARefusedLandingReadsOverTheCarriedPiece()
    {
        using var host = Ready("00000/00000/00300/00000/00000");
        host.OfferSingle(4);
        var centre = host.ScreenOf(TileCentre(2, 2));
        CarryTo(host, centre);
        Assert.True(SceneLookup.Get<LandingMarks>().refused, "the landing on a taken tile is not refused");

        // The cross's arms in the look's warning colour over the middle of the carried die.
        var picture = host.renderer.CaptureFrame()!;
        var warning = Theme.current.Warning;
        int half = (int)(0.25f * Camera.main!.pixelsPerUnit), cx = (int)centre.X, cy = picture.height - 1 - (int)centre.Y, crossed = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var c = picture.GetPixel(x, y);
                if (MathF.Abs(c.r - warning.r) + MathF.Abs(c.g - warning.g) + MathF.Abs(c.b - warning.b) < 0.1f) crossed++;
            }
        Assert.True(crossed > half * half / 2, $"only {crossed} pixels of the cross show over the carried die");
    }
}
