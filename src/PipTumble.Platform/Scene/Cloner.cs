using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// Copies an object hierarchy. Every behaviour of the copy starts with the original's field values;
/// fields (and lists and arrays) that refer to objects, transforms or behaviours inside the copied
/// hierarchy are pointed at their counterparts in the copy; other references are shared. The fields
/// are reached through the code written for each behaviour class (see <see cref="BehaviourKinds"/>).
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Engine engine, Vector3 position, Quaternion rotation)
    {
        var map = new CopyMap();
        var copies = new List<Behaviour>();
        var root = CopyTree(original, engine, map, copies);
        root.transform.position = position;
        root.transform.rotation = rotation;

        foreach (var b in copies) BehaviourKinds.Remap(b, map);
        foreach (var b in copies)
            if (!b.isDestroyed) engine.Awaken(b);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Engine engine, CopyMap map, List<Behaviour> copies)
    {
        var dst = new SceneObject(src.name, engine);
        if (!src.activeSelf) dst.SetActive(false);
        dst.drawLayer = src.drawLayer;
        dst.drawAlpha = src.drawAlpha;
        map.Add(src, dst);
        map.Add(src.transform, dst.transform);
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
            map.Add(b, c);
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
}
