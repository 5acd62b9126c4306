namespace PipTumble.Platform;

/// <summary>A scene that is loading: it reports progress and waits for permission to replace the current one.</summary>
public sealed class SceneLoad
{
    internal readonly int index;
    internal int framesPrepared;

    internal SceneLoad(int index) => this.index = index;

    /// <summary>While false the loaded scene is held back at 0.9 progress.</summary>
    public bool allowSceneActivation { get; set; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
}

/// <summary>Scenes by index, built by code; the switch happens at the end of a frame.</summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly Dictionary<int, Action<Engine>> _builders = new();
    private readonly Dictionary<int, Func<bool>> _readiness = new();
    private SceneLoad? _pending;

    internal SceneLoader(Engine engine) => _engine = engine;

    public int activeIndex { get; private set; } = -1;

    /// <param name="ready">
    /// For a background load: asked once a frame whether what the scene needs (its art, drawn on
    /// another thread) is there yet; until then the load stays under 0.9. None: always ready.
    /// </param>
    public void Register(int index, Action<Engine> build, Func<bool>? ready = null)
    {
        _builders[index] = build;
        if (ready != null) _readiness[index] = ready;
        else _readiness.Remove(index);
    }

    /// <summary>Builds scene <paramref name="index"/> at once, replacing whatever is loaded.</summary>
    public void Load(int index)
    {
        if (!_builders.TryGetValue(index, out var build)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index}.");
        _engine.DestroySceneObjects();
        activeIndex = index;
        build(_engine);
    }

    /// <summary>Starts loading in the background; the switch waits for <see cref="SceneLoad.allowSceneActivation"/>.</summary>
    public SceneLoad LoadAsync(int index)
    {
        if (!_builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index}.");
        _pending = new SceneLoad(index);
        return _pending;
    }

    internal void AfterFrame()
    {
        var p = _pending;
        if (p == null) return;
        // Building a scene is quick here; a frame of preparation keeps the switch off the calling frame.
        p.framesPrepared++;
        bool ready = !_readiness.TryGetValue(p.index, out var isReady) || isReady();
        p.progress = p.framesPrepared >= 2 && ready ? 0.9f : 0.45f;
        if (p.progress < 0.9f || !p.allowSceneActivation) return;
        _pending = null;
        Load(p.index);
        p.progress = 1f;
        p.isDone = true;
    }
}
