/*
 * Checks how a Mesh is filled through its setter methods, how a Bounds box grows and turns, and
 * how a Transform reacts to a new forward direction. The mesh tests share one pattern: set data,
 * read the derived state, then try an argument or size that must be refused. Refusals come in two
 * kinds, exceptions for bad indices and a log entry for too many vertices. Rotated results are
 * compared through the tolerant comparer at the end, since sines and cosines leave small float
 * errors.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshBuildingTests : EngineTest
{
    [Fact]
    public void List_setters_fill_the_mesh_and_triangles_recompute_the_bounds()
    {
        var mesh = new Mesh("m");
        var vertices = new List<Vector3> { new(0, 0, 0), new(2, 1, 0), new(0, -3, 4) };
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, new List<Vector2> { Vector2.Zero, Vector2.One, Vector2.UnitX });
        mesh.SetTriangles(new List<int> { 0, 1, 2 }, 0);

        Assert.Equal(vertices, mesh.Vertices);
        Assert.Equal(new Vector2[] { Vector2.Zero, Vector2.One, Vector2.UnitX }, mesh.Uv);
        // No RecalculateBounds has run yet, so the box comes from SetTriangles. Each axis is taken
        // separately: the lowest Y is -3 and the highest Z is 4, both from the third vertex.
        Assert.Equal(new Vector3(0, -3, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2, 1, 4), mesh.Bounds.Max);

        // Refilling the vertices moves the box.
        vertices[2] = new Vector3(0, 0, 8);
        mesh.SetVertices(vertices);
        mesh.RecalculateBounds();
        // Bounds takes centre and size. The points now span (0,0,0) to (2,1,8), which gives centre
        // (1, 0.5, 4) and size (2, 1, 8).
        Assert.Equal(new Bounds(new Vector3(1, 0.5f, 4), new Vector3(2, 1, 8)), mesh.Bounds);

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new List<int> { 0, 1, 2 }, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(2, new List<Vector2>()));
        mesh.Clear();
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void Sixteen_bit_meshes_refuse_more_than_65536_vertices()
    {
        var mesh = new Mesh("big");
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        mesh.SetVertices(new Vector3[Mesh.MaxVertices16]);
        Assert.Equal(Mesh.MaxVertices16, mesh.VertexCount);

        // One vertex over the limit is logged instead of thrown, and the mesh keeps its earlier
        // 65536 vertices.
        mesh.SetVertices(new Vector3[Mesh.MaxVertices16 + 1]);
        Assert.Equal(Mesh.MaxVertices16, mesh.VertexCount);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("16-bit"));

        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(new Vector3[Mesh.MaxVertices16 + 1]);
        Assert.Equal(Mesh.MaxVertices16 + 1, mesh.VertexCount);
        // Narrowing is refused while the mesh holds 65537 vertices, so the format stays at 32
        // bits.
        mesh.IndexFormat = IndexFormat.UInt16;
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
    }

    [Fact]
    public void Bounds_grow_and_move_with_a_matrix()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // The box starts as -1 to 1 on each axis, so only its X maximum has to move.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        Assert.True(b.Contains(new Vector3(3, 1, 1)));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), Vector3.One)));

        // Row vectors apply the left matrix first, so the box turns about the origin and then
        // moves. Its half sizes (1, 0, 2) become (2, 0, 1) after the quarter turn. With the
        // factors swapped, the centre would land near (0, 0, -10).
        var turned = new Bounds(Vector3.Zero, new Vector3(2, 0, 4))
            .Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, turned.Center.X, 5);
        Assert.Equal(new Vector3(2, 0, 1), turned.Extents, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Setting_forward_turns_the_transform_to_look_along_it()
    {
        var t = new SceneObject("o").Transform;
        t.Forward = new Vector3(1, 0, 1);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward, new Vector3Comparer(1e-5f));
        Assert.Equal(Vector3.UnitY, t.Up, new Vector3Comparer(1e-5f));
        // A zero vector has no direction, so forward falls back to +Z instead of keeping the last
        // direction or becoming NaN.
        t.Forward = Vector3.Zero;
        Assert.Equal(Vector3.UnitZ, t.Forward, new Vector3Comparer(1e-5f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must hash alike, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
