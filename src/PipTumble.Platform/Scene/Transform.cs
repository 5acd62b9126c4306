/*
 * Keeps a tree of transforms whose world values are worked out lazily. Setting a local value or
 * changing the parent marks the transform and everything below it dirty; reading a world value
 * goes through EnsureWorld, which brings the parents up to date first. The rule behind this is
 * that a dirty transform has only dirty descendants. World setters convert into the parent's space
 * and store local values, so the world fields are just a cache.
 */
using System.Numerics;

namespace PipTumble.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and recomputed only after a change to this transform or one above it, so a still board costs
/// nothing to draw.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _dirty = true;
    private Vector3 _worldPosition, _worldScale;
    private Quaternion _worldRotation;

    public SceneObject gameObject { get; }
    public Transform? parent { get; private set; }

    internal Transform(SceneObject owner) => gameObject = owner;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// After one change, further changes stop at the first line until a world value here or below
    /// is read, so repeated moves don't walk the subtree again.
    /// </summary>
    private void MarkDirty()
    {
        if (_dirty) return; // the subtree is already dirty
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_dirty) return;
        if (parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            parent.EnsureWorld();
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _worldScale = parent._worldScale * _localScale;
            // Scale, then rotate, then move: under an unrotated parent at x 10 with scale 2, a
            // local x of 1 lands at 12.
            _worldPosition = parent._worldPosition + Vector3.Transform(parent._worldScale * _localPosition, parent._worldRotation);
        }
        _dirty = false;
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to get
        // the local part back.
        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    /// <summary>Scale in the world, ignoring the skew that a rotated parent could add.</summary>
    public Vector3 lossyScale
    {
        get { EnsureWorld(); return _worldScale; }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return _worldPosition; }
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>The direction the object faces: its local z axis in the world.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(lossyScale * local, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        Vector3 s = lossyScale;
        // Undoes TransformPoint in reverse order. An axis with zero scale can't be undone and
        // gives 0 instead of infinity or NaN.
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPosition"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        if (gameObject.engine != null) gameObject.engine.activityVersion++; // it may now be active, or no longer
        // The walk starts at newParent itself, so self-parenting throws too. A loop would make
        // EnsureWorld recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant.");

        // World values and activity must be read before the links change, as they depend on the
        // old parent.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        _dirty = false;
        MarkDirty();

        if (keepWorldPosition)
        {
            position = worldPos;
            rotation = worldRot;
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale by axis: world 3 under a parent of 2 is stored as
            // 1.5.
            localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        gameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in list order, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
        // Clearing the flag lets MarkDirty pass its early return and reach the children, which
        // stay attached.
        _dirty = false;
        MarkDirty();
    }
}
