/*
 * Pins down the order in which the engine calls behaviours, sequences and drawing within a frame,
 * and when a behaviour starts or hears of a change in activity. Small behaviours inside the class
 * note their calls in a journal or count them; the tests step a TestEngine and compare the result
 * with the exact list expected. Entries carry the frame number, so a call that slips into a
 * neighbouring frame fails as surely as one in the wrong order. Other tests check how many frames
 * one run holds after FastForward or a quit.
 */
namespace PipTumble.Tests.EngineLayer;

public class FrameOrderTests
{
    /// <summary>Writes every call it receives into a shared journal, tagged with the frame number.</summary>
    private sealed class Recorder : Behaviour
    {
        // Static so that Awake, which runs inside AddBehaviour, can already write to it.
        public static List<string> journal = new();
        public bool destroySelfInFrame2;

        private static void Note(string what) => journal.Add($"{Time.frameCount}:{what}");

        protected override void Awake() => Note("awake");
        protected override void OnEnable() => Note("enable");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");

        /// <summary>
        /// Each sequence runs up to its first yield as soon as it is started, which is why next0
        /// and eof0 are noted in frame 1 before the first update.
        /// </summary>
        protected override void Start()
        {
            Note("start");
            StartSequence(NextFrames());
            StartSequence(EndOfFrames());
        }

        protected override void Update()
        {
            Note("update");
            // Destroy only marks the object: frame 2 still goes through late, draw and eof2 before
            // disable and destroy are noted.
            if (destroySelfInFrame2 && Time.frameCount == 2) Destroy(gameObject);
        }

        protected override void LateUpdate() => Note("late");

        /// <summary>
        /// Has no end of its own. It resumes after the updates and before the late updates, as
        /// next1 in frame 2 shows.
        /// </summary>
        private IEnumerator<Wait> NextFrames()
        {
            for (int i = 0; ; i++)
            {
                Note("next" + i);
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// Also endless, but resumes only after the frame has been drawn, so eof1 still belongs to
        /// frame 1.
        /// </summary>
        private IEnumerator<Wait> EndOfFrames()
        {
            for (int i = 0; ; i++)
            {
                Note("eof" + i);
                yield return Wait.EndOfFrame;
            }
        }
    }

    [Fact]
    public void OneFrameRunsInTheDocumentedOrderAndDestructionComesLast()
    {
        using var t = new TestEngine();
        // A fresh list is put into the static field, so nothing noted by an earlier recorder is
        // compared.
        var journal = Recorder.journal = new List<string>();
        t.engine.afterSprites = _ => journal.Add($"{Time.frameCount}:draw");
        var o = new SceneObject("recorder");
        o.AddBehaviour<Recorder>().destroySelfInFrame2 = true;

        t.Step(3);

        Assert.Equal(new[]
        {
            "0:awake", "0:enable",
            "1:start", "1:next0", "1:eof0", "1:update", "1:late", "1:draw", "1:eof1",
            "2:update", "2:next1", "2:late", "2:draw", "2:eof2", "2:disable", "2:destroy",
            "3:draw",
        }, journal);
        // Both sequences would run forever, so a count of 0 shows that they ended with their
        // object.
        Assert.Equal(0, t.engine.sequences.runningCount);
    }

    /// <summary>Asks for a number of frames of the game in the runs of the frames given (all when none), and may quit in one.</summary>
    private sealed class Hurry : Behaviour
    {
        /// <summary>
        /// The number of frames to ask for, and the frame in which to quit. Updates begin with
        /// frame 1, so quitInFrame 0 means never.
        /// </summary>
        public int frames, quitInFrame;
        public int[] askIn = Array.Empty<int>();
        protected override void Update()
        {
            if (askIn.Length == 0 || askIn.Contains((int)Time.frameCount)) gameObject.ownerEngine!.FastForward(frames);
            if (Time.frameCount == quitInFrame) gameObject.ownerEngine!.RequestQuit();
        }
    }

    [Theory]
    // Asked in the second frame only: its run holds three frames, the runs after it one again.
    [InlineData(3, new[] { 2 }, 0, 3, "1 3 1")]
    // Asked in every frame: every run holds as many, at most eight.
    [InlineData(20, new int[0], 0, 2, "8 8")]
    [InlineData(0, new int[0], 0, 2, "1 1")]
    // A quit ends the run with the frame that asked for it.
    [InlineData(4, new int[0], 2, 1, "2")]
    public void ARunAskedToGoFasterHoldsThatManyWholeFramesAndOnlyThatRun(int frames, int[] askIn, int quitInFrame, int runs, string framesPerRun)
    {
        using var t = new TestEngine();
        int draws = 0;
        t.engine.afterSprites = _ => draws++;
        var hurry = new SceneObject("hurry").AddBehaviour<Hurry>();
        (hurry.frames, hurry.askIn, hurry.quitInFrame) = (frames, askIn, quitInFrame);
        var seen = new List<long>();
        // Counts the frames each Step adds. With 3 frames asked in frame 2, the first run holds
        // frame 1, the second frames 2 to 4 and the third frame 5, which reads "1 3 1".
        for (int i = 0; i < runs; i++)
        {
            long before = t.engine.frameCount;
            t.Step();
            seen.Add(t.engine.frameCount - before);
        }
        Assert.Equal(framesPerRun, string.Join(" ", seen));
        // Every frame of a run is drawn, so what waits for the end of a frame waits as it would have.
        Assert.Equal(t.engine.frameCount, draws);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> journal = null!;
        protected override void Update()
        {
            // Acts in frame 1 only, adding the child in the middle of the updates. The journal can
            // be handed over after AddBehaviour because LateComer first uses it in Start, a frame
            // later.
            if (Time.frameCount != 1) return;
            var child = new SceneObject("late child");
            var rec = child.AddBehaviour<LateComer>();
            rec.journal = journal;
        }
    }

    private sealed class LateComer : Behaviour
    {
        public List<string> journal = null!;
        protected override void Start() => journal.Add($"{Time.frameCount}:start");
        protected override void Update() => journal.Add($"{Time.frameCount}:update");
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        new SceneObject("spawner").AddBehaviour<Spawner>().journal = journal;
        t.Step(2);
        Assert.Equal(new[] { "2:start", "2:update" }, journal);
    }

    [Theory]
    [InlineData("own flag")]
    [InlineData("parent shown")]
    [InlineData("behaviour enabled")]
    [InlineData("moved under an active parent")]
    public void AWaitingBehaviourStartsInTheFirstFrameAfterItBecomesActive(string how)
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        var hiddenParent = new SceneObject("hidden parent");
        hiddenParent.SetActive(false);
        var o = new SceneObject("sleeper");
        // The own-flag case switches the object itself off; the others begin under a hidden
        // parent, so their own flag stays on.
        if (how == "own flag") o.SetActive(false);
        else o.transform.SetParent(hiddenParent.transform);
        var b = o.AddBehaviour<LateComer>();
        b.journal = journal;
        if (how == "behaviour enabled")
        {
            // This case leaves the hidden parent again, so that the behaviour's own switch is the
            // only thing that keeps it from starting.
            o.transform.SetParent(null);
            b.enabled = false;
        }
        t.Step(2);
        // Two frames have passed without a start or an update, so whatever follows comes from the
        // change made next.
        Assert.Empty(journal);

        switch (how)
        {
            case "own flag": o.SetActive(true); break;
            case "parent shown": hiddenParent.SetActive(true); break;
            case "behaviour enabled": b.enabled = true; break;
            case "moved under an active parent": o.transform.SetParent(new SceneObject("shown").transform); break;
        }
        t.Step(1);
        // Start was held back, not lost: it comes in frame 3, just before the first update.
        Assert.Equal(new[] { "3:start", "3:update" }, journal);
    }

    private sealed class ActivityProbe : Behaviour
    {
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void ActivityChangesOfAParentNotifyTheChildrenOnlyWhenTheyReallyChange()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var probe = child.AddBehaviour<ActivityProbe>();
        // Adding the behaviour to an active object already counts as the first enable.
        Assert.Equal(1, probe.enables);

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        child.SetActive(false); // already inactive in the hierarchy: no second notification
        parent.SetActive(true); // child still off itself
        Assert.Equal((1, 1), (probe.enables, probe.disables));

        child.SetActive(true);
        probe.enabled = false;
        probe.enabled = true;
        // Three more real changes: showing the child makes it 2 enables, switching the behaviour
        // off 2 disables, and switching it on again 3 enables.
        Assert.Equal((3, 2), (probe.enables, probe.disables));
    }
}
