namespace PipTumble.Platform;

/// <summary>
/// The one object of a kind in the running scene (the board, the score, a screen), found by type in
/// the scene of the calling thread's engine. Like the rest of a scene, it is used from its engine's thread only. A behaviour registers itself when it wakes; the lookup
/// ends with its scene or its engine, so an engine never sees another's objects.
/// </summary>
public static class SceneLookup
{
    /// <summary>The registered object of this type in the calling thread's engine, or none.</summary>
    public static T Of<T>() where T : Behaviour
    {
        var engine = Engine.Current;
        if (engine == null) return null!;
        return engine.lookups.TryGetValue(typeof(T), out var b) ? (T)b : null!;
    }

    /// <summary>Makes this behaviour the one its engine's lookups give for its type (the latest registered wins).</summary>
    public static void Register<T>(T behaviour) where T : Behaviour
    {
        var engine = behaviour.gameObject?.engine ?? Engine.Current ?? throw new InvalidOperationException("Lookups belong to a scene.");
        engine.lookups[typeof(T)] = behaviour;
    }

    /// <summary>Ends the lookup of this behaviour, if it is the one registered for its type.</summary>
    public static void Unregister<T>(T behaviour) where T : Behaviour
    {
        var engine = behaviour.gameObject?.engine;
        if (engine != null && engine.lookups.TryGetValue(typeof(T), out var b) && b == behaviour) engine.lookups.Remove(typeof(T));
    }
}
