namespace PipTumble.Platform;

/// <summary>Which per-frame steps a behaviour type has (found once per type).</summary>
internal static class PerFrameSteps
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late)> s_cache = new();

    public static (bool update, bool late) Of(Type t) => s_cache.GetOrAdd(t, static type => (Overrides(type, "Update"), Overrides(type, "LateUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
