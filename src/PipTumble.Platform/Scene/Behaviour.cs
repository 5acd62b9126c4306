using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// A piece of game logic on a scene object. The engine calls, in the order written in
/// <see cref="Engine.RunFrame"/>: Awake at creation, OnEnable/OnDisable on activity changes,
/// Start once before the first Update, Update every frame, LateUpdate after every Update,
/// OnDestroy when the object or the behaviour goes away.
/// </summary>
public abstract class Behaviour
{
    // Engine bookkeeping: reset for every copy (see Cloner).
    internal bool awake, started, isDestroyed, pendingDestroy, startQueued;
    private bool _enabled = true;

    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var e = gameObject?.engine;
            if (e != null) e.activityVersion++;
            if (e != null && awake && !isDestroyed && gameObject!.activeInHierarchy)
                e.Invoke(this, value ? Engine.Callback.Enable : Engine.Callback.Disable);
            if (value && e != null && awake && !started) e.QueueStart(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    internal Behaviour CloneShallow() => (Behaviour)MemberwiseClone();

    /// <summary>Called on a fresh copy before its references are remapped.</summary>
    internal virtual void AfterCopy() { }

    internal void ResetEngineState()
    {
        awake = started = isDestroyed = pendingDestroy = startQueued = false;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application is about to quit (the host says so before the store's last write).</summary>
    protected virtual void OnApplicationQuit() { }

    internal void Run(Engine.Callback c)
    {
        switch (c)
        {
            case Engine.Callback.Awake: Awake(); break;
            case Engine.Callback.Enable: OnEnable(); break;
            case Engine.Callback.Disable: OnDisable(); break;
            case Engine.Callback.Start: Start(); break;
            case Engine.Callback.Update: Update(); break;
            case Engine.Callback.LateUpdate: LateUpdate(); break;
            case Engine.Callback.Destroy: OnDestroy(); break;
            case Engine.Callback.ApplicationQuit: OnApplicationQuit(); break;
        }
    }

    /// <summary>Starts a timed sequence owned by this behaviour; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) =>
        (gameObject.engine ?? throw new InvalidOperationException("Sequences run only in a scene.")).sequences.Start(this, routine);

    public void StopAllSequences() => gameObject.engine?.sequences.StopOwnedBy(this);

    // Shorthands in the engine's vocabulary.
    protected static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        SceneObject.Instantiate(original, position, rotation);
    protected static void Destroy(SceneObject? o) => SceneObject.Destroy(o);
    protected static void Destroy(Behaviour? b) => SceneObject.Destroy(b);
}
