using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>Reference frame of <see cref="Transform.Translate(Vector3, Space)"/> and <see cref="Transform.Rotate(Vector3, Space)"/>.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Position, rotation and scale of a scene object, its parent and its ordered children. World
/// matrices are cached and recomputed lazily. A change touches only the transform that changed: it
/// takes a new stamp of one clock shared by all transforms, and a cached world value is good while it
/// was computed after its own last change and after its parent's world value (which is checked first,
/// up to the root). Setting a value so costs the same however many children hang below, and a reader
/// visits only its own chain of parents. Matrices use the System.Numerics row-vector convention:
/// world = local * parent world. Subtypes (the UI's rect transform) may replace the local matrix.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    protected Vector3 m_LocalPosition = Vector3.Zero;
    protected Quaternion m_LocalRotation = Quaternion.Identity;
    protected Vector3 m_LocalScale = Vector3.One;

    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // The shared clock: every local change and every computed world value takes the next tick (main
    // thread only, as all scene work).
    private static long s_clock;
    // Tick of the last local change of any transform: world values computed after it are good as they are.
    private static long s_lastChange;
    // Tick of the last change of this transform's own values (local values, parent, take-over).
    private long _localStamp = ++s_clock;
    // Tick at which _localToWorld and _worldRotation were computed (0: never).
    private long _worldStamp;
    // _localMatrix holds ComputeLocalMatrix() of the current local values (base transforms only: a
    // subtype's local matrix may depend on more than these).
    private bool _localMatrixValid;
    private readonly bool _cachesLocalMatrix;
    // What a frame reads first, together: the world values, then the local matrix.
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localMatrix;
    // The inverse of the world matrix, made on first use (few transforms are asked for it).
    private Inverse? _inverse;

    private sealed class Inverse
    {
        // _worldStamp of the world matrix that Matrix inverts (0: none).
        public long Stamp;
        public Matrix4x4 Matrix = Matrix4x4.Identity;
    }

    public Transform()
    {
        _cachesLocalMatrix = GetType() == typeof(Transform);
    }

    /// <summary>
    /// Changes whenever this transform's world values may have changed, its own or a parent's values having
    /// been set since it was last read (physics re-reads moved colliders by it). Reading it works the world
    /// values out.
    /// </summary>
    internal long WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldStamp;
        }
    }

    /// <summary>
    /// Changes whenever the local position, rotation or scale of one of the children is set and whenever
    /// a child comes or goes: a reader of the children's local values can keep copies and read them again
    /// only after this changed.
    /// </summary>
    public int ChildrenLocalVersion { get; private set; }

    /// <summary>
    /// Changes whenever the local position, rotation or scale of any transform below this one is set and
    /// whenever one below it (or this one) gains, loses or reorders children: a reader of a whole subtree's
    /// local values can keep copies and read them again only after this changed.
    /// </summary>
    public int DescendantsLocalVersion { get; private set; }

    /// <summary>The local matrix (scale, then rotation, then translation) that the world matrix is composed from.</summary>
    public Matrix4x4 LocalMatrix => CachedLocalMatrix();

    // The local values changed: the parent's readers of its children's values must look again.
    private protected void LocalValuesChanged()
    {
        if (_parent is null) return;
        _parent.ChildrenLocalVersion++;
        for (var t = _parent; t is not null; t = t._parent) t.DescendantsLocalVersion++;
    }

    // A child came, went or moved among the others.
    private void ChildrenChanged()
    {
        ChildrenLocalVersion++;
        for (var t = this; t is not null; t = t._parent) t.DescendantsLocalVersion++;
    }

    /// <summary>Bumped whenever any transform's world values go stale.</summary>
    internal static int AnyWorldVersion;

    /// <summary>The parent, or null at the root. Setting it keeps the world values.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>Topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Set when the transform or one of its parents changed; the reader clears it.</summary>
    public bool HasChanged
    {
        get
        {
            if (_hasChanged) return true;
            for (var p = _parent; p is not null; p = p._parent)
            {
                if (p._localStamp > _changeClearedAt) return true;
            }
            return false;
        }
        set
        {
            _hasChanged = value;
            if (!value) _changeClearedAt = ++s_clock;
        }
    }

    private bool _hasChanged;
    // Tick at which HasChanged was last cleared: a parent changed after it sets it again.
    private long _changeClearedAt;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return _children[index];
    }

    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- local values ---------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            m_LocalPosition = value;
            LocalValuesChanged();
            InvalidateWorld();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            m_LocalRotation = Mathx.NormalizeSafe(value);
            LocalValuesChanged();
            InvalidateWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            LocalValuesChanged();
            InvalidateWorld();
        }
    }

    /// <summary>Local rotation as Euler degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(m_LocalRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>The Euler order tools show for this transform; the engine's own angles always use <see cref="EulerOrder.ZXY"/>.</summary>
    public EulerOrder RotationOrder { get; set; } = EulerOrder.ZXY;

    /// <summary>Local rotation as Euler degrees for rotations applied in <paramref name="order"/>.</summary>
    public Vector3 GetLocalEulerAngles(EulerOrder order) => Mathx.ToEuler(m_LocalRotation, order);

    /// <summary>Sets the local rotation from Euler degrees applied in <paramref name="order"/>.</summary>
    public void SetLocalEulerAngles(Vector3 euler, EulerOrder order) => LocalRotation = Mathx.Euler(euler, order);

    // ---- world values ---------------------------------------------------------------------

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _parent is null ? m_LocalScale : _parent.LossyScale * m_LocalScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            var inverse = _inverse ??= new Inverse();
            if (inverse.Stamp != _worldStamp)
            {
                if (!Matrix4x4.Invert(_localToWorld, out inverse.Matrix)) inverse.Matrix = Matrix4x4.Identity;
                inverse.Stamp = _worldStamp;
            }
            return inverse.Matrix;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Moves by <paramref name="translation"/> expressed in the axes of <paramref name="relativeTo"/> (world axes when null).</summary>
    public void Translate(Vector3 translation, Transform? relativeTo) =>
        Position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = m_LocalRotation * Mathx.AngleAxis(angle, axis);
        else Rotation = Mathx.AngleAxis(angle, axis) * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Mathx.AngleAxis(angle, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    // ---- hierarchy ------------------------------------------------------------------------

    /// <summary>True when this transform is <paramref name="parent"/> or below it.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>Child by name or by a path of names ("a/b/c"); ".." steps up.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            if (part == "..")
            {
                t = t._parent;
                if (t is null) return null;
                continue;
            }
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.Name == part && !c.Destroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: the scene root); with <paramref name="worldPositionStays"/> the world values are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (Destroyed) return;
        if (parent is not null && parent.Destroyed) parent = null;
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error("SetParent: '" + Name + "' cannot become a child of itself or of its own descendant '" + parent.Name + "'.");
            return;
        }
        SceneObject.NotifyBeforeParentChanged();
        if (Destroyed) return;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var old = _parent;
        var loop = EngineLoop.Require();
        if (old is null) loop.Roots.Remove(SceneObject);
        else
        {
            old._children.Remove(this);
            old.ChildrenChanged();
        }
        _parent = parent;
        if (parent is null) loop.Roots.Add(SceneObject);
        else
        {
            parent._children.Add(this);
            parent.ChildrenChanged();
        }
        InvalidateWorld();
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            LocalValuesChanged();
            Rotation = rot;
            Position = pos;
        }
        OnParentChanged(old);
        SceneObject.UpdateActive(parent is null || parent.SceneObject.ActiveInHierarchy);
        if (Destroyed) return;
        SceneObject.NotifyParentChanged();
        if (old is not null && !old.Destroyed) old.SceneObject.NotifyChildrenChanged();
        if (parent is not null && !parent.Destroyed) parent.SceneObject.NotifyChildrenChanged();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Index among the parent's children (or among the scene's root objects).</summary>
    public int GetSiblingIndex() => _parent is null ? EngineLoop.Require().Roots.IndexOf(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            var roots = EngineLoop.Require().Roots;
            roots.Remove(SceneObject);
            roots.Insert(Mathx.Clamp(index, 0, roots.Count), SceneObject);
            return;
        }
        var list = _parent._children;
        int current = list.IndexOf(this);
        index = Mathx.Clamp(index, 0, list.Count - 1);
        if (current == index) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent.ChildrenChanged();
        _parent.SceneObject.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the scene root, keeping world values.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    // ---- cache and extension points ---------------------------------------------------------

    /// <summary>The local matrix (scale, then rotation, then translation); a subtype may compute its own.</summary>
    protected virtual Matrix4x4 ComputeLocalMatrix() =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    /// <summary>Called after the parent changed (before activation and notices run).</summary>
    protected virtual void OnParentChanged(Transform? oldParent) { }

    /// <summary>Copies the local values of <paramref name="source"/>; subtypes copy their own fields too.</summary>
    protected internal virtual void CopyValuesFrom(Transform source)
    {
        m_LocalPosition = source.m_LocalPosition;
        m_LocalRotation = source.m_LocalRotation;
        m_LocalScale = source.m_LocalScale;
        RotationOrder = source.RotationOrder;
        LocalValuesChanged();
        InvalidateWorld();
    }

    /// <summary>This transform's own values changed: its world values and those of its subtree are stale.</summary>
    protected void InvalidateWorld()
    {
        _hasChanged = true;
        _localStamp = s_lastChange = ++s_clock;
        _localMatrixValid = false;
        AnyWorldVersion++;
    }

    // Works the world values out unless they were computed after this transform's last change and after
    // its parent's world values (made good first), or after the last change of any transform.
    private void EnsureWorld()
    {
        if (_worldStamp > s_lastChange) return;
        var parent = _parent;
        if (parent is null)
        {
            if (_worldStamp > _localStamp) return;
            _localToWorld = CachedLocalMatrix();
            _worldRotation = m_LocalRotation;
        }
        else
        {
            parent.EnsureWorld();
            if (_worldStamp > _localStamp && _worldStamp > parent._worldStamp) return;
            _localToWorld = CachedLocalMatrix() * parent._localToWorld;
            _worldRotation = parent._worldRotation * m_LocalRotation;
        }
        _worldStamp = ++s_clock;
    }

    private Matrix4x4 CachedLocalMatrix()
    {
        if (!_cachesLocalMatrix) return ComputeLocalMatrix();
        if (!_localMatrixValid)
        {
            _localMatrix = ComputeLocalMatrix();
            _localMatrixValid = true;
        }
        return _localMatrix;
    }

    /// <summary>Takes the place of <paramref name="old"/> (same object, parent slot and children).</summary>
    internal void TakeOver(Transform old)
    {
        CopyValuesFrom(old);
        _parent = old._parent;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
            _parent.ChildrenChanged();
        }
        _children.AddRange(old._children);
        foreach (var c in _children)
        {
            c._parent = this;
            // worked out under the old transform, whose local matrix may differ from this one's
            c.InvalidateWorld();
        }
        old._children.Clear();
        old.ChildrenChanged();
        ChildrenChanged();
        old._parent = null;
        InvalidateWorld();
    }

    /// <summary>Places a new, not yet active transform under <paramref name="parent"/> without notices.</summary>
    internal void AttachInitial(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        parent.ChildrenChanged();
        InvalidateWorld();
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.ChildrenChanged();
        }
        _parent = null;
    }
}
