namespace PipTumble.Tests.Screens;

/// <summary>The back key (Escape) during the splash: nothing is played yet, so it quits.</summary>
public sealed class SplashBackKeyTests
{
    [Fact]
    public void DuringTheSplashTheBackKeyQuits()
    {
        using var t = new TestEngine();
        SplashScene.Register(t.engine, new SplashScene.Options { fadeTime = 0.4f, minWait = 0.8f });
        t.engine.scenes.Register(GameScene.Index, _ => new SceneObject("Game"), () => false);
        t.engine.scenes.Load(SplashScene.Index);
        t.Step(5);
        Assert.False(t.engine.quitRequested);

        t.input.Enqueue(false, Vector2.Zero, back: true);
        t.Step();

        Assert.True(t.engine.quitRequested);
    }
}
