using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// The running scene and its frame loop. Each thread has its own current engine (the one that last
/// ran a frame or was made current there), so several engines can run in one process, each on its
/// own thread or taking turns on one; the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Screen"/> ...) and the scene's lookups answer for the calling thread's engine.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] private static Engine? t_current;

    public static Engine? Current
    {
        get => t_current;
        private set => t_current = value;
    }

    /// <summary>The scene's own objects looked up by type, each type at its place (see <see cref="SceneLookup"/>); emptied with the scene.</summary>
    internal Behaviour?[] lookups = new Behaviour?[64];

    internal enum Callback { Awake, Enable, Disable, Start, Update, LateUpdate, Destroy, ApplicationQuit }

    private readonly List<Behaviour> _behaviours = new();
    // Only the behaviours that have per-frame work, in creation order: most have none.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Behaviour> _destroyBehaviours = new();
    internal readonly List<SpriteRenderer> renderers = new();
    private readonly List<SceneObject> _objects = new();
    private int _removedBehaviours, _removedObjects, _nextDrawOrder;
    /// <summary>Moves whenever something may have become active or enabled (so a pending start may now run).</summary>
    internal int activityVersion;
    private int _startsScannedAt = -1, _startsScannedCount = -1;

    public SequenceScheduler sequences { get; }
    public EngineServices services { get; }
    /// <summary>The host's input as the engine reads it: a pointer position is always a finite number.</summary>
    public IInputBackend input { get; }
    public FramePhase phase { get; private set; } = FramePhase.Idle;
    public long frameCount { get; private set; }
    public double time { get; private set; }
    public float deltaTime { get; private set; }
    public int targetFrameRate { get; set; } = -1;
    public bool quitRequested { get; private set; }
    public Camera? mainCamera { get; internal set; }
    public Catalogue catalogue { get; } = new();
    /// <summary>The seed the host was started with (its --seed): what the game seeds its own random source from.</summary>
    public ulong seed { get; }
    public ScreenInfo screen { get; } = new();
    /// <summary>The speed of animations and whether they move or only fade.</summary>
    public MotionSettings motion { get; } = new();
    public SceneLoader scenes { get; }
    public Displays displays { get; } = new();
    public UiSystem ui { get; }
    public MainThreadQueue mainThread { get; }
    /// <summary>The platform services the host chose.</summary>
    public IAdSdk ads => services.ads;
    public IAnalyticsSdk analytics => services.analytics;
    public IGamesService games => services.games;
    private readonly List<IPlatformService> _attached = new();
    public IShareSheet shareSheet => services.shareSheet;
    public INativeDialogs dialogs => services.dialogs;
    public IAndroidBridge android => services.android;
    /// <summary>The colours of the platform's own cards (share card, dialogs); the game hands in its own.</summary>
    public CardStyle cardStyle { get; set; } = new();
    /// <summary>When set, a quit asked for by the game asks the player first (see <see cref="AskToQuit"/>).</summary>
    public QuitPrompt? quitPrompt { get; set; }

    /// <summary>
    /// Platform screens over the game (an ad, the leaderboard) close on the back key before the game
    /// sees it, as they would on a phone. Asked in order; the first that takes the key ends the search.
    /// </summary>
    public readonly List<Func<bool>> backKeyTakers = new();
    /// <summary>Whether a platform screen took this frame's back key.</summary>
    public bool backKeyTaken { get; private set; }
    /// <summary>The same for the confirm key (Enter): a dialog presses its first button.</summary>
    public readonly List<Func<bool>> confirmKeyTakers = new();
    /// <summary>Whether this frame's confirm key was used before the game's behaviours ran (a button, a dialog).</summary>
    public bool confirmKeyTaken { get; private set; }

    /// <summary>The game's word that what lies under the pointer can be picked up; cleared as each frame starts.</summary>
    public bool pointerOverGrabbable;

    /// <summary>The pointer's shape for the host to show: a hand over a usable button or something to pick up.</summary>
    public CursorKind wantedCursor => ui.hovered != null || pointerOverGrabbable ? CursorKind.Hand : CursorKind.Arrow;

    public Engine(EngineServices services, ulong seed)
    {
        this.services = services;
        input = new FinitePointer(services.input);
        this.seed = seed;
        sequences = new SequenceScheduler(this);
        scenes = new SceneLoader(this);
        ui = new UiSystem(this);
        mainThread = new MainThreadQueue(this);
        // An address the system's handler took but could not open is shown on screen, in a frame of the game's.
        if (services.urls is SystemUrlOpener opener) opener.failedLater = address => mainThread.Post(() => Application.ShowUnopened(this, address));
        Current = this;
        Attach(services.ads);
        Attach(services.analytics);
        Attach(services.games);
        // Each of these puts itself first among the back-key takers: the dialogs sit over the share card, which sits over the rest.
        Attach(services.shareSheet);
        Attach(services.dialogs);
    }

    private void Attach(object service)
    {
        if (service is not IPlatformService s || _attached.Contains(s)) return;
        s.Attach(this);
        _attached.Add(s);
    }

    /// <summary>Ends the run: the platform services let go of the engine, latest first (their back-key takers go with them).</summary>
    public void Shutdown()
    {
        for (int i = _attached.Count - 1; i >= 0; i--) _attached[i].Detach(this);
        _attached.Clear();
        Array.Clear(lookups);
        if (Current == this) Current = null;
    }

    /// <summary>
    /// The application is quitting: every live behaviour hears it once, in creation order, so what is
    /// kept only in memory can be written. The host calls this before the store's last write.
    /// </summary>
    public void NotifyQuitting()
    {
        Current = this;
        var live = _behaviours.ToArray();
        foreach (var b in live)
            if (b.awake && !b.isDestroyed) Invoke(b, Callback.ApplicationQuit);
    }

    /// <summary>Makes this engine the one the static facades talk to.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Quits at the end of this frame, without asking.</summary>
    public void RequestQuit() => quitRequested = true;

    private bool _askingToQuit;

    /// <summary>
    /// The game's quit: with a <see cref="quitPrompt"/> the player is asked first (the first button
    /// quits; the second or dismissing keeps the game running), otherwise it quits at once.
    /// </summary>
    public void AskToQuit()
    {
        var prompt = quitPrompt;
        if (prompt == null) { RequestQuit(); return; }
        if (_askingToQuit) return;
        _askingToQuit = true;
        var dialog = dialogs.CreateMessageDialog(prompt.title, prompt.message);
        dialog.AddButton(prompt.quitText, _ => RequestQuit());
        dialog.AddButton(prompt.stayText, _ => _askingToQuit = false);
        dialog.SetDismissAction(_ => _askingToQuit = false);
        dialog.Show();
    }

    public int behaviourCount => _behaviours.Count - _removedBehaviours;

    /// <summary>Live scene objects (templates are not in the scene).</summary>
    public int sceneObjectCount => _objects.Count - _removedObjects;

    internal void RegisterObject(SceneObject o) => _objects.Add(o);

    /// <summary>Finds a live, active object by name (first in creation order).</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in _objects)
            if (!o.isDestroyed && o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    // Frames of the game the running RunFrame is to run; 1 unless a frame asks for more.
    private int _framesThisRun = 1;
    /// <summary>The most frames one <see cref="RunFrame"/> runs when asked to go faster.</summary>
    public const int MostFramesPerRun = 8;

    /// <summary>
    /// Asks that the run of <see cref="RunFrame"/> going on hold <paramref name="frames"/> frames of
    /// the game in all, one after another with the same frame time, each drawn and only the last one
    /// shown: the game goes that many times as fast, every wait of a single frame included, which
    /// an animation speed cannot shorten. Asked again in each run that wants it; the next run without
    /// the ask holds one frame.
    /// </summary>
    public void FastForward(int frames) => _framesThisRun = Math.Max(_framesThisRun, Math.Clamp(frames, 1, MostFramesPerRun));

    /// <summary>
    /// One frame shown: one frame of the game (see <see cref="RunGameFrame"/>), or as many as a
    /// frame asked for with <see cref="FastForward"/>.
    /// </summary>
    public void RunFrame(float dt)
    {
        _framesThisRun = 1;
        for (int i = 0; i < _framesThisRun && (i == 0 || !quitRequested); i++) RunGameFrame(dt);
    }

    /// <summary>
    /// One frame of the game, in this fixed order:
    /// 1. time advances and input is polled; results of platform services that are due run; a
    ///    platform screen may take the back key; the interface handles presses and clicks (button
    ///    handlers run here);
    /// 2. pending starts (behaviours added since, active and enabled) run Start;
    /// 3. Update of every started, active and enabled behaviour, in creation order;
    /// 4. sequences waiting a frame or a number of seconds resume;
    /// 5. LateUpdate, in creation order;
    /// 6. drawing: sprites, then the interface over them;
    /// 7. sequences waiting for the end of the frame resume;
    /// 8. deferred destruction: objects and behaviours destroyed during the frame go, their sequences end;
    /// 9. a scene whose activation was allowed replaces the current one; the store may write its file.
    /// </summary>
    private void RunGameFrame(float dt)
    {
        Current = this;
        frameCount++;
        deltaTime = dt;
        time += dt;

        phase = FramePhase.Input;
        input.Poll();
        pointerOverGrabbable = false;

        phase = FramePhase.Callbacks;
        mainThread.RunDue();

        phase = FramePhase.UiEvents;
        backKeyTaken = false;
        // A text field that edits has the back key first: Backspace erases there, Escape gives back what was there.
        if (input.backKeyWentDown) backKeyTaken = ui.TakeBackKey(input);
        if (input.backKeyWentDown)
            for (int i = 0; i < backKeyTakers.Count && !backKeyTaken; i++) backKeyTaken = backKeyTakers[i]();
        // Enter presses the focused button first; then a platform screen may take it; on a screen out of
        // play it otherwise only shows where the keys are.
        bool confirmTaken = false;
        if (input.confirmKeyWentDown)
        {
            confirmTaken = ui.PressFocused();
            for (int i = 0; i < confirmKeyTakers.Count && !confirmTaken; i++) confirmTaken = confirmKeyTakers[i]();
            if (!confirmTaken) confirmTaken = ui.FocusOnConfirm();
        }
        confirmKeyTaken = confirmTaken;
        ui.ProcessInput(input);

        phase = FramePhase.Start;
        // Behaviours of hidden screens wait here until shown; look at them again only when something
        // was added, shown or enabled since the last look.
        if (_pendingStarts.Count != _startsScannedCount || activityVersion != _startsScannedAt) RunPendingStarts();

        phase = FramePhase.Update;
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updaters[i];
            if (b.started && b.isActiveAndEnabled) Invoke(b, Callback.Update);
        }

        phase = FramePhase.Sequences;
        sequences.ResumeTimed();

        phase = FramePhase.LateUpdate;
        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _lateUpdaters[i];
            if (b.started && b.isActiveAndEnabled) Invoke(b, Callback.LateUpdate);
        }

        phase = FramePhase.Draw;
        Draw();

        phase = FramePhase.EndOfFrame;
        sequences.ResumeEndOfFrame();

        phase = FramePhase.Destroy;
        ProcessDestroys();
        sequences.Compact();

        phase = FramePhase.Idle;
        scenes.AfterFrame();
        services.store.Tick(services.clock.RealSeconds);
    }

    private void RunPendingStarts()
    {
        int version = activityVersion;
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var b = _pendingStarts[i];
            if (b.isDestroyed || b.started) { _pendingStarts.RemoveAt(i--); continue; }
            if (!b.isActiveAndEnabled) continue; // stays pending until it is active
            _pendingStarts.RemoveAt(i--);
            b.startQueued = false;
            b.started = true;
            Invoke(b, Callback.Start);
        }
        _startsScannedAt = version;
        _startsScannedCount = _pendingStarts.Count;
    }

    internal void Awaken(Behaviour b)
    {
        _behaviours.Add(b);
        var steps = BehaviourKinds.StepsOf(b.GetType());
        if ((steps & FrameSteps.Update) != 0) _updaters.Add(b);
        if ((steps & FrameSteps.LateUpdate) != 0) _lateUpdaters.Add(b);
        if (b is SpriteRenderer sr)
        {
            sr.drawOrder = _nextDrawOrder++;
            renderers.Add(sr);
        }
        b.awake = true;
        Invoke(b, Callback.Awake);
        if (b.isDestroyed) return;
        if (b.isActiveAndEnabled) Invoke(b, Callback.Enable);
        QueueStart(b);
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        _pendingStarts.Add(b);
    }

    internal void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);
    internal void QueueDestroy(Behaviour b) => _destroyBehaviours.Add(b);

    /// <summary>Destroys at once what was queued; called at its place in the frame and when a scene is replaced.</summary>
    internal void ProcessDestroys()
    {
        // Destroy callbacks may queue more; the loops pick those up.
        for (int i = 0; i < _destroyBehaviours.Count; i++) DestroyBehaviourNow(_destroyBehaviours[i]);
        _destroyBehaviours.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++) DestroyObjectNow(_destroyObjects[i]);
        _destroyObjects.Clear();
        sequences.EndDestroyed();
        if (_removedBehaviours > 0)
        {
            _behaviours.RemoveAll(static b => b.isDestroyed);
            _updaters.RemoveAll(static b => b.isDestroyed);
            _lateUpdaters.RemoveAll(static b => b.isDestroyed);
            renderers.RemoveAll(static r => r.isDestroyed);
            _removedBehaviours = 0;
        }
        if (_removedObjects > 0)
        {
            _objects.RemoveAll(static o => o.isDestroyed);
            _removedObjects = 0;
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.isDestroyed) return;
        bool wasActive = o.activeInHierarchy;
        o.transform.DetachForDestroy();
        DestroyTree(o, wasActive);
    }

    private void DestroyTree(SceneObject o, bool active)
    {
        active &= o.activeSelf;
        foreach (var b in o.behaviours)
            EndBehaviour(b, active);
        o.isDestroyed = true;
        _removedObjects++;
        foreach (var c in o.transform.children)
            DestroyTree(c.gameObject, active);
    }

    private void DestroyBehaviourNow(Behaviour b)
    {
        if (b.isDestroyed) return;
        EndBehaviour(b, b.gameObject.activeInHierarchy);
        b.gameObject.Detach(b);
    }

    private void EndBehaviour(Behaviour b, bool active)
    {
        if (b.isDestroyed) return;
        if (active && b.enabled && b.awake) Invoke(b, Callback.Disable);
        if (b.awake) Invoke(b, Callback.Destroy);
        b.isDestroyed = true;
        if (b is SpriteRenderer sr) sr.OnRemoved();
        _removedBehaviours++;
    }

    /// <summary>Runs one engine callback; a fault in one behaviour is logged and the frame goes on.</summary>
    internal void Invoke(Behaviour b, Callback c)
    {
        try
        {
            b.Run(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name}.{c} on '{b.gameObject.name}' failed: {ex}");
        }
    }

    /// <summary>Destroys every object that is not kept across scene changes (used when a scene is replaced).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var o in _objects)
            if (!o.isDestroyed && o.transform.parent == null && !o.keepAcrossScenes) SceneObject.Destroy(o);
        ProcessDestroys();
        _pendingStarts.RemoveAll(static b => b.isDestroyed);
        // The next scene registers its own; nothing of this one answers a lookup any more.
        for (int i = 0; i < lookups.Length; i++)
            if (lookups[i] is { isDestroyed: true }) lookups[i] = null;
    }

    /// <summary>Every live behaviour of type T on an active object (or on any object), in creation order.</summary>
    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : Behaviour
    {
        var result = new List<T>();
        foreach (var b in _behaviours)
            if (b is T t && !b.isDestroyed && (includeInactive || b.gameObject.activeInHierarchy)) result.Add(t);
        return result;
    }
}
