/*
 * Prepares triangle geometry for drawing with 16-bit indices. Split checks its input and copies a
 * mesh that fits the limit into a single chunk; a larger one goes to SplitLarge, which fills chunk
 * after chunk in triangle order. Both paths swap the last two corners of each triangle to reverse
 * its winding. MeshCache uploads each resulting chunk as a mesh of its own.
 */
using System.Numerics;

namespace Engine.Desktop;

/// <summary>One piece of a mesh small enough for 16-bit indices, wound for OpenGL.</summary>
internal sealed record MeshChunk(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, ushort[] Indices)
{
    /// <summary>Per-vertex colours; empty when the mesh has none.</summary>
    public Color[] Colors { get; init; } = Array.Empty<Color>();
}

/// <summary>
/// Turns engine geometry into pieces OpenGL draws: at most <see cref="MaxVertices"/> vertices each, and every
/// triangle's winding reversed, since the engine's front faces are clockwise and OpenGL's counter-clockwise.
/// </summary>
internal static class MeshChunker
{
    /// <summary>
    /// 65536 vertices, since 16-bit indices run from 0 to 65535.
    /// </summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>Splits the geometry; normals, texture coordinates and colours are kept only when there is one per vertex.</summary>
    public static List<MeshChunk> Split(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<int> triangles, int maxVertices = MaxVertices, ReadOnlySpan<Color> colors = default)
    {
        var hasColors = colors.Length == vertices.Length && colors.Length > 0;
        // With fewer than three vertices a triangle might not fit even an empty piece. The check
        // comes before the early return, so a bad limit throws for an empty mesh too.
        if (maxVertices is < 3 or > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var hasNormals = normals.Length == vertices.Length;
        var hasUv = uv.Length == vertices.Length;
        var chunks = new List<MeshChunk>();
        // Integer division drops an incomplete last triangle: 8 indices give 2 triangles.
        var triangleCount = triangles.Length / 3;
        if (triangleCount == 0) return chunks;

        // Here the vertices keep their order and numbers, including those no triangle uses, so
        // indices only need narrowing.
        if (vertices.Length <= maxVertices)
        {
            var indices = new ushort[triangleCount * 3];
            for (var t = 0; t < triangleCount * 3; t += 3)
            {
                indices[t] = (ushort)triangles[t];
                indices[t + 1] = (ushort)triangles[t + 2];
                indices[t + 2] = (ushort)triangles[t + 1];
            }
            chunks.Add(new MeshChunk(vertices.ToArray(), hasNormals ? normals.ToArray() : Array.Empty<Vector3>(),
                hasUv ? uv.ToArray() : Array.Empty<Vector2>(), indices) { Colors = hasColors ? colors.ToArray() : Array.Empty<Color>() });
            return chunks;
        }

        // Spans are copied to arrays because the local functions in SplitLarge capture them, which
        // spans do not allow. Null stands for an absent attribute.
        SplitLarge(vertices.ToArray(), hasNormals ? normals.ToArray() : null, hasUv ? uv.ToArray() : null, hasColors ? colors.ToArray() : null,
            triangles.ToArray(), maxVertices, chunks);
        return chunks;
    }

    /// <summary>Fills pieces triangle by triangle, each source vertex copied once per piece.</summary>
    private static void SplitLarge(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Color[]? colors, int[] triangles, int maxVertices,
        List<MeshChunk> chunks)
    {
        // Maps a source vertex to its index in the current piece, -1 while it is not in it; the
        // used list is the inverse.
        var remap = new int[vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var pieceIndices = new List<ushort>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 2], c = triangles[t + 1];
            // Counts distinct vertices new to this piece, so a triangle 5, 5, 7 needs at most two.
            var needed = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            // Flushing before any corner is mapped keeps a triangle whole. With a limit of 4,
            // triangle 0, 1, 2 followed by 2, 3, 4 would need 5 vertices, so the second starts a
            // new piece and vertex 2 is copied again.
            if (used.Count + needed > maxVertices) Flush();
            pieceIndices.Add(Map(a));
            pieceIndices.Add(Map(b));
            pieceIndices.Add(Map(c));
        }
        // Emits the last, partly filled piece.
        Flush();

        ushort Map(int source)
        {
            if (remap[source] < 0)
            {
                remap[source] = used.Count;
                used.Add(source);
            }
            return (ushort)remap[source];
        }

        void Flush()
        {
            if (pieceIndices.Count == 0) return;
            var v = new Vector3[used.Count];
            var n = normals is null ? Array.Empty<Vector3>() : new Vector3[used.Count];
            var u = uv is null ? Array.Empty<Vector2>() : new Vector2[used.Count];
            var k = colors is null ? Array.Empty<Color>() : new Color[used.Count];
            for (var i = 0; i < used.Count; i++)
            {
                var s = used[i];
                v[i] = vertices[s];
                if (normals is not null) n[i] = normals[s];
                if (uv is not null) u[i] = uv[s];
                if (colors is not null) k[i] = colors[s];
                // Resets only the entries this piece touched, leaving the whole map at -1 for the
                // next piece without refilling it.
                remap[s] = -1;
            }
            chunks.Add(new MeshChunk(v, n, u, pieceIndices.ToArray()) { Colors = k });
            used.Clear();
            pieceIndices.Clear();
        }
    }
}
