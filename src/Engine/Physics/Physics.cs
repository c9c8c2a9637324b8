using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Queries against the colliders of the loaded scenes: rays, swept spheres and sphere overlaps, filtered by a
/// layer mask and by how they treat triggers. Distances are along the unit direction of the query; a query whose
/// start already touches a collider does not hit that collider. Main thread only.
/// </summary>
/// <remarks>
/// Colliders added, enabled, disabled or reshaped are seen by the next query. Moved transforms are picked up once
/// per frame, at the frame's first query; a collider moved after that in the same frame is found where it was
/// until <see cref="SyncTransforms"/> is called (or <see cref="AutoSyncTransforms"/> is on, which checks every
/// collider before every query).
/// </remarks>
public static partial class Physics
{
    /// <summary>The mask bit of layer 2, whose objects ordinary rays pass through.</summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycastLayer;

    /// <summary>Every layer but layer 2: −5.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    /// <summary>Whether queries that use the global setting hit triggers; true unless set.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>When set, every query first checks every collider's transform; off unless set.</summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>Makes the next query pick up every transform moved since the last check.</summary>
    public static void SyncTransforms() => PhysicsWorld.RequestSync();

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => First(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>; among hits at one distance, the collider enabled first.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => First(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => First(ray.Origin, ray.Direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>Every collider the ray hits, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => All(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => All(ray.Origin, ray.Direction, 0f, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The hits of <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> written into
    /// <paramref name="results"/>, nearest first; when more colliders lie on the ray than the buffer holds, the
    /// nearest ones are kept. Returns how many were written; the rest of the buffer is left as it was.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => IntoBuffer(ray.Origin, ray.Direction, 0f, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => IntoBuffer(origin, direction, 0f, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- swept spheres ----

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/> along
    /// <paramref name="direction"/>; the distance is how far the centre travelled, the point lies on the collider.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => First(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => First(ray.Origin, ray.Direction, radius, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => All(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => All(ray.Origin, ray.Direction, radius, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The hits of <see cref="SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggerInteraction)"/> written into
    /// <paramref name="results"/>, nearest first, the nearest kept when more than the buffer holds; returns how many.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => IntoBuffer(origin, direction, radius, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => IntoBuffer(ray.Origin, ray.Direction, radius, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    /// <summary>True when any collider touches or overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !IsFinite(position)) return false;
        PhysicsWorld.Prepare();
        var visitor = new OverlapVisitor { Filter = new Filter(layerMask, queryTriggerInteraction), Center = position, Radius = radius };
        PhysicsWorld.Overlap(position - new Vector3(radius), position + new Vector3(radius), ref visitor);
        return visitor.Found;
    }

    // ---- the work ----

    private static readonly List<(RaycastHit hit, long sequence)> s_scratch = new();

    private static readonly Comparison<(RaycastHit hit, long sequence)> s_byDistance = static (a, b) =>
    {
        var d = a.hit.Distance.CompareTo(b.hit.Distance);
        return d != 0 ? d : a.sequence.CompareTo(b.sequence);
    };

    private static bool Valid(Vector3 origin, ref Vector3 direction, float radius, float maxDistance)
    {
        direction = EngineMath.Normalized(direction);
        return direction != Vector3.Zero && maxDistance >= 0 && radius >= 0 && IsFinite(origin) && float.IsFinite(radius);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool First(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Valid(origin, ref direction, radius, maxDistance)) return false;
        PhysicsWorld.Prepare();
        return FirstPrepared(origin, direction, radius, maxDistance, layerMask, triggers, out hit);
    }

    /// <summary>The nearest hit of a valid query (unit direction) once the world is prepared; reads shared state only.</summary>
    private static bool FirstPrepared(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        var visitor = new FirstVisitor { Filter = new Filter(layerMask, triggers), Origin = origin, Direction = direction, Radius = radius };
        PhysicsWorld.Cast(origin, direction, radius, maxDistance, ref visitor);
        hit = visitor.Hit;
        return visitor.Hit.Collider is not null;
    }

    private static void Collect(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        s_scratch.Clear();
        PhysicsWorld.Prepare();
        var visitor = new AllVisitor { Filter = new Filter(layerMask, triggers), Origin = origin, Direction = direction, Radius = radius, Hits = s_scratch };
        PhysicsWorld.Cast(origin, direction, radius, maxDistance, ref visitor);
        s_scratch.Sort(s_byDistance);
    }

    private static RaycastHit[] All(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!Valid(origin, ref direction, radius, maxDistance)) return Array.Empty<RaycastHit>();
        Collect(origin, direction, radius, maxDistance, layerMask, triggers);
        var result = new RaycastHit[s_scratch.Count];
        for (var i = 0; i < result.Length; i++) result[i] = s_scratch[i].hit;
        s_scratch.Clear();
        return result;
    }

    private static int IntoBuffer(Vector3 origin, Vector3 direction, float radius, RaycastHit[] results, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Valid(origin, ref direction, radius, maxDistance)) return 0;
        Collect(origin, direction, radius, maxDistance, layerMask, triggers);
        var count = Math.Min(results.Length, s_scratch.Count);
        for (var i = 0; i < count; i++) results[i] = s_scratch[i].hit;
        s_scratch.Clear();
        return count;
    }

    /// <summary>The first collider other than <paramref name="exclude"/> that a swept sphere meets; for bodies that move themselves.</summary>
    internal static bool SphereCastExcluding(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Collider exclude, out RaycastHit hit)
    {
        hit = default;
        if (!Valid(origin, ref direction, radius, maxDistance)) return false;
        PhysicsWorld.Prepare();
        var visitor = new FirstVisitor { Filter = new Filter(layerMask, triggers, exclude), Origin = origin, Direction = direction, Radius = radius };
        PhysicsWorld.Cast(origin, direction, radius, maxDistance, ref visitor);
        hit = visitor.Hit;
        return visitor.Hit.Collider is not null;
    }

    private readonly struct Filter
    {
        private readonly int _mask;
        private readonly bool _hitTriggers;
        private readonly Collider? _exclude;

        public Filter(int mask, QueryTriggerInteraction triggers, Collider? exclude = null)
        {
            _exclude = exclude;
            _mask = mask;
            _hitTriggers = triggers switch
            {
                QueryTriggerInteraction.Ignore => false,
                QueryTriggerInteraction.Collide => true,
                _ => QueriesHitTriggers,
            };
        }

        public bool Accepts(Collider c)
            => !c.IsDestroyed && !ReferenceEquals(c, _exclude) && (_mask & (1 << c.SceneObject.Layer)) != 0 && (_hitTriggers || !c.IsTrigger);
    }

    private struct FirstVisitor : IColliderVisitor
    {
        public Filter Filter;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Radius;
        public RaycastHit Hit;
        private long _sequence;

        public void Visit(Collider collider, ref float maxT)
        {
            if (!Filter.Accepts(collider)) return;
            if (!collider.Cast(Origin, Direction, Radius, maxT, out var t, out var point, out var normal)) return;
            // Equal distances go to the collider enabled first.
            if (Hit.Collider is not null && (t > maxT || (t == maxT && collider.Sequence > _sequence))) return;
            Hit = new RaycastHit(point, normal, t, collider);
            _sequence = collider.Sequence;
            maxT = t;
        }
    }

    private struct AllVisitor : IColliderVisitor
    {
        public Filter Filter;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Radius;
        public List<(RaycastHit, long)> Hits;

        public void Visit(Collider collider, ref float maxT)
        {
            if (!Filter.Accepts(collider)) return;
            if (collider.Cast(Origin, Direction, Radius, maxT, out var t, out var point, out var normal))
                Hits.Add((new RaycastHit(point, normal, t, collider), collider.Sequence));
        }
    }

    private struct OverlapVisitor : IColliderVisitor
    {
        public Filter Filter;
        public Vector3 Center;
        public float Radius;
        public bool Found;

        public void Visit(Collider collider, ref float maxT)
        {
            if (!Found && Filter.Accepts(collider) && collider.Overlaps(Center, Radius)) Found = true;
        }
    }

    internal static void ResetForTests()
    {
        QueriesHitTriggers = true;
        AutoSyncTransforms = false;
        PhysicsWorld.ResetForTests();
        s_scratch.Clear();
    }
}
