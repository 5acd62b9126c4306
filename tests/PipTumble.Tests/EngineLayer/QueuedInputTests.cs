/*
 * Checks that QueuedInput hands out queued events over successive Poll calls, so that a press and
 * release arriving together are both seen. The first tests queue events by hand, poll once a frame
 * and turn each frame's state into a word to compare. The last one sends the same kind of quick
 * click through a whole GameHost, to show that buttons and the piece respond to it.
 */
using System.Globalization;
using PipTumble.Pieces;
using PipTumble.UI;
using static PipTumble.Tests.Play;

namespace PipTumble.Tests.EngineLayer;

public class QueuedInputTests
{
    /// <summary>
    /// Events are written "P x,y" press, "R x,y" release, "M x,y" motion, "B" back key; "|" starts the
    /// next frame. Each frame is seen as its edge with its point ("down 3,3", "up 5,5", "back"), a held
    /// pointer ("held 9,9") or nothing ("-").
    /// </summary>
    [Theory]
    [InlineData("P3,3 R3,3", "down 3,3; up 3,3; -")]
    [InlineData("M1,1 M2,2 P3,3 M4,4 R5,5", "down 3,3; up 5,5; -")]
    [InlineData("P1,1 R1,1 P2,2 R2,2", "down 1,1; up 1,1; down 2,2; up 2,2; -")]
    [InlineData("P0,0 | M5,5 M9,9 | R9,9", "down 0,0; held 9,9; up 9,9")]
    [InlineData("B B", "back; back; -")]
    [InlineData("P1,1 B R1,1", "down 1,1; back; up 1,1")]
    [InlineData("R4,4 | P1,1 P2,2 | R3,3 R4,4", "-; down 1,1; up 3,3")]
    [InlineData("M7,7 | |", "-; -; -")]
    public void EveryChangeReachesItsOwnFrameInOrder(string script, string expected)
    {
        // Motions take no frame of their own beside an edge: in the second case 1,1 and 2,2 vanish
        // into the press at 3,3. Without an edge the last one counts, as in "held 9,9".
        var input = new QueuedInput();
        var frames = script.Split('|');
        var seen = new List<string>();
        int frame = 0;
        // Goes on polling after the script ends until the queue is empty. "P1,1 R1,1 P2,2 R2,2" is
        // one script frame but takes four polls; the poll after the loop adds the idle "-".
        for (; frame < frames.Length || input.queuedCount > 0; frame++)
        {
            if (frame < frames.Length)
                foreach (var e in frames[frame].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    // "B" has no point, so zeros stand in to keep the parsing below valid;
                    // BackPressed does not use them.
                    var p = e.Length > 1 ? e[1..].Split(',') : new[] { "0", "0" };
                    var at = new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
                    if (e[0] == 'P') input.PointerPressed(at);
                    else if (e[0] == 'R') input.PointerReleased(at);
                    else if (e[0] == 'M') input.PointerMoved(at);
                    else input.BackPressed();
                }
            input.Poll();
            seen.Add(Seen(input));
        }
        input.Poll();
        seen.Add(Seen(input));
        // A trailing idle frame is only expected where the case lists one.
        var want = expected.Split("; ");
        Assert.Equal(want, seen.Take(want.Length));
    }

    [Fact]
    public void KeyPressesTakeAFrameEachBesideThePointerAndTheOtherKeys()
    {
        var input = new QueuedInput();
        input.PointerPressed(new Vector2(1, 1));
        input.KeyPressed(InputKeys.Left);
        input.KeyPressed(InputKeys.Left);
        input.ConfirmPressed();
        // None is no key and must take no frame: the five other events fill five frames and the
        // sixth is idle.
        input.KeyPressed(InputKeys.None);
        input.PointerReleased(new Vector2(2, 2));
        var seen = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            input.Poll();
            // Held is asked last because the pointer stays down through the key frames; asked
            // earlier, it would hide "Left" and "confirm".
            seen.Add(input.pointerWentDown ? "down" : input.pointerWentUp ? "up" : input.confirmKeyWentDown ? "confirm"
                : input.keysWentDown != InputKeys.None ? input.keysWentDown.ToString() : input.pointerHeld ? "held" : "-");
        }
        Assert.Equal(new[] { "down", "Left", "Left", "confirm", "up", "-" }, seen);
    }

    /// <summary>
    /// The back key is asked first, so "P1,1 B R1,1" shows "back" in the middle frame though the
    /// pointer is still down.
    /// </summary>
    private static string Seen(QueuedInput i)
    {
        string at = FormattableString.Invariant($"{i.pointerPosition.X:0},{i.pointerPosition.Y:0}");
        if (i.backKeyWentDown) return "back";
        if (i.pointerWentDown) return "down " + at;
        if (i.pointerWentUp) return "up " + at;
        return i.pointerHeld ? "held " + at : "-";
    }

    [Fact]
    public void AStreamOfMotionsDoesNotPileUp()
    {
        var input = new QueuedInput();
        input.PointerPressed(Vector2.Zero);
        for (int i = 0; i < 10_000; i++) input.PointerMoved(new Vector2(i, i));
        // One entry for the press and one for all 10,000 motions, which keeps only the newest
        // point, 9999,9999.
        Assert.Equal(2, input.queuedCount);
        input.Poll();
        input.Poll();
        Assert.Equal(new Vector2(9999, 9999), input.pointerPosition);
        Assert.True(input.pointerHeld);
    }

    /// <summary>A press and release that a device reports between two frames, as a touchpad's tap-to-click does.</summary>
    private static void QuickClick(GameHost host, Vector2 at)
    {
        // Both events are queued before any frame runs. Press and release then take a frame each,
        // which the three steps leave room for.
        host.events!.PointerPressed(at);
        host.events.PointerReleased(at);
        host.Step(3);
    }

    [Fact]
    public void AClickAndATapInsideOneFramePressTheButtonAndTurnThePiece()
    {
        using var host = new GameHost(play: false, eventInput: true);
        host.Step();
        QuickClick(host, host.engine.ui.ScreenPointOf(host.Button("PlayButton")));
        Assert.False(SceneLookup.Get<GUIManager>().mainMenuGUI.gameObject.activeSelf, "the play button did not take the click");
        // The tutorial is closed only if it came up; either way it must be gone before the piece
        // is tapped.
        if (host.engine.FindObject("TutorialGUI") != null)
            QuickClick(host, host.engine.ui.ScreenPointOf(host.Button("CloseButton", "TutorialGUI")));
        Assert.Null(host.engine.FindObject("TutorialGUI"));
        host.Step(30);
        host.OfferDouble(1, 2);

        QuickClick(host, host.ScreenOf(Gestures.Home));

        // The tap must count exactly once: a target of 90 degrees and a single diceSwap sound.
        Assert.Equal(90f, SceneLookup.Get<DiceCompound>().turn.targetRotation.Z);
        Assert.Equal(1, host.Played("diceSwap"));
    }
}
