/*
 * Turns the JSON text of a mesh into a Mesh. Read parses the bytes, pulls each number list out
 * through Floats, which checks that it divides into whole groups, and packs the groups into
 * vectors, colours, bone weights or matrices. The Mesh setters then check counts and indices
 * against the vertices already set, so the vertices go in first. Nothing is shared between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Meshes stored as ".mesh" documents: <c>{"vertices": [x, y, z, ...], "triangles": [i, ...], "normals": [...],
/// "uv": [u, v, ...], "colors": [r, g, b, a, ...], "boneWeights": [bone, weight, bone, weight, bone, weight, bone,
/// weight, ...], "bindposes": [16 numbers, ...]}</c>, every list but the vertices optional. A vertex's bone weights
/// are four bone and weight pairs (unused ones with weight 0); a bind pose is a row-vector matrix, row by row.
/// </summary>
internal static class MeshDocument
{
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <exception cref="InvalidDataException">The document is malformed.</exception>
    public static Mesh Read(string name, ReadOnlySpan<byte> json)
    {
        try
        {
            // Parse takes memory rather than a span, hence the copy. The elements are valid only
            // until doc is disposed, so the values are read into arrays before returning.
            using var doc = JsonDocument.Parse(json.ToArray(), s_json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a mesh is a JSON object");
            var mesh = new Mesh(name);
            var v = Floats(root, "vertices", 3);
            // Must come before the vertices are set: under 16-bit indices the setter logs an error
            // and keeps the mesh empty. 65,536 vertices still fit; 65,537 switch to 32-bit.
            if (v.Length / 3 > Mesh.MaxVertices16) mesh.IndexFormat = IndexFormat.UInt32;
            mesh.Vertices = Enumerable.Range(0, v.Length / 3).Select(i => new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2])).ToArray();
            if (root.TryGetProperty("normals", out _))
            {
                var n = Floats(root, "normals", 3);
                mesh.Normals = Enumerable.Range(0, n.Length / 3).Select(i => new Vector3(n[3 * i], n[3 * i + 1], n[3 * i + 2])).ToArray();
            }
            if (root.TryGetProperty("uv", out _))
            {
                var u = Floats(root, "uv", 2);
                mesh.Uv = Enumerable.Range(0, u.Length / 2).Select(i => new Vector2(u[2 * i], u[2 * i + 1])).ToArray();
            }
            if (root.TryGetProperty("colors", out _))
            {
                var c = Floats(root, "colors", 4);
                mesh.Colors = Enumerable.Range(0, c.Length / 4).Select(i => new Color(c[4 * i], c[4 * i + 1], c[4 * i + 2], c[4 * i + 3])).ToArray();
            }
            if (root.TryGetProperty("boneWeights", out _))
            {
                var w = Floats(root, "boneWeights", 8);
                // Bone indices arrive as floats in the shared list, and the cast drops any
                // fraction. Vertex 1 takes numbers 8 to 15.
                mesh.BoneWeights = Enumerable.Range(0, w.Length / 8).Select(i => new BoneWeight
                {
                    BoneIndex0 = (int)w[8 * i], Weight0 = w[8 * i + 1], BoneIndex1 = (int)w[8 * i + 2], Weight1 = w[8 * i + 3],
                    BoneIndex2 = (int)w[8 * i + 4], Weight2 = w[8 * i + 5], BoneIndex3 = (int)w[8 * i + 6], Weight3 = w[8 * i + 7],
                }).ToArray();
            }
            if (root.TryGetProperty("bindposes", out _))
            {
                var b = Floats(root, "bindposes", 16);
                mesh.Bindposes = Enumerable.Range(0, b.Length / 16).Select(i => new Matrix4x4(
                    b[16 * i], b[16 * i + 1], b[16 * i + 2], b[16 * i + 3], b[16 * i + 4], b[16 * i + 5], b[16 * i + 6], b[16 * i + 7],
                    b[16 * i + 8], b[16 * i + 9], b[16 * i + 10], b[16 * i + 11], b[16 * i + 12], b[16 * i + 13], b[16 * i + 14], b[16 * i + 15])).ToArray();
            }
            // The setter rejects a count that is not a multiple of 3 and any index outside the
            // vertices.
            if (root.TryGetProperty("triangles", out var t)) mesh.Triangles = t.EnumerateArray().Select(e => e.GetInt32()).ToArray();
            return mesh;
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Adds the mesh name and keeps the cause. An InvalidDataException raised above does
            // not match the filter and passes through unchanged.
            throw new InvalidDataException($"mesh '{name}': {ex.Message}", ex);
        }
    }

    private static float[] Floats(JsonElement root, string name, int group)
    {
        // A missing list throws KeyNotFoundException, so Read tests for optional lists first. An
        // empty list passes; 7 numbers in groups of 3 do not.
        var f = root.GetProperty(name).EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (f.Length % group != 0) throw new InvalidDataException($"the {name} come in groups of {group}");
        return f;
    }
}
