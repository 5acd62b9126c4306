/*
 * Checks replay scripts, in which each event line holds a frame number, an action and its
 * arguments, from parsing to playback as input. Parsing gives either a replay or a message with
 * the offending line's number. Playback moves on one frame with each Poll, so the tests poll in a
 * loop and note the input state after every call.
 */
using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

public class ReplayTests
{
    /// <summary>
    /// The file name only labels the messages. Splitting at '\n' leaves any '\r' on the line, which
    /// the parser has to tolerate.
    /// </summary>
    private static ReplayInput? Read(string text, out string? error) => ReplayInput.Parse(text.Split('\n'), "r.txt", out error);

    /// <summary>
    /// An empty second value means the text must be accepted. Line numbers count from 1, and NaN
    /// and Infinity are refused although they can be read as floats.
    /// </summary>
    [Theory]
    [InlineData("5 down 10 20\n7 up 10 20", "")]
    [InlineData("# a comment\n\n  3 move 1.5 2.25  \r\n4 back\r", "")]
    [InlineData("5 jump 1 2", "r.txt:1: expected")]
    [InlineData("5 down 10", "r.txt:1: expected")]
    [InlineData("5 down 10 20 30", "r.txt:1: expected")]
    [InlineData("1 back\nfive down 1 2", "r.txt:2: expected")]
    [InlineData("-1 down 1 2", "r.txt:1: expected")]
    [InlineData("5 down NaN 2", "r.txt:1: expected")]
    [InlineData("5 move 1 Infinity", "r.txt:1: expected")]
    [InlineData("5 back now", "r.txt:1: expected")]
    [InlineData("5 key up\n6 key r\n7 turn", "")]
    [InlineData("5 key", "r.txt:1: expected")]
    [InlineData("5 key home", "r.txt:1: expected")]
    [InlineData("5 turn 1 2", "r.txt:1: expected")]
    public void ALineIsReadOrRefusedWithItsNumber(string text, string error)
    {
        var replay = Read(text, out var why);
        if (error == "")
        {
            Assert.Null(why);
            Assert.NotNull(replay);
        }
        else
        {
            Assert.Null(replay);
            Assert.StartsWith(error, why);
        }
    }

    [Fact]
    public void EventsPlayAtTheirFramesInTheViewsCoordinates()
    {
        // Out of order on purpose: frames are sorted, and two events of one frame keep their order.
        var replay = Read("4 up 30 40\n2 down 10 20\n3 move 30 40\n6 back\n3 move 31 41", out _)!;
        // The script measures y from the top and the game from the bottom, so at height 100 the
        // script's 10 20 becomes 10,80.
        replay.viewHeight = 100;
        var seen = new List<string>();
        for (int f = 1; f <= 7; f++)
        {
            replay.Poll();
            var p = replay.pointerPosition;
            seen.Add((replay.pointerWentDown ? "down " : replay.pointerWentUp ? "up " : replay.pointerHeld ? "held " : "")
                     + (replay.backKeyWentDown ? "back " : "") + $"{p.X},{p.Y}");
        }
        // Frame 3 ends at the second of its two moves, 31 41, hence 31,59. After the release the
        // pointer stays at 30,60.
        Assert.Equal(new[] { "0,100", "down 10,80", "held 31,59", "up 30,60", "30,60", "back 30,60", "30,60" }, seen);
    }

    [Fact]
    public void KeysAndTurnsPlayAtTheirFramesAndLastOneFrame()
    {
        var replay = Read("2 key up\n2 key left\n3 turn\n4 key tab", out _)!;
        var seen = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            replay.Poll();
            seen.Add($"{replay.keysWentDown}{(replay.turnWentDown ? " turn" : "")}");
        }
        // Both keys of frame 2 arrive together as combined flags, and a turn is reported apart
        // from the keys.
        Assert.Equal(new[] { "None", "Up, Left", "None turn", "Next", "None" }, seen);
    }

    [Fact]
    public void AMissingOrUnreadableFileIsRefused()
    {
        Assert.Null(ReplayInput.Load(Path.Combine(Path.GetTempPath(), "pt-no-such-replay.txt"), out var error));
        Assert.Contains("does not exist", error);
        // A folder exists but cannot be read as a file, so it gets a different message from a
        // missing path.
        Assert.Null(ReplayInput.Load(Path.GetTempPath(), out error));
        Assert.Contains("cannot be read", error);
    }
}
