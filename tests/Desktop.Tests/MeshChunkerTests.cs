/*
 * Checks how MeshChunker.Split turns a mesh with int indices into pieces with ushort indices. Grid
 * builds the input, giving vertices distinguishable attributes so that a mix-up shows. The tests
 * then cover a mesh that fits one piece, attributes of the wrong length, an empty triangle list,
 * and meshes over the vertex limit. In the last case the pieces are resolved back to positions and
 * compared with the input triangles, whose winding Split reverses.
 */
using System.Numerics;
using Engine.Desktop;

namespace Desktop.Tests;

public sealed class MeshChunkerTests
{
    /// <summary>A grid of quads in XY: (size + 1)² vertices, 2·size² triangles.</summary>
    private static (Vector3[] v, Vector3[] n, Vector2[] uv, int[] t) Grid(int size)
    {
        var row = size + 1;
        var v = new Vector3[row * row];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            v[i] = new Vector3(i % row, i / row, 0);
            // The normal differs for each vertex and is not of unit length; it serves as a tag
            // that shows which vertex it came from.
            n[i] = new Vector3(0, 0, -1 - i);
            uv[i] = new Vector2(i, -i);
        }
        var t = new List<int>();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Lower left vertex of the quad. With size 2, row is 3, so x = 1, y = 1 gives 4
                // and the triangles 4, 7, 8 and 4, 8, 5.
                var bl = y * row + x;
                t.AddRange(new[] { bl, bl + row, bl + row + 1, bl, bl + row + 1, bl + 1 });
            }
        }
        return (v, n, uv, t.ToArray());
    }

    [Fact]
    public void A_small_mesh_is_one_piece_with_every_triangle_reversed()
    {
        var (v, n, uv, t) = Grid(2);
        var chunk = Assert.Single(MeshChunker.Split(v, n, uv, t));

        Assert.Equal(v, chunk.Vertices);
        Assert.Equal(n, chunk.Normals);
        Assert.Equal(uv, chunk.Uv);
        var expected = new List<ushort>();
        // Swapping the second and third index reverses the winding and keeps the first corner: 0,
        // 3, 4 becomes 0, 4, 3.
        for (var i = 0; i < t.Length; i += 3) expected.AddRange(new[] { (ushort)t[i], (ushort)t[i + 2], (ushort)t[i + 1] });
        Assert.Equal(expected, chunk.Indices);
    }

    [Fact]
    public void Attributes_without_one_value_per_vertex_are_left_out_and_no_triangles_means_no_pieces()
    {
        var (v, n, uv, t) = Grid(1);
        // Two normals for four vertices: the normals are dropped as a whole, while the complete
        // texture coordinates stay.
        var chunk = Assert.Single(MeshChunker.Split(v, n[..2], uv, t));
        Assert.Empty(chunk.Normals);
        Assert.Equal(uv, chunk.Uv);

        Assert.Empty(MeshChunker.Split(v, n, uv, ReadOnlySpan<int>.Empty));
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(7, 10)]
    [InlineData(260, MeshChunker.MaxVertices)]
    public void Large_meshes_split_into_pieces_that_keep_every_triangle(int gridSize, int maxVertices)
    {
        var (v, n, uv, t) = Grid(gridSize);
        // Guards the test data: a grid of 3 has 16 vertices against a limit of 4. If the mesh
        // fitted the limit, nothing would need splitting.
        Assert.True(v.Length > maxVertices);

        var colors = v.Select(p => new Engine.Color(p.X, p.Y, p.Z, 1)).ToArray();
        var chunks = MeshChunker.Split(v, n, uv, t, maxVertices, colors);

        Assert.True(chunks.Count > 1);
        var rebuilt = new List<(Vector3, Vector3, Vector3)>();
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.Vertices.Length, 3, maxVertices);
            Assert.All(chunk.Indices, i => Assert.InRange(i, 0, chunk.Vertices.Length - 1));
            for (var i = 0; i < chunk.Vertices.Length; i++)
            {
                // Normals and texture coordinates travel with their vertex.
                var source = Array.IndexOf(v, chunk.Vertices[i]);
                Assert.Equal(n[source], chunk.Normals[i]);
                Assert.Equal(uv[source], chunk.Uv[i]);
                Assert.Equal(colors[source], chunk.Colors[i]);
                // Array.IndexOf searches linearly, so for the big grid only the first vertex of
                // each piece is checked.
                if (gridSize > 10) break;
            }
            // Indices count within their own piece, so triangles are compared by position. The
            // lists must also agree in order, which means that pieces and their triangles follow
            // the input order.
            for (var i = 0; i < chunk.Indices.Length; i += 3)
                rebuilt.Add((chunk.Vertices[chunk.Indices[i]], chunk.Vertices[chunk.Indices[i + 1]], chunk.Vertices[chunk.Indices[i + 2]]));
        }
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < t.Length; i += 3) expected.Add((v[t[i]], v[t[i + 2]], v[t[i + 1]]));
        Assert.Equal(expected, rebuilt);
    }
}
