using System.Numerics;
using RotationMath = Engine.Math.Rotation;
using Engine.Runtime;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. Matrices are
/// System.Numerics matrices (points transform as <c>Vector3.Transform(p, m)</c>); read as
/// column-vector matrices they are the transposes, which is also their GL memory layout.
/// World values are cached and recomputed only after something above or here changed.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // The world rotation is worked out when read: bones posed each frame only need matrices.
    private bool _worldRotationStale;
    private bool _worldDirty = true;
    private bool _hasChanged = true;
    // Every child is dirty, changed and marked the same way: a move marks no descendant again.
    private bool _subtreeMarked;

    /// <summary>Slot in the world's root list while this is a root, else -1.</summary>
    internal int RootSlot = -1;

    /// <summary>Set whenever this transform or one above it changes; cleared only by its users.</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (!value) UnmarkParents();
        }
    }

    /// <summary>Bumped when this transform's own local values change (batchers tell a move of a parent apart).</summary>
    internal int LocalVersion;

    /// <summary>Bumped when the local values of any direct child change.</summary>
    internal int ChildVersion;

    /// <summary>Bumped by every reparenting, sibling move or activation anywhere (batchers trust their walk until then).</summary>
    internal static int HierarchyStamp;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Transform child index {index} out of range (0..{_children.Count - 1}).");
        return _children[index];
    }

    // ---- local values -------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = NormalizeSafe(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Local rotation as Euler angles (Z, then X, then Y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => RotationMath.ToEuler(_localRotation);
        set => LocalRotation = RotationMath.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = NormalizeSafe(rotation);
        Changed();
    }

    // ---- world values -------------------------------------------------------------------

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Changed();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => WorldRotation();
        set
        {
            Quaternion v = NormalizeSafe(value);
            _localRotation = _parent is null ? v : NormalizeSafe(Quaternion.Inverse(_parent.Rotation) * v);
            Changed();
        }
    }

    /// <summary>World rotation as Euler angles (Z, then X, then Y), each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => RotationMath.ToEuler(Rotation);
        set => Rotation = RotationMath.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// World scale as a vector. Exact for chains of rotations and scales without skew; with a
    /// rotated child under a non-uniformly scaled parent it is the closest axis-aligned reading.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            Quaternion inv = Quaternion.Conjugate(WorldRotation());
            Vector3 ax = Vector3.Transform(new Vector3(_localToWorld.M11, _localToWorld.M12, _localToWorld.M13), inv);
            Vector3 ay = Vector3.Transform(new Vector3(_localToWorld.M21, _localToWorld.M22, _localToWorld.M23), inv);
            Vector3 az = Vector3.Transform(new Vector3(_localToWorld.M31, _localToWorld.M32, _localToWorld.M33), inv);
            return new Vector3(ax.X, ay.Y, az.Z);
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    // ---- matrices and conversions -------------------------------------------------------

    /// <summary>Local TRS of this transform alone: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    /// <summary>Inverse of <see cref="LocalToWorldMatrix"/>, built from the inverse TRS chain (a zero scale maps to zero).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4 inv = Matrix4x4.CreateTranslation(-_localPosition)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_localRotation))
                * Matrix4x4.CreateScale(SafeInverse(_localScale));
            return _parent is null ? inv : _parent.WorldToLocalMatrix * inv;
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>Rotates a direction into world space (scale is ignored, length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Rotates and scales a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        if (_parent is not null) point = _parent.InverseTransformPoint(point);
        Vector3 p = Vector3.Transform(point - _localPosition, Quaternion.Conjugate(_localRotation));
        return p * SafeInverse(_localScale);
    }

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        if (_parent is not null) vector = _parent.InverseTransformVector(vector);
        return Vector3.Transform(vector, Quaternion.Conjugate(_localRotation)) * SafeInverse(_localScale);
    }

    // ---- hierarchy ----------------------------------------------------------------------

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for a root). By default the world
    /// pose stays; with <paramref name="worldPositionStays"/> false the local values stay instead.
    /// A parent inside this transform's own subtree is refused with a logged error.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent is not null && parent.IsDestroyed) throw new MissingEngineObjectException(parent.GetType().Name, parent.Name);
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Application.ReportLog($"SetParent: '{parent.Name}' is '{Name}' or one of its children; the parent was not changed.", "", LogType.Error);
            return;
        }
        SceneObject so = SceneObject;
        if (parent is not null && (parent.SceneObject.World != so.World || parent.SceneObject.IsDying))
        {
            Application.ReportLog($"SetParent: '{parent.Name}' cannot take children now; the parent of '{Name}' was not changed.", "", LogType.Error);
            return;
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        object? layout = BeforeParentChange(worldPositionStays);
        Detach();
        Attach(parent, -1);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = NormalizeSafe(Quaternion.Inverse(parent.Rotation) * worldRot);
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }
        Changed();
        AfterParentChange(layout);
        HierarchyStamp++;
        so.World.OnHierarchyChanged(so);
    }

    /// <summary>What a subclass keeps across a parent change (rectangles keep their anchored layout).</summary>
    internal virtual object? BeforeParentChange(bool worldPositionStays) => null;

    internal virtual void AfterParentChange(object? state)
    {
    }

    /// <summary>True when this is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return SceneObject.World.RootIndexOf(this);
    }

    /// <summary>Moves this transform among its siblings; the index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        HierarchyStamp++;
        if (_parent is null)
        {
            SceneObject.World.MoveRoot(this, index);
            return;
        }
        List<Transform> list = _parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Child by path of names separated by '/' ("a/b"), inactive children included; null when missing.</summary>
    public Transform? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform current = this;
        // Walks the path by spans: no part strings, no enumerator boxing.
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            List<Transform> children = current._children;
            for (int i = 0; i < children.Count; i++)
            {
                if (part.SequenceEqual(children[i].SceneObject.Name))
                {
                    next = children[i];
                    break;
                }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Appends this transform and everything below it, depth first, self first, children in
    /// order. Without <paramref name="includeInactive"/> inactive objects and their subtrees are skipped.
    /// </summary>
    public void GetDepthFirst(List<Transform> results, bool includeInactive = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !SceneObject.ActiveInHierarchy) return;
        results.Add(this);
        foreach (Transform child in _children) child.GetDepthFirst(results, includeInactive);
    }

    /// <summary>Enumerates the subtree depth first, self first (allocates; use the list form in hot code).</summary>
    public IEnumerable<Transform> DepthFirst(bool includeInactive = true)
    {
        var list = new List<Transform>();
        GetDepthFirst(list, includeInactive);
        return list;
    }

    // ---- internals ----------------------------------------------------------------------

    internal void Detach()
    {
        HierarchyStamp++;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (RootSlot >= 0)
        {
            SceneObject.World.RemoveRoot(this);
        }
    }

    internal void Attach(Transform? parent, int index)
    {
        HierarchyStamp++;
        _parent = parent;
        UnmarkParents();
        if (parent is null)
        {
            SceneObject.World.AddRoot(this);
        }
        else if (index < 0 || index >= parent._children.Count)
        {
            parent._children.Add(this);
        }
        else
        {
            parent._children.Insert(index, this);
        }
    }

    /// <summary>Takes over hierarchy place and local values of the transform it replaces.</summary>
    internal void TakeOver(Transform old)
    {
        HierarchyStamp++;
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            // By reference: the list's own search builds the type's default comparer by reflection the first time.
            List<Transform> siblings = _parent._children;
            int i = 0;
            while (!ReferenceEquals(siblings[i], old)) i++;
            siblings[i] = this;
            UnmarkParents();
        }
        else if (old.RootSlot >= 0)
        {
            SceneObject.World.ReplaceRoot(old, this);
        }
        foreach (Transform child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        old._parent = null;
        Changed();
    }

    private void Changed()
    {
        if (IsDestroyed) return;
        LocalVersion++;
        if (_parent is not null) _parent.ChildVersion++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _worldDirty = true;
        _hasChanged = true;
        if (_subtreeMarked) return;
        _subtreeMarked = true;
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>This transform is clean, unchanged or new: the parents can no longer skip marking it.</summary>
    private void UnmarkParents()
    {
        for (Transform? p = _parent; p is not null && p._subtreeMarked; p = p._parent) p._subtreeMarked = false;
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
        }
        else
        {
            _parent.UpdateWorld();
            _localToWorld = local * _parent._localToWorld;
        }
        _worldRotationStale = true;
        _worldDirty = false;
        UnmarkParents();
    }

    private Quaternion WorldRotation()
    {
        UpdateWorld();
        if (_worldRotationStale)
        {
            _worldRotation = _parent is null ? _localRotation : NormalizeSafe(_parent.WorldRotation() * _localRotation);
            _worldRotationStale = false;
        }
        return _worldRotation;
    }

    private static Quaternion NormalizeSafe(Quaternion q)
    {
        // One length for the test and the division: the same quotients as a normalize after the length.
        float len = q.Length();
        return len > 1e-12f && float.IsFinite(len) ? (q.AsVector4() / len).AsQuaternion() : Quaternion.Identity;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector3 SafeInverse(Vector3 s) => new(s.X == 0f ? 0f : 1f / s.X, s.Y == 0f ? 0f : 1f / s.Y, s.Z == 0f ? 0f : 1f / s.Z);
}
