using PipTumble.Board;
using PipTumble.Game;
using PipTumble.Pieces;
using PipTumble.Rules;
using PipTumble.Score;

using static PipTumble.Tests.Play;

namespace PipTumble.Tests.Screens;

/// <summary>
/// The piece acts only on a press that went down on the board side while play was open: never on a
/// press a button took, never on one that began on another screen, never on a drag a pause cut off.
/// </summary>
public class PlayGateTests
{
    private static void Do(GameHost host, string step)
    {
        switch (step)
        {
            // A press on the piece: a double turns, a single fails to drop at home.
            case "tap": host.Tap(); host.Step(30); break;
            default: FlowTests.Do(host, step); break;
        }
    }

    private static int PieceSounds(GameHost host) => host.Played("diceSwap") + host.Played("drop") + host.Played("wrongDrop");

    public static TheoryData<string, string> StartsAndResumes => new()
    {
        // the way there (its last press was on the piece), then the press that starts or resumes play
        { "play, got it, full board", "again" },
        { "play, got it, full board, over home", "play" },
        { "play, got it, tap, back", "refresh" },
        { "play, got it, tap, back", "resume" },
    };

    [Theory]
    [MemberData(nameof(StartsAndResumes))]
    public void ThePressThatStartsOrResumesAGameNeverReachesThePiece(string path, string last)
    {
        using var host = new GameHost(play: false);
        host.Step();
        foreach (var step in path.Split(", ")) Do(host, step);
        var piece = SceneLookup.Get<DiceCompound>();
        var turnBefore = piece.turn.targetRotation;
        int soundsBefore = PieceSounds(host);

        Do(host, last);

        Assert.True(ScreenFixtures.CameraHome && !SceneLookup.Get<GameManager>().gamePaused, "play is open");
        // A turn would sound and move the target; a drop attempt (even a silent one) would be under way.
        Assert.Equal(soundsBefore, PieceSounds(host));
        Assert.False(piece.dropInProgress, "a drop was started");
        Assert.Equal(last == "resume" ? turnBefore : Vector3.Zero, piece.turn.targetRotation);
        // The piece still answers the next press of its own.
        host.Step(30);
        host.OfferSingle(1);
        host.DropPieceAt(TileCentre(2, 2));
        host.Settle();
        Assert.False(Tile(2, 2).isEmpty());
    }

    /// <summary>A press and its release that the device reports inside one frame, as a touchpad tap does.</summary>
    private static void QuickClick(GameHost host, Vector2 at)
    {
        host.events!.PointerPressed(at);
        host.events.PointerReleased(at);
        host.Step(2);
    }

    [Theory]
    [InlineData("RefreshButton")]
    [InlineData("CloseButton")]
    public void AQuickClickOnThePauseScreenNeverReachesThePieceEither(string button)
    {
        using var host = new GameHost(play: false, eventInput: true);
        host.Step();
        QuickClick(host, host.engine.ui.ScreenPointOf(host.Button("PlayButton")));
        if (host.Shown("TutorialGUI")) QuickClick(host, host.engine.ui.ScreenPointOf(host.Button("CloseButton", "TutorialGUI")));
        host.Step(30);
        QuickClick(host, host.ScreenOf(Home));
        host.Step(30);
        host.events!.BackPressed();
        host.Step();
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
        var piece = SceneLookup.Get<DiceCompound>();
        var turnBefore = piece.turn.targetRotation;
        int soundsBefore = PieceSounds(host);

        QuickClick(host, host.engine.ui.ScreenPointOf(host.Button(button, "PauseGUI")));
        // Restart asks first; the quick click on its answer must not reach the piece either.
        if (button == "RefreshButton") QuickClick(host, host.engine.ui.ScreenPointOf(host.dialogs.top!.buttons[1]));

        Assert.False(SceneLookup.Get<GameManager>().gamePaused);
        Assert.Equal(soundsBefore, PieceSounds(host));
        Assert.False(piece.dropInProgress, "a drop was started");
        Assert.Equal(button == "CloseButton" ? turnBefore : Vector3.Zero, piece.turn.targetRotation);
    }

    [Fact]
    public void AButtonLaidOverThePieceTakesThePressAndThePieceDoesNot()
    {
        using var host = new GameHost();
        host.Step(30);
        Staged.SetCoins(10);
        // Move the trash button onto the piece's home (the screen keeps them apart; a layout need not).
        var trash = host.Button("TrashButton", "InGameGUI");
        var from = host.engine.ui.ScreenPointOf(trash);
        var to = host.ScreenOf(Home);
        float scale = MathF.Min(host.engine.screen.width / UiSystem.ReferenceWidth, host.engine.screen.height / UiSystem.ReferenceHeight);
        trash.rect = new UiRect(trash.rect.x + (to.X - from.X) / scale, trash.rect.y - (to.Y - from.Y) / scale, trash.rect.width, trash.rect.height);
        host.Step();
        var offered = SceneLookup.Get<DiceCompound>().dices.ToList();

        host.Tap();

        // The trash replaced the piece; the new piece neither turned nor tried a drop on that release.
        Assert.All(offered, d => Assert.True(d.gameObject.isDestroyed));
        Assert.Equal(10 - Coins.TrashPrice, SceneLookup.Get<ScoreHandler>().coins);
        Assert.Equal(0, PieceSounds(host));
        Assert.False(SceneLookup.Get<DiceCompound>().dropInProgress, "a drop was started");
        Assert.Equal(Vector3.Zero, SceneLookup.Get<DiceCompound>().turn.targetRotation);
    }

    [Fact]
    public void ADragThatAPauseCutsOffGoesHomeAndIsNotDroppedOnResume()
    {
        using var host = new GameHost();
        host.Step(30);
        var piece = SceneLookup.Get<DiceCompound>();
        var dice = piece.dices.ToList();
        // Carry the piece over the middle of the board and hold it there.
        var path = Gestures.DropPath(host, TileCentre(2, 2)).ToList();
        foreach (var (held, at) in path.Take(path.Count - 1)) host.PointerAt(at, held);
        host.Step(path.Count - 1);
        Assert.True(piece.lifted, "the piece is carried");
        var holdAt = path[^1].at;

        // The back key while the pointer is still held, then the release while paused.
        host.input.Enqueue(true, holdAt, back: true);
        host.Step();
        Assert.True(SceneLookup.Get<GameManager>().gamePaused);
        host.Step();
        Assert.True(MathUtil.Approximately(Home, piece.transform.position), "the cut-off drag went home");
        Assert.False(piece.lifted);
        host.PointerAt(holdAt, false);
        host.Step();

        Do(host, "resume");
        host.Settle();

        Assert.All(SceneLookup.Get<GridMap>().tiles, t => Assert.True(t.isEmpty()));
        Assert.Equal(0, host.Played("drop") + host.Played("wrongDrop"));
        Assert.Equal(dice, piece.dices);
        Assert.True(MathUtil.Approximately(Home, piece.transform.position));
    }

    [Fact]
    public void APressThatBeganWhileTheBoardSettledIsNotTakenUpWhenItEnds()
    {
        using var host = new GameHost();
        host.Step(30);
        host.SetBoard(BoardPreset.Parse("00000/00000/02200/00000/00000")!);
        host.OfferSingle(2);
        host.DropPieceAt(TileCentre(2, 3));
        var piece = SceneLookup.Get<DiceCompound>();
        Assert.True(piece.drop.isDropping, "the merge is being settled");
        // The player presses at home while the board settles and keeps holding past its end.
        var home = host.ScreenOf(Home);
        host.PointerAt(home, true);
        host.StepUntil(() => !piece.dropInProgress, 600);
        host.Step(30);
        var offered = piece.dices.ToList();
        var board = Values();
        int sounds = PieceSounds(host);
        var away = host.ScreenOf(TileCentre(0, 0));
        for (int i = 1; i <= 20; i++) host.PointerAt(Vector2.Lerp(home, away, i / 20f), true);
        host.PointerAt(away, false);
        host.Step(22);
        host.Step(30);

        Assert.Equal(board, Values());
        Assert.Equal(sounds, PieceSounds(host));
        Assert.Equal(offered, piece.dices);
        Assert.True(MathUtil.Approximately(Home, piece.transform.position));
    }
}
