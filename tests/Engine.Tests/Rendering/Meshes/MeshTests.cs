/*
 * Checks the geometry of the built-in primitives, the sharing of their cached meshes, and the
 * consistency rules of the Mesh property setters. The primitive tests work from outside, using
 * only vertices, normals and indices, so they hold for whatever way the shapes are generated. The
 * setter tests show that vertices come first: normals, UVs and triangles are validated against the
 * current vertex count. Arrays are copied on the way in and out, and the version number tells
 * users of a mesh that it changed.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests : EngineTest
{
    /// <summary>
    /// The cube has 4 vertices for each of its 6 faces, so corners are not shared between faces
    /// with different normals. The sphere's 17 * 33 is 561 vertices and its 2 * 32 * 15 is 960
    /// triangles. The plane's 121 vertices are an 11 by 11 grid, giving 10 * 10 cells of two
    /// triangles.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12)]
    [InlineData(PrimitiveType.Sphere, 17 * 33, 2 * 32 * 15)]
    [InlineData(PrimitiveType.Plane, 121, 200)]
    public void Primitives_are_well_formed_with_clockwise_front_faces(PrimitiveType type, int vertexCount, int triangleCount)
    {
        var mesh = Mesh.CreatePrimitive(type);
        // Read once into locals, because writes to a returned array do not reach the mesh and the
        // loop below would otherwise go through the property for each corner.
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;

        Assert.Equal(type.ToString(), mesh.Name);
        Assert.Equal(vertexCount, v.Length);
        Assert.Equal(vertexCount, n.Length);
        Assert.Equal(vertexCount, mesh.Uv.Length);
        Assert.Equal(triangleCount * 3, t.Length);
        Assert.All(n, normal => Assert.Equal(1f, normal.Length(), 4));
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The sum is not normalised, as only the sign of its dot product with the face normal
            // matters.
            var outward = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // Left-handed and clockwise seen from outside: the formula cross product points outwards.
            var cross = Vector3.Cross(b - a, c - a);
            // Tested before the direction, so that a triangle without area gets its own message
            // instead of being reported as facing inwards.
            Assert.True(cross.Length() > 1e-6f, $"triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(cross, outward) > 0, $"triangle {i / 3} of the {type} faces inwards");
        }
    }

    [Fact]
    public void Primitive_shapes_have_their_sizes()
    {
        var cube = Mesh.CreatePrimitive(PrimitiveType.Cube).Vertices;
        // A point lies on the surface of a unit cube exactly when its largest absolute coordinate
        // is 0.5.
        Assert.All(cube, p => Assert.Equal(0.5f, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))), 5));
        // The 24 vertices fall on 8 corners, three at each, one for every face that meets there.
        Assert.Equal(8, cube.Distinct().Count());

        var sphere = Mesh.CreatePrimitive(PrimitiveType.Sphere);
        Assert.All(sphere.Vertices, p => Assert.Equal(0.5f, p.Length(), 5));
        Assert.Contains(sphere.Vertices, p => p.Y == 0.5f);
        Assert.Contains(sphere.Vertices, p => p.Y == -0.5f);

        var plane = Mesh.CreatePrimitive(PrimitiveType.Plane);
        Assert.All(plane.Vertices, p => Assert.Equal(0f, p.Y));
        Assert.Equal(-5f, plane.Vertices.Min(p => p.X));
        Assert.Equal(5f, plane.Vertices.Max(p => p.Z));
        Assert.All(plane.Normals, nn => Assert.Equal(Vector3.UnitY, nn));
    }

    [Fact]
    public void Shared_primitives_are_one_instance_until_destroyed()
    {
        var first = PrimitiveMeshes.GetShared(PrimitiveType.Cube);
        Assert.Same(first, PrimitiveMeshes.GetShared(PrimitiveType.Cube));
        Assert.NotSame(first, Mesh.CreatePrimitive(PrimitiveType.Cube));

        // The cache must notice that its mesh was destroyed. Handing out the same instance again
        // would give callers a dead object.
        EngineObject.DestroyImmediate(first);
        var second = PrimitiveMeshes.GetShared(PrimitiveType.Cube);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void Setters_refuse_inconsistent_geometry_and_keep_the_old_values()
    {
        var mesh = new Mesh("m") { Vertices = new Vector3[3] };
        // With three vertices, valid indices are 0 to 2. The refused arrays are, in turn, not a
        // multiple of three long, past the last vertex, and negative.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, -1, 2 });
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[2]);
        Assert.Throws<ArgumentException>(() => mesh.Uv = new Vector2[4]);

        mesh.Triangles = new[] { 0, 1, 2 };
        // Shrinking to two vertices would leave index 2 pointing at nothing, so the old three
        // stay.
        Assert.Throws<ArgumentException>(() => mesh.Vertices = new Vector3[2]);
        Assert.Equal(3, mesh.VertexCount);

        mesh.Normals = new Vector3[3];
        // Growing is allowed because the triangles still fit, but three normals no longer match
        // four vertices and are dropped.
        mesh.Vertices = new Vector3[4];
        Assert.Empty(mesh.Normals);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
    }

    [Fact]
    public void Arrays_are_copied_and_every_change_moves_the_version()
    {
        var source = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var mesh = new Mesh { Vertices = source };
        source[0] = Vector3.One;
        // This writes into the array the getter returned, while the line before wrote into the
        // caller's array. Neither may show up in the mesh.
        mesh.Vertices[1] = Vector3.One;
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, mesh.Vertices);

        var version = mesh.Version;
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.True(mesh.Version > version);
        version = mesh.Version;
        // Clear moves the version forward as well; resetting it could make an emptied mesh look
        // unchanged.
        mesh.Clear();
        Assert.True(mesh.Version > version);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
    }
}
