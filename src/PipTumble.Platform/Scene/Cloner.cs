using System.Collections;
using System.Numerics;
using System.Reflection;

namespace PipTumble.Platform;

/// <summary>
/// Copies an object hierarchy. Every behaviour of the copy starts with the original's field values;
/// fields (and lists and arrays) that refer to objects, transforms or behaviours inside the copied
/// hierarchy are pointed at their counterparts in the copy; other references are shared.
/// </summary>
internal static class Cloner
{
    // Engines on other threads (the tests run several) may copy at once; the lock is taken once a copy.
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Clone(SceneObject original, Engine engine, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Behaviour>();
        var root = CopyTree(original, engine, map, copies);
        root.transform.position = position;
        root.transform.rotation = rotation;

        foreach (var b in copies) Remap(b, map);
        foreach (var b in copies)
            if (!b.isDestroyed) engine.Awaken(b);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Engine engine, Dictionary<object, object> map, List<Behaviour> copies)
    {
        var dst = new SceneObject(src.name, engine);
        if (!src.activeSelf) dst.SetActive(false);
        dst.drawLayer = src.drawLayer;
        dst.drawAlpha = src.drawAlpha;
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var b in src.behaviours)
        {
            if (b.isDestroyed) continue;
            var c = b.CloneShallow();
            c.ResetEngineState();
            c.AfterCopy();
            dst.Attach(c);
            map[b] = c;
            copies.Add(c);
        }
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.isDestroyed) continue;
            var cc = CopyTree(child.gameObject, engine, map, copies);
            cc.transform.SetParent(dst.transform, false);
        }
        return dst;
    }

    private static void Remap(Behaviour b, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(b.GetType()))
        {
            var value = f.GetValue(b);
            if (value == null) continue;
            var copy = CopyValue(value, map);
            if (!ReferenceEquals(copy, value)) f.SetValue(b, copy);
        }
    }

    private static object CopyValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Behaviour:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
                var newArr = (Array)arr.Clone();
                if (IsReferenceable(arr.GetType().GetElementType()!))
                    for (int i = 0; i < newArr.Length; i++)
                        if (newArr.GetValue(i) is { } e) newArr.SetValue(CopyValue(e, map), i);
                return newArr;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool remap = IsReferenceable(value.GetType().GetGenericArguments()[0]);
                foreach (var e in list) newList.Add(remap && e != null ? CopyValue(e, map) : e);
                return newList;
            default:
                return value;
        }
    }

    private static bool IsReferenceable(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) ||
        typeof(Behaviour).IsAssignableFrom(t) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var cur = type; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType) list.Add(f); // value fields are already copied
            return s_fields[type] = list.ToArray();
        }
    }
}
