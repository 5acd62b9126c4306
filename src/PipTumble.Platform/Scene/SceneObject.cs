using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// A named object of a scene: a transform, an active flag and the behaviours added to it.
/// An object made with <see cref="CreateTemplate"/> belongs to no scene; it is only ever copied.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Behaviour> behaviours = new();
    private bool _activeSelf = true;

    public string name { get; set; }
    public Transform transform { get; }
    internal Engine? engine { get; private set; }
    public bool isTemplate => engine == null;
    /// <summary>The engine whose scene holds this object; none for a template.</summary>
    public Engine? ownerEngine => engine;
    public bool isDestroyed { get; internal set; }
    internal bool pendingDestroy;
    public bool keepAcrossScenes { get; internal set; }

    /// <summary>
    /// Draw layer for this object and its descendants (the nearest ancestor with a layer wins):
    /// higher layers draw over lower ones whatever their depth; within a layer a smaller z is nearer.
    /// </summary>
    public int drawLayer;
    /// <summary>
    /// Shifts where this object and everything under it are drawn, in world units, without moving
    /// them: a shake that nothing else (a drop, a grab) ever sees.
    /// </summary>
    public System.Numerics.Vector2 drawOffset;
    /// <summary>
    /// Multiplies the opacity of this object and everything under it when drawn: a fade that leaves
    /// the renderers' own colours alone.
    /// </summary>
    public float drawAlpha = 1f;

    internal SceneObject(string name, Engine? engine)
    {
        this.name = name;
        this.engine = engine;
        transform = new Transform(this);
        engine?.RegisterObject(this);
    }

    /// <summary>Creates an empty, active object in the running scene.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.Current) { }

    /// <summary>Creates an object that belongs to no scene, for the resource catalogue.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !isDestroyed;
        }
    }

    /// <summary>True when the handle still names a live object.</summary>
    public static bool Alive(SceneObject? o) => o != null && !o.isDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        if (engine != null) engine.activityVersion++;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        if (engine == null) return;
        bool now = activeInHierarchy;
        if (now != wasActive) NotifyActivity(now);
    }

    // Enable/disable notifications run parent first, then children in attach order.
    private void NotifyActivity(bool nowActive)
    {
        foreach (var b in behaviours.ToArray())
            if (b.enabled && b.awake && !b.isDestroyed)
                engine!.Invoke(b, nowActive ? Engine.Callback.Enable : Engine.Callback.Disable);
        foreach (var c in transform.children.ToArray())
            if (c.gameObject._activeSelf) c.gameObject.NotifyActivity(nowActive);
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour<T>(null);

    /// <summary>Adds a behaviour whose fields are set by <paramref name="configure"/> before its Awake, as scene data would be.</summary>
    public T AddBehaviour<T>(Action<T>? configure) where T : Behaviour, new()
    {
        var b = new T();
        configure?.Invoke(b);
        Attach(b);
        if (engine != null) engine.Awaken(b);
        return b;
    }

    internal void Attach(Behaviour b)
    {
        b.gameObject = this;
        behaviours.Add(b);
    }

    internal void Detach(Behaviour b) => behaviours.Remove(b);

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.isDestroyed) return t;
        return null;
    }

    /// <summary>Behaviours of type T on this object and its active descendants, in hierarchy order.</summary>
    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;
    }

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetBehavioursInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    private static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.isDestroyed || (!includeInactive && !o._activeSelf)) return;
        foreach (var b in o.behaviours)
            if (b is T t && !b.isDestroyed) into.Add(t);
        foreach (var c in o.transform.children)
            Collect(c.gameObject, into, includeInactive);
    }

    /// <summary>Copies an object (or a template) with its whole hierarchy into the running scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(original, Engine.Current ?? throw new InvalidOperationException("No scene is running."), position, rotation);

    /// <summary>Destroys the object, its children and their behaviours at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o == null || o.isDestroyed || o.pendingDestroy) return;
        if (o.engine == null) return; // templates are never destroyed
        o.pendingDestroy = true;
        o.engine.QueueDestroy(o);
    }

    /// <summary>Removes a single behaviour at the end of the frame.</summary>
    public static void Destroy(Behaviour? b)
    {
        if (b == null || b.isDestroyed || b.pendingDestroy) return;
        b.pendingDestroy = true;
        b.gameObject.engine?.QueueDestroy(b);
    }

    /// <summary>Keeps the object (a root) alive when another scene is loaded.</summary>
    public static void KeepAcrossSceneChanges(SceneObject o)
    {
        o.transform.SetParent(null);
        o.keepAcrossScenes = true;
    }

    internal void AdoptInto(Engine e) => engine = e;

    public override string ToString() => isDestroyed ? $"{name} (destroyed)" : name;
}
