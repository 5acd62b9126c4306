namespace PipTumble.WindowedTests;

/// <summary>The window capture on a virtual screen of its own, where the window it is given is not there.</summary>
public sealed class X11WindowCaptureTests : IClassFixture<DesktopFixture>
{
    private readonly DesktopFixture _desktop;

    public X11WindowCaptureTests(DesktopFixture desktop) => _desktop = desktop;

    [SkippableFact]
    public void AGrabOfAWindowThatIsGoneSaysSoAndTheTestRunGoesOn()
    {
        DesktopFixture.SkipUnlessPossible(Needs.Input);
        var screen = _desktop.Screen(64, 64);
        // No window has this id on a screen with none: the server refuses the grab, as it does once the game has ended.
        using var capture = new X11WindowCapture(screen.display, 0x3ffffff, 16, 16);
        int before = X11WindowCapture.errors;
        Assert.False(capture.Grab(new byte[capture.FrameBytes]));
        Assert.True(X11WindowCapture.errors > before, "the refusal was not counted");
    }
}
