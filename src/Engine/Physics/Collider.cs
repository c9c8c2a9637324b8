using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A shape that physics queries hit, placed by its object's transform and filtered by its object's layer.
/// It takes part in queries while enabled on an active object in a loaded scene.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    [TemplateField] private bool _isTrigger;

    private Matrix4x4 _syncedMatrix;
    private long _syncedStamp = -1;
    private int _shapeVersion;

    // Bookkeeping of the physics world.
    internal long Sequence;
    internal bool Registered;
    internal int TreeSlot = -1;
    internal int AllIndex = -1;
    internal bool DirtyQueued;
    internal bool MovedQueued;
    internal Vector3 WorldMin;
    internal Vector3 WorldMax;

    /// <summary>A trigger is passed through by queries that do not collide with triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    protected override void OnEnable() => PhysicsWorld.Register(this);

    protected override void OnDisable() => PhysicsWorld.Unregister(this);

    void ITransformWatcher.TransformChanged() => PhysicsWorld.MarkMoved(this);

    /// <summary>Called by shape setters: the world shape is recomputed before the next query.</summary>
    private protected void ShapeChanged()
    {
        _shapeVersion++;
        PhysicsWorld.MarkDirty(this);
    }

    /// <summary>Changes when anything beyond the transform that shapes the collider changes.</summary>
    private protected virtual long ShapeStamp => _shapeVersion;

    /// <summary>Something beyond the transform changed the shape since it was last placed.</summary>
    internal bool ShapeStampChanged => ShapeStamp != _syncedStamp;

    /// <summary>Brings the cached world shape up to date with the transform; true when it changed.</summary>
    internal bool Refresh()
    {
        var m = Transform.LocalToWorldMatrix;
        var stamp = ShapeStamp;
        if (stamp == _syncedStamp && m == _syncedMatrix) return false;
        _syncedMatrix = m;
        _syncedStamp = stamp;
        ComputeWorldShape(m, out WorldMin, out WorldMax);
        return true;
    }

    /// <summary>Places the shape used by queries by the matrix and gives its world box.</summary>
    private protected abstract void ComputeWorldShape(in Matrix4x4 localToWorld, out Vector3 min, out Vector3 max);

    /// <summary>
    /// A ray (radius 0) or a swept sphere from <paramref name="origin"/> along the unit <paramref name="direction"/>
    /// meets the cached shape within <paramref name="maxT"/>. A start that already touches the shape is no hit.
    /// </summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal);

    /// <summary>The sphere touches or overlaps the cached shape.</summary>
    internal abstract bool Overlaps(Vector3 center, float radius);

    /// <summary>For round shapes (spheres, capsules): the segment of centres and the radius of the cached shape.</summary>
    internal virtual bool TryGetSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = Vector3.Zero;
        radius = 0;
        return false;
    }

    /// <summary>The physics body this collider moves with: the first on its object or above it; null when none.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the shape, as of the last physics step or query.</summary>
    public Bounds Bounds => Bounds.MinMax(WorldMin, WorldMax);

    /// <summary>The unit axes of a row-vector matrix and the scale along each.</summary>
    private protected static void Axes(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(rx.Length(), ry.Length(), rz.Length());
        x = scale.X > 0 ? rx / scale.X : Vector3.UnitX;
        y = scale.Y > 0 ? ry / scale.Y : Vector3.UnitY;
        z = scale.Z > 0 ? rz / scale.Z : Vector3.UnitZ;
    }

    /// <summary>The hit on a sphere-like surface: the contact nearest to the centre reached, and the normal from it.</summary>
    private protected static void SurfaceHit(Vector3 reached, Vector3 nearest, float surfaceRadius, out Vector3 point, out Vector3 normal)
    {
        normal = EngineMath.Normalized(reached - nearest);
        point = nearest + normal * surfaceRadius;
    }
}
