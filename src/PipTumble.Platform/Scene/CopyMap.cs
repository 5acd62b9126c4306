using System.ComponentModel;

namespace PipTumble.Platform;

/// <summary>
/// The originals of a hierarchy being copied and their copies (objects, transforms, behaviours). The
/// copy methods written for each behaviour class call these: a reference into the original hierarchy
/// becomes its counterpart, anything else is kept; arrays and lists are new ones for the copy.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _copies[original] = copy;

    /// <summary>A field that may hold an object, transform or behaviour (or, typed loosely, an array).</summary>
    public T? Reference<T>(T? value) where T : class => value == null ? null : (T)Copy(value);

    public T[]? Array<T>(T[]? array, bool remapItems)
    {
        if (array == null) return null;
        var copy = (T[])array.Clone();
        if (remapItems)
            for (int i = 0; i < copy.Length; i++)
                if (copy[i] is { } item) copy[i] = (T)Copy(item);
        return copy;
    }

    public List<T>? List<T>(List<T>? list, bool remapItems)
    {
        if (list == null) return null;
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add(remapItems && item is { } it ? (T)Copy(it) : item);
        return copy;
    }

    private object Copy(object value)
    {
        switch (value)
        {
            case SceneObject or Transform or Behaviour:
                return _copies.TryGetValue(value, out var mapped) ? mapped : value;
            case object?[] items:
                // Reached through a field typed object or an interface: its items are remapped only when
                // the array is of objects, transforms or behaviours, as through a typed field.
                var copy = (object?[])items.Clone();
                if (Referenceable(items.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy[i] is { } item) copy[i] = Copy(item);
                return copy;
            case System.Array array:
                return array.Clone();
            default:
                return value;
        }
    }

    private static bool Referenceable(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) ||
        typeof(Behaviour).IsAssignableFrom(t) || t == typeof(object);
}
