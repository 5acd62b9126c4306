namespace PipTumble.Platform;

/// <summary>Which per-frame steps a behaviour type has (found once per type).</summary>
internal static class PerFrameSteps
{
    // Engines on other threads (the tests run several) may ask at once.
    private static readonly Dictionary<Type, (bool update, bool late)> s_cache = new();

    public static (bool update, bool late) Of(Type t)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(t, out var steps)) s_cache[t] = steps = (Overrides(t, "Update"), Overrides(t, "LateUpdate"));
            return steps;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
