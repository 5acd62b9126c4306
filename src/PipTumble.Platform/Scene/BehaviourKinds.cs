using System.ComponentModel;
using System.Reflection;

namespace PipTumble.Platform;

/// <summary>The per-frame steps a behaviour class takes part in besides the ones every behaviour has.</summary>
[Flags]
public enum FrameSteps
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
}

/// <summary>
/// What the engine knows of each behaviour class: its per-frame steps and how a copy's reference fields
/// are pointed into the copied hierarchy. Written at compile time for every project that has behaviour
/// classes (PipTumble.Platform.Generators, referenced by every project through Directory.Build.props)
/// and registered when the project's assembly is loaded, so the engine needs no reflection.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class BehaviourKinds
{
    private sealed record Kind(FrameSteps steps, Action<Behaviour, CopyMap>? remap);

    // Assemblies load on whichever thread first needs them (the tests run engines on several).
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Kind> s_byType = new();
    // Classes that generated code cannot name (private nested ones): found by the runtime's name once.
    private static readonly Dictionary<(Assembly, string), Kind> s_byName = new();

    public static void Add(Type type, FrameSteps steps, Action<Behaviour, CopyMap>? remap)
    {
        lock (s_lock) s_byType[type] = new Kind(steps, remap);
    }

    public static void Add(Assembly assembly, string fullName, FrameSteps steps, Action<Behaviour, CopyMap>? remap)
    {
        lock (s_lock) s_byName[(assembly, fullName)] = new Kind(steps, remap);
    }

    internal static FrameSteps StepsOf(Type type) => Of(type).steps;

    /// <summary>Points the reference fields of a fresh copy into the copy, class by class up to Behaviour.</summary>
    internal static void Remap(Behaviour copy, CopyMap map)
    {
        for (var t = copy.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            Of(t).remap?.Invoke(copy, map);
    }

    private static Kind Of(Type type)
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(type, out var kind)) return kind;
            if (type.FullName is { } name && s_byName.Remove((type.Assembly, name), out kind))
                return s_byType[type] = kind;
        }
        throw new InvalidOperationException(
            $"The behaviour class {type.FullName} is not known to the engine: its project must reference PipTumble.Platform.Generators as an analyzer.");
    }
}
