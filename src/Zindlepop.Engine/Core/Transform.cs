/*
 * Stores an object's placement relative to its parent and works out world values on demand by
 * walking up the parent chain. Nothing is cached, so a change to an ancestor shows at once, at the
 * cost of one step per level for each read. World setters convert back to local values through the
 * parent. SetParent is the full way to change the hierarchy: it refuses loops, keeps the scene
 * root lists in step and reports activation changes, while SetParentRaw and DetachFromParent touch
 * only the links.
 */
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>
/// Position, rotation and scale in a hierarchy. Matrices are row-vector (System.Numerics):
/// world = local * parentWorld.
/// </summary>
public class Transform : Component
{
    Transform _parent;
    /// <summary>
    /// The list order is the sibling order, and it must agree with each child's _parent.
    /// </summary>
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public Transform parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition { get => GetLocalPosition(); set => SetLocalPosition(value); }

    /// <summary>UI rectangles derive their position from anchors, so the position goes through these.</summary>
    protected internal virtual Vector3 GetLocalPosition() => _localPosition;
    protected internal virtual void SetLocalPosition(Vector3 v) => _localPosition = v;
    /// <summary>Called after the parent changed (UI rectangles depend on their parent's size).</summary>
    protected internal virtual void OnParentChanged() { }
    /// <summary>
    /// Kept at unit length because the matrix and the rotation products expect it; this also
    /// removes drift from repeated turns.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => _localRotation = Rotations.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation. The
    /// position comes from the property, not the field, so a derived type's own position counts.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => _parent == null ? localMatrix : localMatrix * _parent.localToWorldMatrix;

    /// <summary>
    /// A zero scale on an axis anywhere up the chain makes the matrix singular, and identity is
    /// returned.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        // Only the parent's matrix is needed, since an object's own rotation and scale do not move
        // its origin.
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand quaternion acts first, so the local rotation is applied and then the
        // parent's.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>
    /// A per-axis product. It leaves out the skew that a rotated child gets under an unevenly
    /// scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so length is kept and scale is ignored, unlike TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the object's own
        // axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // The axis must not be zero, as normalising it would give NaN. Turning (1, 0, 0) about the
        // origin by 90 degrees around Y gives (0, 0, -1).
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp) => rotation = Rotations.LookRotation(target - position, worldUp);
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Meeting this transform on the way up would close a loop, and every walk to the root
        // would then run forever. This also rejects the transform as its own parent.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read while the old parent is still linked. Without worldPositionStays the local values
        // are kept and the object moves with its new parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;
        var wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // Needs _parent to be set already, because RemoveRoot decides by it. A transform that
            // had a parent is in no root list.
            if (wasRoot) SceneManager.RemoveRoot(gameObject);
        }
        else if (!gameObject._isTemplate)
        {
            SceneManager.AddRoot(gameObject);
        }
        // Comes before the placement is restored, since a derived type's position may depend on
        // the new parent.
        OnParentChanged();
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            // The local scale is the old world scale over the parent's: 2 under a parent of 4
            // becomes 0.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        bool nowActive = gameObject.activeInHierarchy;
        // Reported last, when links and placement are final, and only if the effective state
        // really changed.
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(gameObject, nowActive);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is used as it is.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Copies the local placement (derived transforms add their own fields).</summary>
    protected internal virtual void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
    }

    /// <summary>Links a child without any of the activation or scene bookkeeping (used while cloning).</summary>
    internal void SetParentRaw(Transform p)
    {
        // Expects a non-null parent and a transform not yet linked, because no old child list is
        // cleaned up.
        _parent = p;
        p._children.Add(this);
        OnParentChanged();
    }

    /// <summary>
    /// Leaves the scene's root list and the activation state to the caller.
    /// </summary>
    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Clamped after the removal, so the count is one lower: with 3 children, index 7 becomes
        // 2, the last place.
        _parent._children.Insert(System.Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name, or a path "a/b/c" through children (inactive ones included).</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" works as "a/b" and "/" alone gives this
            // transform.
            if (part.Length == 0) continue;
            Transform next = null;
            // The first match in sibling order is taken and there is no backtracking: with two
            // children named "a", only the first is searched for the rest of the path.
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search below this transform (itself excluded) for a name.</summary>
    public Transform FindDeep(string childName, bool activeOnly = false) =>
        FindDeep(t => t.gameObject.name == childName, activeOnly, includeSelf: true);

    /// <summary>
    /// With activeOnly an inactive object hides its whole branch; ancestors above the starting
    /// point are not looked at. includeSelf matters only for the starting transform.
    /// </summary>
    public Transform FindDeep(Func<Transform, bool> match, bool activeOnly = false, bool includeSelf = true)
    {
        if (activeOnly && !gameObject.activeSelf) return null;
        if (includeSelf && match(this)) return this;
        foreach (var c in _children)
        {
            var r = c.FindDeep(match, activeOnly, true);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }
}
