/*
 * Pins down when the engine resumes sequences, which are iterators that yield a Wait and belong to
 * a Behaviour. StartSequence runs the iterator up to its first yield at once; after that, t.Step
 * advances the frames and the engine resumes each sequence in the phase its wait asks for. The
 * tests record Time.frameCount, and sometimes the phase, inside the iterators and compare the
 * record with exact frames. Later tests cover what ends a sequence early, namely a destroyed owner
 * or an exception, and the cost of resuming.
 */
namespace PipTumble.Tests.EngineLayer;

public class SequenceTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The engine is made before the host object, which is created without naming an engine. The
    /// caller owns the returned engine and must dispose it, hence the "using var _ = t" in the
    /// tests.
    /// </summary>
    private static (TestEngine t, Host host) Make()
    {
        var t = new TestEngine();
        var host = new SceneObject("host").AddBehaviour<Host>();
        return (t, host);
    }

    /// <summary>
    /// Notes the frame before each wait and once more after the last, so n steps give n + 1
    /// entries: 3 steps of a frame wait started in frame 0 give 0, 1, 2, 3.
    /// </summary>
    private static IEnumerator<Wait> Record(List<long> frames, Wait wait, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            frames.Add(Time.frameCount);
            yield return wait;
        }
        frames.Add(Time.frameCount);
    }

    [Fact]
    public void FirstStepRunsInsideTheStartingCall()
    {
        var (t, host) = Make();
        using var _ = t;
        var frames = new List<long>();
        host.StartSequence(Record(frames, Wait.NextFrame, 1));
        // No Step has run, so the single entry can only come from within StartSequence itself.
        Assert.Equal(new long[] { 0 }, frames);
    }

    public static TheoryData<string, int, long[]> WaitCases => new()
    {
        // Started between frames (frame 0): a frame wait resumes in frame 1, an end-of-frame wait in frame 1 after drawing.
        { "next", 3, new long[] { 0, 1, 2, 3 } },
        { "eof", 3, new long[] { 0, 1, 2, 3 } },
        // 0.5 s at 60 frames per second is 30 frames.
        { "half-second", 2, new long[] { 0, 30, 60 } },
        // A zero wait still yields the frame.
        { "zero-seconds", 2, new long[] { 0, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitsResumeOnTheExpectedFrames(string kind, int steps, long[] expected)
    {
        var (t, host) = Make();
        using var _ = t;
        var wait = kind switch
        {
            "next" => Wait.NextFrame,
            "eof" => Wait.EndOfFrame,
            "half-second" => Wait.Seconds(0.5f),
            _ => Wait.Seconds(0f),
        };
        var frames = new List<long>();
        var seq = host.StartSequence(Record(frames, wait, steps));
        // The longest case ends in frame 60, so 70 steps let every case finish before isDone is
        // checked.
        t.Step(70);
        Assert.Equal(expected, frames);
        Assert.True(seq.isDone);
    }

    [Fact]
    public void EndOfFrameWaitYieldedAtTheEndOfAFrameWaitsForTheNextFrame()
    {
        var (t, host) = Make();
        using var _ = t;
        var phases = new List<(long, FramePhase)>();
        IEnumerator<Wait> Routine()
        {
            yield return Wait.EndOfFrame;
            phases.Add((Time.frameCount, t.engine.phase));
            yield return Wait.EndOfFrame;
            phases.Add((Time.frameCount, t.engine.phase));
            yield return Wait.NextFrame;
            phases.Add((Time.frameCount, t.engine.phase));
        }
        host.StartSequence(Routine());
        t.Step(4);
        // The first wait starts before frame 1 and ends with it. The second is yielded while frame
        // 1 is already in its end phase, and must last until the end of frame 2 rather than resume
        // at once. The frame wait yielded there resumes in the Sequences phase of frame 3.
        Assert.Equal(new[] { (1L, FramePhase.EndOfFrame), (2L, FramePhase.EndOfFrame), (3L, FramePhase.Sequences) }, phases);
    }

    [Fact]
    public void WaitingForAnotherSequenceResumesTheMomentItEnds()
    {
        var (t, host) = Make();
        using var _ = t;
        var log = new List<string>();
        IEnumerator<Wait> Child()
        {
            log.Add("child start");
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            log.Add($"child end {Time.frameCount}");
        }
        IEnumerator<Wait> Parent()
        {
            log.Add("parent start");
            // The child runs to its first yield before the parent begins to wait, so "child start"
            // is logged second. Its two frame waits end it in frame 2, and the parent goes on in
            // that same frame and phase.
            yield return Wait.For(host.StartSequence(Child()));
            log.Add($"parent after child {Time.frameCount} {t.engine.phase}");
            // Waiting for a sequence that has already ended goes straight on.
            var done = host.StartSequence(Enumerable.Empty<Wait>().GetEnumerator());
            yield return Wait.For(done);
            log.Add($"parent after ended {Time.frameCount}");
        }
        host.StartSequence(Parent());
        t.Step(3);
        Assert.Equal(new[] { "parent start", "child start", "child end 2", "parent after child 2 Sequences", "parent after ended 2" }, log);
    }

    [Fact]
    public void DestroyingTheOwnerEndsItsSequencesAndReleasesTheirWaiters()
    {
        using var t = new TestEngine();
        var doomed = new SceneObject("doomed").AddBehaviour<Host>();
        var survivor = new SceneObject("survivor").AddBehaviour<Host>();
        bool cleanedUp = false, stepAfterDestroy = false;
        IEnumerator<Wait> Forever()
        {
            // The loop has no way out of its own, so the finally block shows that ending the
            // sequence also disposes its iterator.
            try
            {
                while (true) yield return Wait.Seconds(10f);
            }
            finally { cleanedUp = true; }
        }
        var seq = doomed.StartSequence(Forever());
        long resumedAt = -1;
        IEnumerator<Wait> Watcher()
        {
            yield return Wait.For(seq);
            resumedAt = Time.frameCount;
        }
        survivor.StartSequence(Watcher());
        IEnumerator<Wait> Late()
        {
            yield return Wait.EndOfFrame;
            stepAfterDestroy = true;
        }
        doomed.StartSequence(Late());

        t.Step(1);
        Assert.True(stepAfterDestroy, "the object lives until the end of the frame");
        Destroy(doomed.gameObject);
        // Destroy only marks the object; its sequences live on until the next step carries it out.
        Assert.False(seq.isDone, "destruction is deferred");
        t.Step(1);
        Assert.True(seq.isDone);
        Assert.True(cleanedUp);
        // The watcher belongs to the survivor and is released in frame 2, the very frame in which
        // the sequence it waits for is ended.
        Assert.Equal(2, resumedAt);
        // Forever was ended with its owner, while Late and Watcher ran to their ends, so nothing
        // is left running.
        Assert.Equal(0, t.engine.sequences.runningCount);
    }

    private static void Destroy(SceneObject o) => SceneObject.Destroy(o);

    [Fact]
    public void AFailingSequenceIsLoggedAndEndsWithoutStoppingTheFrame()
    {
        var (t, host) = Make();
        using var _ = t;
        IEnumerator<Wait> Broken()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        var seq = host.StartSequence(Broken());
        // The exception is thrown in frame 1; the second step shows that it neither escapes from
        // Step nor keeps the next frame from running.
        t.Step(2);
        Assert.True(seq.isDone);
        Assert.Equal(1, t.log.Count(LogLevel.Error, "boom"));
    }

    [Fact]
    public void ResumingLongRunningSequencesAllocatesNothing()
    {
        var (t, host) = Make();
        using var _ = t;
        static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // The loop goes through all three kinds of timed wait, so the measurement covers
                // the resume path of each.
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
                yield return Wait.Seconds(0.05f);
            }
        }
        for (int i = 0; i < 100; i++) host.StartSequence(Loop());
        Assert.Equal(0, Allocations.LeastOf(() => t.Step(120)));
        // A sequence that had ended early would make the zero above meaningless, so all 100 must
        // still be running.
        Assert.Equal(100, t.engine.sequences.runningCount);
    }
}
