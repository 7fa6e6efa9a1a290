/*
 * Stores each object's pose relative to its parent and derives world values from it on demand. The
 * world matrix is cached: a local change flags the transform and its descendants, and the next
 * read rebuilds the matrix, first bringing the parent's up to date. World setters convert through
 * the parent and end in the local setters, so they share the same flagging. Changing parent must
 * keep child lists, the scene's root list and the active state in step, which is SetParent's job;
 * the internal link methods do only part of it.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of an object, with its place in the hierarchy.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private bool _hasChildren; // mirrors _children.Count != 0, so a move of a leaf does not touch the list
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read computes the matrix.
    /// </summary>
    private bool _dirty = true;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing keeps repeated rotations from drifting off unit length, which would leak scale
    /// into the matrix built from the quaternion.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => Mathf.ToEulerAngles(_localRotation); set => localRotation = Mathf.Euler(value); }
    public Vector3 eulerAngles { get => Mathf.ToEulerAngles(rotation); set => rotation = Mathf.Euler(value); }

    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal Transform[] ChildrenSnapshot() => _children.Count == 0 ? Array.Empty<Transform>() : _children.ToArray();
    internal List<Transform> ChildList => _children;

    public int GetSiblingIndex() => _parent is null ? gameObject.scene.RootIndexOf(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { gameObject.scene.MoveRoot(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The index counts positions after the removal: moving A to 2 in A, B, C first leaves B, C
        // and then gives B, C, A. Clamping is what lets SetAsLastSibling pass int.MaxValue.
        // Sibling order does not affect matrices, so nothing is marked dirty.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = LocalMatrix(_localScale, _localRotation, _localPosition);
                // System.Numerics uses row vectors, so the local matrix stands on the left and
                // applies first. The recursion climbs only as far as the first ancestor with a
                // valid cache.
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Scale, then rotation, then translation, built directly rather than by two matrix products.</summary>
    private static Matrix4x4 LocalMatrix(Vector3 s, Quaternion q, Vector3 t)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Scaling the rows equals multiplying by a scale matrix from the left, so scale acts
        // before rotation. With scale X 2, no rotation and translation (5, 0, 0), the point (1, 0,
        // 0) maps to (7, 0, 0).
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }

    /// <summary>
    /// A zero scale on any axis makes the matrix singular; identity is returned instead of the NaN
    /// values Invert leaves behind.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // With an unrotated parent at (10, 0, 0) scaled by 2, setting world X to 14 stores local X
        // 2.
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order
        // above. The setter cancels the parent's rotation with its inverse on the left. Nothing is
        // cached here: each read walks up to the root.
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>Product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : ParentScale() * _localScale;
    private Vector3 ParentScale() => _parent!.lossyScale;

    /// <summary>
    /// Setting it replaces the whole rotation using world Y as up, so an earlier roll is lost.
    /// </summary>
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Mathf.LookRotation(value, Vector3.UnitY); }
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale, and neither applies
    /// translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathf.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public void Translate(Vector3 delta) => localPosition += delta;
    /// <summary>
    /// Multiplying on the right turns about the object's own axes, whereas Translate moves along
    /// the parent's axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Mathf.Euler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Finds a child by name or by a "child/grandchild" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with the name and does not backtrack: if two children are
            // called "arm" and only the second has a "hand", "arm/hand" gives null.
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Counts a transform as its own child, which lets SetParent refuse self-parenting with the
        // same test as deeper cycles.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        if (newParent is not null && newParent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var go = gameObject;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values depend on the old parent chain, so they must be read before any link
        // changes.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var oldScene = go.scene;
        if (_parent is null) oldScene.RemoveRoot(go);
        else _parent.RemoveChild(this);
        if (newParent is null)
        {
            go._scene = oldScene;
            oldScene.AddRoot(go);
            _parent = null;
        }
        else
        {
            // Only roots store a scene; the assignment of oldScene in the other branch makes a
            // detached child a root of the scene it was in.
            go._scene = null;
            SetParentInternal(newParent);
        }
        if (worldPositionStays)
        {
            var ps = _parent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local 3. The setters below then
            // solve rotation and position against the new parent.
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }
        // Needed when an object becomes a root without keeping its world pose, the one path on
        // which nothing above has marked it.
        MarkDirty();
        // A root has no parent that could switch it off, so it counts as having an active one.
        go.PropagateActive(_parent is null || _parent.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// A parent axis of about zero cannot be divided out, so the world value is kept rather than
    /// producing infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Links at the end of the child list and nothing more: the caller must already have removed
    /// this transform from its former parent or root list.
    /// </summary>
    internal void SetParentInternal(Transform p)
    {
        _parent = p;
        p._children.Add(this);
        p._hasChildren = true;
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        if (_parent is not null) { _parent.RemoveChild(this); _parent = null; }
    }

    internal void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Takes over the old transform's exact slot, so sibling order survives the swap. The old
        // one must still be in its parent's list, or the index is -1 and this throws.
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        _hasChildren = _children.Count != 0;
        old._children.Clear();
        old._hasChildren = false;
        MarkDirty();
    }

    private void RemoveChild(Transform child)
    {
        _children.Remove(child);
        _hasChildren = _children.Count != 0;
    }

    internal void MarkDirty()
    {
        // A dirty leaf has nothing left to flag. This also limits the hook: a leaf moved three
        // times without a matrix read calls OnTransformChanged at most once.
        if (_dirty && !_hasChildren) return;
        MarkTreeDirty();
    }

    // Apart from the check above, which every move makes and which stays small enough to inline.
    private void MarkTreeDirty()
    {
        // Flagged before the hook and before the children, so an override that reads the world
        // matrix gets the new one.
        _dirty = true;
        OnTransformChanged();
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// Runs in the middle of the parent's loop over its children, so an override must not add,
    /// remove or reorder siblings.
    /// </summary>
    internal virtual void OnTransformChanged() { }
}
