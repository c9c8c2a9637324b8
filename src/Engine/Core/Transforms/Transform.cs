using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. The world matrix is kept until
/// the transform or one of its parents changes: a write marks the transform and its children changed, once, and
/// tells whoever watches them (colliders).
/// </summary>
public partial class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // A changed transform's children are all changed too, so a mark stops at the first one already marked.
    private Matrix4x4 _localToWorld;
    private bool _changed = true;
    // The inverse of _localToWorld, made at the first ask after each new _localToWorld.
    private Matrix4x4 _worldToLocal;
    private bool _inverseStale = true;
    // The world position worked out with _localToWorld, as Position works it out.
    private Vector3 _position;
    private List<ITransformWatcher>? _watchers;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    // ---- local pose ----

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting where it stands already is no move (a follower that sets its place every frame).
            var moved = value != _localPosition;
            _localPosition = value;
            if (moved) MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.QuaternionToEuler(_localRotation);
        set
        {
            _localRotation = EngineMath.EulerToQuaternion(value);
            MarkChanged();
        }
    }

    // ---- world pose ----

    /// <summary>Row-vector matrix: a local point times this matrix is the world point. Kept until the transform or a parent changes.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_changed) return _localToWorld;
            var localPosition = LocalPosition;
            // Scale, then rotation, then translation, put together at once: the rotation's rows scaled, the position below.
            var r = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            var local = new Matrix4x4(
                r.M11 * s.X, r.M12 * s.X, r.M13 * s.X, 0,
                r.M21 * s.Y, r.M22 * s.Y, r.M23 * s.Y, 0,
                r.M31 * s.Z, r.M32 * s.Z, r.M33 * s.Z, 0,
                localPosition.X, localPosition.Y, localPosition.Z, 1);
            if (_parent is null)
            {
                _localToWorld = local;
                _position = localPosition;
            }
            else
            {
                var parent = _parent.LocalToWorldMatrix;
                _localToWorld = local * parent;
                _position = Vector3.Transform(localPosition, parent);
            }
            _changed = false;
            _inverseStale = true;
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            if (!_inverseStale) return _worldToLocal;
            _worldToLocal = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
            _inverseStale = false;
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (!_changed) return _position;
            return _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        }
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.QuaternionToEuler(Rotation);
        set => Rotation = EngineMath.EulerToQuaternion(value);
    }

    /// <summary>World scale, ignoring any skew that rotation under non-uniform scale brings.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The world +Z axis; setting it turns the object to look along the vector with world up kept as near +Y as it can.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EngineMath.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotation only: scale and position do not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            EngineLog.OwnError($"Cannot put '{Name}' under its own descendant '{parent.Name}'.");
            return;
        }
        var so = SceneObject;
        var wasInPlay = so.IsInPlay;
        var scene = so.Scene;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        DetachFromHierarchy();
        if (parent is null)
        {
            scene?.AddRoot(so);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            SceneObject.HierarchyChanged();
        }
        MarkChanged();

        if (worldPositionStays)
        {
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            Position = worldPos;
        }
        OnParentChanged();

        var nowInPlay = so.IsInPlay;
        if (wasInPlay && !nowInPlay) Lifecycle.Deactivate(so);
        else if (!wasInPlay && nowInPlay) Lifecycle.Activate(so);
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Called after the parent changed; rect transforms keep their anchored values.</summary>
    protected virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Finds a descendant by a path of child names ("a/b/c"), active or not. A path with a leading "/" starts at
    /// the root objects of the loaded scenes instead ("/Root/a": the first root named "Root", then its child "a").
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path[0] == '/') return FindFromRoots(path);
        return FindBelow(this, path);
    }

    private static Transform? FindFromRoots(string path)
    {
        var rest = path.AsSpan(1).TrimStart('/');
        var slash = rest.IndexOf('/');
        var rootName = slash < 0 ? rest : rest[..slash];
        if (rootName.Length == 0) return null;
        foreach (var root in SceneManager.AllRootObjects())
        {
            if (root.IsDestroyed || !rootName.SequenceEqual(root.Name)) continue;
            if (slash < 0) return root.Transform;
            var found = FindBelow(root.Transform, rest[(slash + 1)..].ToString());
            if (found is not null) return found;
        }
        return null;
    }

    private static Transform? FindBelow(Transform start, string path)
    {
        var current = start;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private List<Transform>? SiblingList() => _parent?._children;

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var siblings = SiblingList();
        if (siblings is null)
        {
            SceneObject.RootScene?.MoveRoot(SceneObject, index);
            return;
        }
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Appends a parentless, sceneless transform to <paramref name="parent"/>'s children, keeping local values.</summary>
    internal void AttachUnder(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        SceneObject.HierarchyChanged();
        MarkChanged();
    }

    /// <summary>Takes this transform out of its parent's children or its scene's roots.</summary>
    internal void DetachFromHierarchy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
            SceneObject.HierarchyChanged();
            MarkChanged();
        }
        else
        {
            SceneObject.RootScene?.RemoveRoot(SceneObject);
        }
    }

    /// <summary>A new transform of another kind takes this one's place and pose.</summary>
    internal void TakeOverFrom(Transform old)
    {
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _localPosition = old._localPosition;
        _parent = old._parent;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        old._parent = null;
        SceneObject.HierarchyChanged();
        LocalPosition = old.LocalPosition;
        _watchers = old._watchers;
        old._watchers = null;
        foreach (var c in _children) c.MarkChanged();
    }

    /// <summary>Copies the local pose of another transform (used by instantiation).</summary>
    internal virtual void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkChanged();
    }

    /// <summary>
    /// Marks the world pose of this transform and its children changed and tells their watchers, once until the
    /// world matrix is read again. Every setter of the pose and of the hierarchy calls it.
    /// </summary>
    private protected void MarkChanged()
    {
        if (_changed) return;
        _changed = true;
        if (_watchers is not null)
        {
            for (var i = 0; i < _watchers.Count; i++) _watchers[i].TransformChanged();
        }
        for (var i = 0; i < _children.Count; i++) _children[i].MarkChanged();
    }

    /// <summary>Tells <paramref name="watcher"/> of every later change of this transform's world pose.</summary>
    internal void AddWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>()).Add(watcher);

    internal void RemoveWatcher(ITransformWatcher watcher) => _watchers?.Remove(watcher);

    internal IReadOnlyList<Transform> Children => _children;
}

/// <summary>Told when a watched transform's world pose changes; the watcher reads the new pose when it needs it.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
