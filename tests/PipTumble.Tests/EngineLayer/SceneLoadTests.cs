/*
 * Checks that a scene loaded in the background is not built until its activation is allowed, and
 * that the swap then removes the old scene's objects but spares those marked to be kept.
 */
namespace PipTumble.Tests.EngineLayer;

public class SceneLoadTests
{
    [Fact]
    public void BackgroundLoadWaitsForActivationAndKeepsMarkedObjects()
    {
        using var t = new TestEngine();
        int builds = 0;
        t.engine.scenes.Register(0, _ => new SceneObject("splash thing"));
        t.engine.scenes.Register(1, _ => { builds++; new SceneObject("game thing"); });
        t.engine.scenes.Load(0);
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossSceneChanges(kept);

        var load = t.engine.scenes.LoadAsync(1);
        t.Step(5);
        // Activation is off from the start, so five frames bring the load no further than 0.9 and
        // the builder has not run.
        Assert.Equal(0.9f, load.progress);
        Assert.False(load.isDone);
        Assert.Equal(0, builds);
        Assert.NotNull(t.engine.FindObject("splash thing"));

        load.allowSceneActivation = true;
        t.Step();
        Assert.True(load.isDone);
        Assert.Equal(1, builds);
        Assert.Equal(1, t.engine.scenes.activeIndex);
        Assert.Null(t.engine.FindObject("splash thing"));
        Assert.NotNull(t.engine.FindObject("game thing"));
        Assert.False(kept.isDestroyed);
        // Scenes 0 and 1 are registered, so index 7 must be rejected by the call itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.engine.scenes.LoadAsync(7));
    }
}
