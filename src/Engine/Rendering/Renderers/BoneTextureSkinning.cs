using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Skins a mesh on the CPU from a bone texture, as the window does for GPU-skinning materials: a frame is
/// <c>pixelsPerFrame</c> pixels from the clip's first pixel, three pixels a bone, each a row (x, y, z, w) of the bone's
/// 3 × 4 skinning matrix (column vectors, translation in w). A cross-fade blends the previous clip's frame by its factor.
/// </summary>
public static class BoneTextureSkinning
{
    /// <summary>The shader property that marks a material as GPU-skinned: its bone texture.</summary>
    public const string BoneTextureProperty = "_GPUSkinning_TextureMatrix";
    public const string TextureSizeProperty = "_GPUSkinning_TextureSize_NumPixelsPerFrame";
    public const string FrameProperty = "_GPUSkinning_FrameIndex_PixelSegmentation";
    public const string CrossFadeProperty = "_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade";

    /// <summary>
    /// Writes <paramref name="source"/> posed at frame <paramref name="frame"/> (frame index, first pixel) into
    /// <paramref name="target"/>, in the mesh's own space; <paramref name="crossFade"/> (frame index, first pixel, factor)
    /// blends towards the previous clip's frame while its factor is below 1. Vertices without bone weights stay.
    /// </summary>
    public static void Skin(Mesh source, Texture2D bones, int pixelsPerFrame, Vector4 frame, Vector4? crossFade, Mesh target)
    {
        var vertices = source.VertexSpan;
        var normalsIn = source.NormalSpan;
        var weights = source.BoneWeightSpan;
        var boneCount = Math.Max(0, pixelsPerFrame / 3);
        var fade = crossFade is { } c && c.Z < 1 ? c : (Vector4?)null;
        // Each bone's matrix once per call, the previous clip's blended in while fading.
        var matrices = Scratch(ref s_matrices, boneCount);
        ReadFrame(bones, (int)frame.Y + (int)frame.X * pixelsPerFrame, matrices);
        if (fade is { } f)
        {
            var previous = Scratch(ref s_previous, boneCount);
            ReadFrame(bones, (int)f.Y + (int)f.X * pixelsPerFrame, previous);
            for (var b = 0; b < boneCount; b++) matrices[b] = previous[b] + (matrices[b] - previous[b]) * f.Z;
        }
        var positions = Scratch(ref s_positions, vertices.Length);
        var normals = normalsIn.Length == vertices.Length ? Scratch(ref s_normals, vertices.Length) : Span<Vector3>.Empty;
        var skinned = weights.Length == vertices.Length;
        for (var v = 0; v < vertices.Length; v++)
        {
            if (!skinned)
            {
                positions[v] = vertices[v];
                if (normals.Length > 0) normals[v] = normalsIn[v];
                continue;
            }
            var w = weights[v];
            var m = Weighted(matrices, w);
            positions[v] = Vector3.Transform(vertices[v], m);
            if (normals.Length > 0) normals[v] = EngineMath.Normalized(Vector3.TransformNormal(normalsIn[v], m));
        }
        if (target.VertexCount != vertices.Length)
        {
            target.Clear();
            target.IndexFormat = source.IndexFormat;
            target.SetVertices(positions);
            target.Triangles = source.Triangles;
            if (source.ColorSpan.Length == vertices.Length) target.Colors = source.Colors;
            if (source.UvSpan.Length == vertices.Length) target.Uv = source.Uv;
        }
        else
        {
            target.SetVertices(positions);
        }
        if (normals.Length > 0) target.SetNormals(normals);
    }

    [ThreadStatic, NoReset("scratch, filled before each use")] private static Matrix4x4[]? s_matrices;
    [ThreadStatic, NoReset("scratch, filled before each use")] private static Matrix4x4[]? s_previous;
    [ThreadStatic, NoReset("scratch, filled before each use")] private static Vector3[]? s_positions;
    [ThreadStatic, NoReset("scratch, filled before each use")] private static Vector3[]? s_normals;

    private static Span<T> Scratch<T>(ref T[]? buffer, int length)
    {
        if (buffer is null || buffer.Length < length) buffer = new T[Math.Max(length, 16)];
        return buffer.AsSpan(0, length);
    }

    private static void ReadFrame(Texture2D bones, int start, Span<Matrix4x4> matrices)
    {
        for (var b = 0; b < matrices.Length; b++)
        {
            var r0 = Pixel(bones, start + b * 3);
            var r1 = Pixel(bones, start + b * 3 + 1);
            var r2 = Pixel(bones, start + b * 3 + 2);
            // Rows of a column-vector matrix are the columns of System.Numerics' row-vector one.
            matrices[b] = new Matrix4x4(r0.X, r1.X, r2.X, 0, r0.Y, r1.Y, r2.Y, 0, r0.Z, r1.Z, r2.Z, 0, r0.W, r1.W, r2.W, 1);
        }
    }

    private static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> matrices, BoneWeight w)
    {
        var m = default(Matrix4x4);
        var total = 0f;
        Add(ref m, ref total, matrices, w.BoneIndex0, w.Weight0);
        Add(ref m, ref total, matrices, w.BoneIndex1, w.Weight1);
        Add(ref m, ref total, matrices, w.BoneIndex2, w.Weight2);
        Add(ref m, ref total, matrices, w.BoneIndex3, w.Weight3);
        return total == 0 ? Matrix4x4.Identity : m;
    }

    private static void Add(ref Matrix4x4 m, ref float total, ReadOnlySpan<Matrix4x4> matrices, int bone, float weight)
    {
        if (weight == 0 || (uint)bone >= (uint)matrices.Length) return;
        m += matrices[bone] * weight;
        total += weight;
    }

    private static Vector4 Pixel(Texture2D bones, int index)
    {
        if (index < 0 || index >= bones.Width * bones.Height) return Vector4.Zero;
        var c = bones.Texel(index % bones.Width, index / bones.Width);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

}
