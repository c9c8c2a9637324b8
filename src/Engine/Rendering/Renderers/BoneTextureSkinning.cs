using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;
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

    /// <summary>One mesh to pose: the arguments of <see cref="Skin"/>.</summary>
    public readonly record struct Pose(Mesh Source, Texture2D Bones, int PixelsPerFrame, Vector4 Frame, Vector4? CrossFade, Mesh Target);

    /// <summary>
    /// Writes <paramref name="source"/> posed at frame <paramref name="frame"/> (frame index, first pixel) into
    /// <paramref name="target"/>, in the mesh's own space; <paramref name="crossFade"/> (frame index, first pixel, factor)
    /// blends towards the previous clip's frame while its factor is below 1. Vertices without bone weights stay.
    /// </summary>
    public static void Skin(Mesh source, Texture2D bones, int pixelsPerFrame, Vector4 frame, Vector4? crossFade, Mesh target)
    {
        var pose = new Pose(source, bones, pixelsPerFrame, frame, crossFade, target);
        Prepare(pose);
        Write(pose, vectorised: true);
    }

    /// <summary>
    /// Poses every entry as <see cref="Skin"/> does, spread over the cores while the caller waits once they hold
    /// <see cref="ParallelFrom"/> vertices or more (fewer are posed on the caller's thread); each entry needs a target of
    /// its own. The list is not changed.
    /// </summary>
    public static void SkinAll(List<Pose> poses)
    {
        ArgumentNullException.ThrowIfNull(poses);
        var vertices = 0;
        foreach (var pose in CollectionsMarshal.AsSpan(poses))
        {
            Prepare(pose);
            vertices += pose.Source.VertexCount;
        }
        if (vertices < ParallelFrom)
        {
            foreach (var pose in CollectionsMarshal.AsSpan(poses)) Write(pose, vectorised: true);
            return;
        }
        lock (s_batch)
        {
            s_batch.Poses = poses;
            try
            {
                s_workers.Run(poses.Count, s_batch);
            }
            finally
            {
                s_batch.Poses = null;
            }
        }
    }

    /// <summary>The vertices of a frame's poses from which waking the helpers pays (a few hundred microseconds of work).</summary>
    internal const int ParallelFrom = 20_000;

    private static readonly ForkJoin s_workers = new(ForkJoin.HelpersFor(max: 8), "Bone-texture skinning");
    private static readonly Batch s_batch = new();

    private sealed class Batch : IForkJoinItems
    {
        public List<Pose>? Poses;

        public void Run(int index) => Write(CollectionsMarshal.AsSpan(Poses)[index], vectorised: true);
    }

    /// <summary>The target's shape, on the caller's thread: the source's triangles, colours and uvs, room for its positions and normals.</summary>
    private static void Prepare(in Pose pose)
    {
        var (source, target) = (pose.Source, pose.Target);
        var count = source.VertexCount;
        if (target.VertexCount != count)
        {
            target.Clear();
            target.IndexFormat = source.IndexFormat;
            target.SetVertices(source.VertexSpan);
            target.Triangles = source.Triangles;
            if (source.ColorSpan.Length == count) target.Colors = source.Colors;
            if (source.UvSpan.Length == count) target.Uv = source.Uv;
        }
        if (source.NormalSpan.Length == count && target.NormalSpan.Length != count) target.SetNormals(source.NormalSpan);
    }

    /// <summary>Poses one prepared target; <paramref name="vectorised"/> false takes the plain matrix sums (the reference of the tests).</summary>
    internal static void Write(in Pose pose, bool vectorised)
    {
        var source = pose.Source;
        var vertices = source.VertexSpan;
        var normalsIn = source.NormalSpan;
        var weights = source.BoneWeightSpan;
        pose.Target.Overwrite(out var positions, out var normalsOut);
        if (positions.Length != vertices.Length) return; // the target refused the source's vertices
        var normals = normalsIn.Length == vertices.Length && normalsOut.Length == vertices.Length ? normalsOut : Span<Vector3>.Empty;
        if (weights.Length != vertices.Length)
        {
            vertices.CopyTo(positions);
            if (normals.Length > 0) normalsIn.CopyTo(normals);
            return;
        }
        // Each bone's columns once per pose, the previous clip's blended in while fading.
        var boneCount = Math.Max(0, pose.PixelsPerFrame / 3);
        var columns = Scratch(ref s_columns, (boneCount + 1) * 4);
        ReadFrame(pose.Bones, pose.Frame, pose.PixelsPerFrame, columns);
        if (pose.CrossFade is { } f && f.Z < 1)
        {
            var previous = Scratch(ref s_previous, columns.Length);
            ReadFrame(pose.Bones, f, pose.PixelsPerFrame, previous);
            for (var i = 0; i < columns.Length; i++) columns[i] = previous[i] + (columns[i] - previous[i]) * f.Z;
        }
        if (vectorised) Blend(columns, boneCount, vertices, normalsIn, weights, positions, normals);
        else BlendMatrices(columns, boneCount, vertices, normalsIn, weights, positions, normals);
    }

    [ThreadStatic, NoReset("scratch, filled before each use")] private static Vector4[]? s_columns;
    [ThreadStatic, NoReset("scratch, filled before each use")] private static Vector4[]? s_previous;

    private static Span<T> Scratch<T>(ref T[]? buffer, int length)
    {
        if (buffer is null || buffer.Length < length) buffer = new T[Math.Max(length, 16)];
        return buffer.AsSpan(0, length);
    }

    // Bone b's four columns at 4b .. 4b + 3 (the rows of System.Numerics' row-vector matrix); one zero bone after the last
    // stands for the weights that name no bone.
    private static void ReadFrame(Texture2D bones, Vector4 frame, int pixelsPerFrame, Span<Vector4> columns)
    {
        var start = (int)frame.Y + (int)frame.X * pixelsPerFrame;
        var boneCount = columns.Length / 4 - 1;
        for (var b = 0; b < boneCount; b++)
        {
            var r0 = Pixel(bones, start + b * 3);
            var r1 = Pixel(bones, start + b * 3 + 1);
            var r2 = Pixel(bones, start + b * 3 + 2);
            columns[b * 4] = new Vector4(r0.X, r1.X, r2.X, 0);
            columns[b * 4 + 1] = new Vector4(r0.Y, r1.Y, r2.Y, 0);
            columns[b * 4 + 2] = new Vector4(r0.Z, r1.Z, r2.Z, 0);
            columns[b * 4 + 3] = new Vector4(r0.W, r1.W, r2.W, 1);
        }
        columns[^4..].Clear();
    }

    // A vertex's four bone weights sum the bones' columns two at a time (x and y, z and translation), eight lanes a
    // multiply-add; the blended matrix never leaves the vector registers.
    private static void Blend(ReadOnlySpan<Vector4> columns, int boneCount, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normalsIn,
        ReadOnlySpan<BoneWeight> weights, Span<Vector3> positions, Span<Vector3> normals)
    {
        ref var c = ref Unsafe.As<Vector4, float>(ref MemoryMarshal.GetReference(columns));
        var withNormals = normals.Length > 0;
        var one = Vector128<float>.One;
        for (var v = 0; v < vertices.Length; v++)
        {
            var w = weights[v];
            var (b0, w0) = Slot(w.BoneIndex0, w.Weight0, boneCount);
            var (b1, w1) = Slot(w.BoneIndex1, w.Weight1, boneCount);
            var (b2, w2) = Slot(w.BoneIndex2, w.Weight2, boneCount);
            var (b3, w3) = Slot(w.BoneIndex3, w.Weight3, boneCount);
            var p = vertices[v];
            if (w0 + w1 + w2 + w3 == 0)
            {
                positions[v] = p;
                if (withNormals) normals[v] = EngineMath.Normalized(normalsIn[v]);
                continue;
            }
            var (s0, s1, s2, s3) = (Vector256.Create(w0), Vector256.Create(w1), Vector256.Create(w2), Vector256.Create(w3));
            var xy = Vector256.LoadUnsafe(ref c, (nuint)b0) * s0;
            xy = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref c, (nuint)b1), s1, xy);
            xy = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref c, (nuint)b2), s2, xy);
            xy = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref c, (nuint)b3), s3, xy);
            var zt = Vector256.LoadUnsafe(ref c, (nuint)b0 + 8) * s0;
            zt = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref c, (nuint)b1 + 8), s1, zt);
            zt = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref c, (nuint)b2 + 8), s2, zt);
            zt = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref c, (nuint)b3 + 8), s3, zt);
            var at = Vector256.MultiplyAddEstimate(xy, Vector256.Create(Vector128.Create(p.X), Vector128.Create(p.Y)),
                zt * Vector256.Create(Vector128.Create(p.Z), one));
            positions[v] = (at.GetLower() + at.GetUpper()).AsVector3();
            if (!withNormals) continue;
            var n = normalsIn[v];
            var turned = Vector256.MultiplyAddEstimate(xy, Vector256.Create(Vector128.Create(n.X), Vector128.Create(n.Y)),
                zt * Vector256.Create(Vector128.Create(n.Z), Vector128<float>.Zero));
            normals[v] = EngineMath.Normalized((turned.GetLower() + turned.GetUpper()).AsVector3());
        }
    }

    // The first float of the weight's bone, or of the zero bone for a weight of 0 or a bone that is not there.
    private static (int Float, float Weight) Slot(int bone, float weight, int boneCount)
        => weight != 0 && (uint)bone < (uint)boneCount ? (bone * 16, weight) : (boneCount * 16, 0f);

    // The same sums through whole matrices, one weight at a time.
    private static void BlendMatrices(ReadOnlySpan<Vector4> columns, int boneCount, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normalsIn,
        ReadOnlySpan<BoneWeight> weights, Span<Vector3> positions, Span<Vector3> normals)
    {
        for (var v = 0; v < vertices.Length; v++)
        {
            var w = weights[v];
            var m = default(Matrix4x4);
            var total = 0f;
            Add(ref m, ref total, columns, boneCount, w.BoneIndex0, w.Weight0);
            Add(ref m, ref total, columns, boneCount, w.BoneIndex1, w.Weight1);
            Add(ref m, ref total, columns, boneCount, w.BoneIndex2, w.Weight2);
            Add(ref m, ref total, columns, boneCount, w.BoneIndex3, w.Weight3);
            if (total == 0) m = Matrix4x4.Identity;
            positions[v] = Vector3.Transform(vertices[v], m);
            if (normals.Length > 0) normals[v] = EngineMath.Normalized(Vector3.TransformNormal(normalsIn[v], m));
        }
    }

    private static void Add(ref Matrix4x4 m, ref float total, ReadOnlySpan<Vector4> columns, int boneCount, int bone, float weight)
    {
        if (weight == 0 || (uint)bone >= (uint)boneCount) return;
        var c = columns.Slice(bone * 4, 4);
        var b = new Matrix4x4(c[0].X, c[0].Y, c[0].Z, c[0].W, c[1].X, c[1].Y, c[1].Z, c[1].W,
            c[2].X, c[2].Y, c[2].Z, c[2].W, c[3].X, c[3].Y, c[3].Z, c[3].W);
        m += b * weight;
        total += weight;
    }

    private static Vector4 Pixel(Texture2D bones, int index)
    {
        if (index < 0 || index >= bones.Width * bones.Height) return Vector4.Zero;
        var c = bones.Texel(index % bones.Width, index / bones.Width);
        return new Vector4(c.R, c.G, c.B, c.A);
    }
}
