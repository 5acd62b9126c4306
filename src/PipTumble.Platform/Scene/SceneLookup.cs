namespace PipTumble.Platform;

/// <summary>
/// The one object of a kind in the running scene (the board, the score, a screen), found by type in
/// the scene of the calling thread's engine. A behaviour registers itself when it wakes; the lookup
/// ends with its scene or its engine, so an engine never sees another's objects. Like the rest of a
/// scene, it is used from its engine's thread only.
/// </summary>
public static class SceneLookup
{
    // Each type that is looked up gets a fixed place in every engine's table the first time it is
    // named, so a lookup is an array index and not a search: it runs many times a frame.
    private static int s_types;

    private static class Place<T>
    {
        public static readonly int index = Interlocked.Increment(ref s_types) - 1;
    }

    /// <summary>The registered object of this type in the calling thread's engine, or none.</summary>
    public static T Of<T>() where T : Behaviour
    {
        var table = Engine.Current?.lookups;
        int i = Place<T>.index;
        return table != null && i < table.Length ? (T)table[i]! : null!;
    }

    /// <summary>
    /// The registered object of this type in the calling thread's engine; a scene without one is a
    /// fault in its wiring, reported with the type's name.
    /// </summary>
    public static T Get<T>() where T : Behaviour =>
        Of<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name} (none registered in this engine).");

    /// <summary>Makes this behaviour the one its engine's lookups give for its type (the latest registered wins).</summary>
    public static void Register<T>(T behaviour) where T : Behaviour
    {
        var engine = behaviour.gameObject?.engine ?? Engine.Current ?? throw new InvalidOperationException("Lookups belong to a scene.");
        int i = Place<T>.index;
        if (i >= engine.lookups.Length) Array.Resize(ref engine.lookups, Math.Max(i + 1, engine.lookups.Length * 2));
        engine.lookups[i] = behaviour;
    }

    /// <summary>Ends the lookup of this behaviour, if it is the one registered for its type.</summary>
    public static void Unregister<T>(T behaviour) where T : Behaviour
    {
        var engine = behaviour.gameObject?.engine;
        int i = Place<T>.index;
        if (engine != null && i < engine.lookups.Length && engine.lookups[i] == behaviour) engine.lookups[i] = null;
    }
}
