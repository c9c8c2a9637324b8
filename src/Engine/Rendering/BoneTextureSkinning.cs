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
        var positions = target.VertexCount == vertices.Length ? target.Vertices : new Vector3[vertices.Length];
        var normals = normalsIn.Length == vertices.Length ? new Vector3[vertices.Length] : Array.Empty<Vector3>();
        var start = (int)frame.Y + (int)frame.X * pixelsPerFrame;
        var fade = crossFade is { } c && c.Z < 1 ? c : (Vector4?)null;
        var fadeStart = fade is { } f ? (int)f.Y + (int)f.X * pixelsPerFrame : 0;
        for (var v = 0; v < vertices.Length; v++)
        {
            if (weights.Length != vertices.Length)
            {
                positions[v] = vertices[v];
                if (normals.Length > 0) normals[v] = normalsIn[v];
                continue;
            }
            var w = weights[v];
            var m = Blend(bones, start, w);
            if (fade is { } cf) m = Lerp(Blend(bones, fadeStart, w), m, cf.Z);
            positions[v] = Vector3.Transform(vertices[v], m);
            if (normals.Length > 0) normals[v] = EngineMath.Normalized(Vector3.TransformNormal(normalsIn[v], m));
        }
        if (target.VertexCount != vertices.Length)
        {
            target.Clear();
            target.IndexFormat = source.IndexFormat;
            target.Vertices = positions;
            target.Triangles = source.Triangles;
            if (source.ColorSpan.Length == vertices.Length) target.Colors = source.Colors;
            if (source.UvSpan.Length == vertices.Length) target.Uv = source.Uv;
        }
        else
        {
            target.Vertices = positions;
        }
        if (normals.Length > 0) target.Normals = normals;
    }

    private static Matrix4x4 Blend(Texture2D bones, int start, BoneWeight w)
    {
        var m = default(Matrix4x4);
        Add(ref m, bones, start, w.BoneIndex0, w.Weight0);
        Add(ref m, bones, start, w.BoneIndex1, w.Weight1);
        Add(ref m, bones, start, w.BoneIndex2, w.Weight2);
        Add(ref m, bones, start, w.BoneIndex3, w.Weight3);
        return m.M44 == 0 ? Matrix4x4.Identity : m;
    }

    private static void Add(ref Matrix4x4 m, Texture2D bones, int start, int bone, float weight)
    {
        if (weight == 0) return;
        var r0 = Pixel(bones, start + bone * 3);
        var r1 = Pixel(bones, start + bone * 3 + 1);
        var r2 = Pixel(bones, start + bone * 3 + 2);
        // Rows of a column-vector matrix are the columns of System.Numerics' row-vector one.
        m.M11 += r0.X * weight; m.M21 += r0.Y * weight; m.M31 += r0.Z * weight; m.M41 += r0.W * weight;
        m.M12 += r1.X * weight; m.M22 += r1.Y * weight; m.M32 += r1.Z * weight; m.M42 += r1.W * weight;
        m.M13 += r2.X * weight; m.M23 += r2.Y * weight; m.M33 += r2.Z * weight; m.M43 += r2.W * weight;
        m.M44 += weight;
    }

    private static Vector4 Pixel(Texture2D bones, int index)
    {
        if (index < 0 || index >= bones.Width * bones.Height) return Vector4.Zero;
        var c = bones.Texel(index % bones.Width, index / bones.Width);
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    private static Matrix4x4 Lerp(Matrix4x4 a, Matrix4x4 b, float t) => a + (b - a) * t;
}
