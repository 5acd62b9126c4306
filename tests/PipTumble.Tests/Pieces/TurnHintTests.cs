using PipTumble.Pieces;
using PipTumble.Platform;

namespace PipTumble.Tests.Pieces;

/// <summary>The turn hint turns while a double is new or the player is at the controls, then eases to rest: an idle game goes still.</summary>
public class TurnHintTests
{
    private static float Angle(GameHost host) => host.engine.FindObject("RotatingSwitch")!.transform.eulerAngles.Z;

    [Fact]
    public void TheHintEasesToRestWithoutInputAndTurnsAgainAtTheNextInput()
    {
        using var host = new GameHost();
        host.Step(30);
        host.OfferDouble(1, 3);
        host.Step(60);
        float a = Angle(host);
        host.Step(30);
        Assert.NotEqual(a, Angle(host));

        // Left alone: within a few seconds it rests, and then not a degree more.
        host.Step((int)(6f / GameHost.FrameTime));
        float rest = Angle(host);
        host.Step((int)(30f / GameHost.FrameTime));
        Assert.Equal(rest, Angle(host));

        // A key wakes it.
        host.Press(InputKeys.Left);
        host.Step(30);
        Assert.NotEqual(rest, Angle(host));
    }

    [Fact]
    public void ANewDoubleWakesTheHint()
    {
        using var host = new GameHost();
        host.Step(30);
        host.OfferDouble(1, 3);
        host.Step((int)(8f / GameHost.FrameTime));
        float rest = Angle(host);
        host.OfferSingle(2);
        host.Step(2);
        host.OfferDouble(2, 4);
        host.Step(30);
        Assert.NotEqual(rest, Angle(host));
    }
}
