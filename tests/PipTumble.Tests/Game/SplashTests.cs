namespace PipTumble.Tests.Game;

/// <summary>The splash scene: its fades frame by frame, its minimum stand and a game scene that is slow to load.</summary>
public class SplashTests
{
    /// <summary>The splash with a stand-in game scene whose load is ready only when the test says so.</summary>
    private sealed class Launch : IDisposable
    {
        public readonly TestEngine t = new();
        public bool gameReady = true;
        public int gameBuilds;

        public Launch(float fadeTime, float minWait)
        {
            SplashScene.Register(t.engine, new SplashScene.Options { fadeTime = fadeTime, minWait = minWait });
            t.engine.scenes.Register(GameScene.Index, _ => { gameBuilds++; new SceneObject("Game"); }, () => gameReady);
            t.engine.scenes.Load(SplashScene.Index);
        }

        public Color4 Colour(string name) => t.engine.FindObject(name)!.GetBehaviour<SpriteRenderer>()!.color;

        /// <summary>The colours the last frame was drawn with, back layer first (far to near).</summary>
        public Color4[] Drawn()
        {
            var list = t.engine.lastDrawList;
            var colours = new Color4[list.count];
            for (int i = 0; i < list.count; i++) colours[i] = list[i].color;
            return colours;
        }
        public bool OnSplash => t.engine.scenes.activeIndex == SplashScene.Index;
        public void Dispose() => t.Dispose();
    }

    private static void Near(Color4 expected, Color4 actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f &&
                    MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static readonly Color4 Back = SplashScene.BackColour, Front = SplashScene.FrontColour;

    [Theory]
    // Frames of 1/60 s with a fade of 0.5 s: frame n is drawn with the fades at n / 30.
    [InlineData(1, 1f / 30)]
    [InlineData(15, 0.5f)]
    [InlineData(29, 29f / 30)]
    [InlineData(30, 1f)]
    [InlineData(45, 1f)]
    public void TheLayersCrossFadeBackToTheirOwnColoursAndTheLogoFadesIn(int frame, float t)
    {
        using var launch = new Launch(fadeTime: 0.5f, minWait: 2f);
        launch.t.Step(frame);
        // Screen 1 starts in screen 2's colour and screen 2 in screen 1's; they swap back.
        var drawn = launch.Drawn();
        Near(MathUtil.Lerp(Front, Back, t), drawn[0]);
        Near(MathUtil.Lerp(Back, Front, t), drawn[1]);
        Near(Color4.White.WithAlpha(t), drawn[2]);
        Assert.True(launch.OnSplash);
        if (t == 1f) Assert.Equal(new[] { Back, Front, Color4.White }, drawn);
    }

    [Fact]
    public void WithAFadeTimeOf0BothFadesJumpToTheirEndInTheFirstStep()
    {
        using var launch = new Launch(fadeTime: 0f, minWait: 1f);
        launch.t.Step();
        Assert.Equal(Front, launch.Colour("Screen1"));
        Assert.Equal(Back, launch.Colour("Screen2"));
        Assert.Equal(Color4.White, launch.Colour("Logo"));
        Assert.Equal(1, launch.t.log.Count(LogLevel.Warning, "loading in the background"));
    }

    [Fact]
    public void AMinimumWaitShorterThanTheFadesSwitchesInTheMiddleOfThem()
    {
        using var launch = new Launch(fadeTime: 1f, minWait: 0.25f);
        float lastAlpha = 0f;
        int frames = 0;
        while (launch.OnSplash && frames++ < 120)
        {
            lastAlpha = launch.Colour("Logo").a;
            launch.t.Step();
        }
        Assert.False(launch.OnSplash);
        Assert.InRange(frames, 15, 20);
        Assert.InRange(lastAlpha, 0.2f, 0.35f);
        Assert.Equal(1, launch.gameBuilds);
        Assert.Null(launch.t.engine.FindObject("Screen1"));
        Assert.NotNull(launch.t.engine.FindObject("Game"));
    }

    [Fact]
    public void ASlowLoadKeepsTheFinishedSplashUntilTheGameSceneIsReady()
    {
        using var launch = new Launch(fadeTime: 0.25f, minWait: 0.5f);
        launch.gameReady = false;
        launch.t.Step(180);
        Assert.True(launch.OnSplash);
        Assert.Equal(0, launch.gameBuilds);
        Assert.Equal(Front, launch.Colour("Screen1"));
        Assert.Equal(Color4.White, launch.Colour("Logo"));

        launch.gameReady = true;
        launch.t.Step();
        Assert.False(launch.OnSplash);
        Assert.Equal(1, launch.gameBuilds);
    }

    [Fact]
    public void TheRealLaunchGoesFromTheSplashToTheMenuOnce()
    {
        using var t = new TestEngine();
        SplashScene.Register(t.engine);
        GameScene.Register(t.engine);
        t.engine.scenes.Load(SplashScene.Index);
        int frames = 0;
        while (t.engine.FindObject("MainMenuGUI") == null && frames++ < 600)
        {
            // The wait for the art drawn on another thread is real time, not frames.
            if (frames > 60) Thread.Sleep(5);
            t.Step();
        }
        Assert.NotNull(t.engine.FindObject("MainMenuGUI"));
        // The menu comes no sooner than the splash's stand.
        Assert.True(frames >= SplashScene.MinWait * 60, $"the menu came after {frames} frames");
        Assert.Null(t.engine.FindObject("Logo"));
        Assert.Equal(GameScene.Index, t.engine.scenes.activeIndex);
    }
}
