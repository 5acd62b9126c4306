/*
 * Checks that a background scene load holds back until its activation is allowed, and that a
 * lookup finds a behaviour only while its scene is the loaded one. Both classes drive a bare
 * TestEngine by hand: scenes are registered by index with a builder, one is loaded, and frames
 * pass only through Step. What is asserted after a step is therefore the state at the end of
 * exactly that many frames.
 */
namespace PipTumble.Tests.EngineLayer;

public class SceneLoadTests
{
    [Fact]
    public void BackgroundLoadWaitsForActivationAndKeepsMarkedObjects()
    {
        using var t = new TestEngine();
        // Counts runs of scene 1's builder, which tells a load that is waiting from one that has
        // already built its objects.
        int builds = 0;
        t.engine.scenes.Register(0, _ => new SceneObject("splash thing"));
        t.engine.scenes.Register(1, _ => { builds++; new SceneObject("game thing"); });
        t.engine.scenes.Load(0);
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossSceneChanges(kept);

        var load = t.engine.scenes.LoadAsync(1);
        t.Step(5);
        Assert.Equal(0.9f, load.progress);
        Assert.False(load.isDone);
        Assert.Equal(0, builds);
        Assert.NotNull(t.engine.FindObject("splash thing"));

        // Until this is set the old scene stays whole; one frame later the builder has run once
        // and the scenes have changed over.
        load.allowSceneActivation = true;
        t.Step();
        Assert.True(load.isDone);
        Assert.Equal(1, builds);
        Assert.Equal(1, t.engine.scenes.activeIndex);
        Assert.Null(t.engine.FindObject("splash thing"));
        Assert.NotNull(t.engine.FindObject("game thing"));
        Assert.False(kept.isDestroyed);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.engine.scenes.LoadAsync(7));
    }
}

public class SceneLookupTests
{
    private sealed class Registered : Behaviour
    {
        protected override void Awake() => SceneLookup.Register(this);
    }

    private sealed class NeverAdded : Behaviour { }

    [Fact]
    public void AMissedLookupNamesTheTypeAndAFoundOneEndsWithItsScene()
    {
        using var t = new TestEngine();
        t.engine.scenes.Register(0, _ => new SceneObject("thing").AddBehaviour<Registered>());
        t.engine.scenes.Register(1, _ => new SceneObject("other"));
        t.engine.scenes.Load(0);
        var found = SceneLookup.Get<Registered>();
        Assert.Equal("thing", found.gameObject.name);

        var missed = Assert.Throws<InvalidOperationException>(() => SceneLookup.Get<NeverAdded>());
        Assert.Contains(nameof(NeverAdded), missed.Message);

        // The scene that held the registered behaviour is replaced, so the lookup must fail as if
        // it had never been registered.
        t.engine.scenes.Load(1);
        t.Step();
        Assert.Contains(nameof(Registered), Assert.Throws<InvalidOperationException>(() => SceneLookup.Get<Registered>()).Message);
    }
}
