/*
 * Keeps a world-space copy of a mesh's triangles and answers casts and overlap tests against it.
 * Collider.Refresh compares the matrix and ShapeStamp, and on a change calls ComputeWorldShape,
 * which rebuilds the vertices, indices, box and, for larger meshes, a tree over the triangles'
 * boxes. Cast and Overlaps hand a visitor to that tree, or loop over the triangles when there is
 * none. They see the state of the last refresh, not later edits to the mesh.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The triangles of a mesh as a collider. Rays and swept spheres hit the front faces only (clockwise as seen from
/// the side they face), so a ray from inside a closed mesh leaves it without a hit. Added to an object with a mesh
/// filter, it takes the filter's mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    private const int TreeThreshold = 16;

    [TemplateField] private Mesh? _sharedMesh;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private AabbTree? _tree;

    /// <summary>The mesh whose triangles collide; edits to it are picked up before the next query.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Fills only an empty field, so a mesh assigned beforehand wins over the filter's.
    /// </summary>
    protected override void OnWake()
    {
        if (_sharedMesh is null && GetComponent<MeshFilter>()?.Mesh is { } mesh) _sharedMesh = mesh;
    }

    /// <summary>
    /// The setter counter fills the high 32 bits and the mesh version the low ones, so a change in
    /// either alters the stamp. The uint cast stops the -1 of a missing or dead mesh from
    /// sign-extending over the counter.
    /// </summary>
    private protected override long ShapeStamp => (base.ShapeStamp << 32) | (uint)(_sharedMesh.IsAlive() ? _sharedMesh.Version : -1);

    private protected override void ComputeWorldShape(in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var mesh = _sharedMesh.IsAlive() ? _sharedMesh : null;
        var source = mesh is null ? ReadOnlySpan<Vector3>.Empty : mesh.VertexSpan;
        var triangles = mesh is null ? ReadOnlySpan<int>.Empty : mesh.TriangleSpan;
        // Inverted infinities let the first vertex set both corners.
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        var world = new Vector3[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            var v = Vector3.Transform(source[i], m);
            world[i] = v;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Without vertices the box would stay infinite and inverted, so it shrinks to the matrix's
        // translation.
        if (source.Length == 0) min = max = new Vector3(m.M41, m.M42, m.M43);

        _vertices = world;
        // A copy, because the swap below must not reach the mesh's own indices.
        _triangles = triangles.ToArray();
        // A mirroring transform turns clockwise into anticlockwise: swap two corners to keep the front faces.
        if (m.GetDeterminant() < 0)
        {
            for (var t = 0; t + 2 < _triangles.Length; t += 3) (_triangles[t + 1], _triangles[t + 2]) = (_triangles[t + 2], _triangles[t + 1]);
        }
        var count = _triangles.Length / 3;
        // Up to 16 triangles are tested one by one; 17 get a tree. The null also tells Cast and
        // Overlaps which path to take, so a tree from a larger mesh must not linger.
        if (count <= TreeThreshold)
        {
            _tree = null;
            return;
        }
        // One box per triangle, in index order, so the item number a visitor receives can go
        // straight to Corners.
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        for (var t = 0; t < count; t++)
        {
            var (a, b, c) = Corners(t);
            mins[t] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[t] = Vector3.Max(a, Vector3.Max(b, c));
        }
        _tree ??= new AabbTree();
        _tree.Build(mins, maxs);
    }

    private (Vector3 a, Vector3 b, Vector3 c) Corners(int triangle)
        => (_vertices[_triangles[triangle * 3]], _vertices[_triangles[triangle * 3 + 1]], _vertices[_triangles[triangle * 3 + 2]]);

    internal override bool Cast(Vector3 origin, Vector3 direction, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        t = 0;
        var visitor = new CastVisitor { Owner = this, Origin = origin, Direction = direction, Radius = radius, Best = -1 };
        // Shrinks to each nearer hit, so it ends as the distance of the best one.
        var reach = maxT;
        if (_tree is not null)
        {
            _tree.Raycast(origin, direction, radius, ref reach, ref visitor);
        }
        else
        {
            for (var i = 0; i < _triangles.Length / 3; i++) visitor.Visit(i, ref reach);
        }
        if (visitor.Best < 0) return false;
        t = reach;
        var (a, b, c) = Corners(visitor.Best);
        var reached = origin + direction * t;
        // A swept sphere may meet an edge or corner, so its normal runs from the contact to the
        // centre reached; a ray takes the face's normal.
        if (radius > 0)
        {
            point = ShapeMath.ClosestPointOnTriangle(reached, a, b, c);
            normal = EngineMath.Normalized(reached - point);
        }
        else
        {
            point = reached;
            normal = ShapeMath.TriangleNormal(a, b, c);
        }
        return true;
    }

    internal override bool Overlaps(Vector3 center, float radius)
    {
        var visitor = new OverlapVisitor { Owner = this, Center = center, Radius = radius };
        if (_tree is not null)
        {
            // The sphere's bounding box only picks candidates; Visit makes the exact distance
            // test.
            _tree.Overlap(center - new Vector3(radius), center + new Vector3(radius), ref visitor);
        }
        else
        {
            // Visit requires a limit by reference, but the overlap visitor ignores it.
            var unused = 0f;
            for (var i = 0; i < _triangles.Length / 3 && !visitor.Found; i++) visitor.Visit(i, ref unused);
        }
        return visitor.Found;
    }

    private struct CastVisitor : ITreeVisitor
    {
        public MeshCollider Owner;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Radius;
        public int Best;

        public void Visit(int item, ref float maxT)
        {
            var (a, b, c) = Owner.Corners(item);
            float t;
            if (Radius > 0)
            {
                // A triangle the sphere already touches at the start is not hit.
                if (Vector3.DistanceSquared(ShapeMath.ClosestPointOnTriangle(Origin, a, b, c), Origin) <= Radius * Radius) return;
                if (!ShapeMath.SweepSphereTriangle(Origin, Direction, a, b, c, Radius, maxT, out t)) return;
            }
            else if (!ShapeMath.RayTriangle(Origin, Direction, a, b, c, maxT, out t))
            {
                return;
            }
            // The first hit may lie exactly at the limit; later ones must be strictly nearer. With
            // a limit of 10, a hit at 10 is taken, a second at 10 is dropped, and one at 4
            // replaces it and lowers the limit to 4.
            if (Best >= 0 && t >= maxT) return;
            maxT = t;
            Best = item;
        }
    }

    private struct OverlapVisitor : ITreeVisitor
    {
        public MeshCollider Owner;
        public Vector3 Center;
        public float Radius;
        public bool Found;

        public void Visit(int item, ref float maxT)
        {
            // Keeps a later triangle that misses from overwriting a touch already found.
            if (Found) return;
            var (a, b, c) = Owner.Corners(item);
            // A distance equal to the radius counts as touching.
            Found = Vector3.DistanceSquared(ShapeMath.ClosestPointOnTriangle(Center, a, b, c), Center) <= Radius * Radius;
        }
    }
}
