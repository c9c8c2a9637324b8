/*
 * Checks skinning on the CPU from bone matrices stored as pixels in a texture, and the raw texture
 * format that can carry such data. A small fixture with two bones gives results that can be worked
 * out by hand. A larger random crowd then compares SkinAll, which blends with vectors and spreads
 * over the cores, with the plain path of Write. Both fixtures lay out their texels alike: frame
 * after frame, bone after bone, three texels per bone. The final test encodes a texture, reads it
 * back and damages the bytes.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class BoneTextureSkinningTests : EngineTest
{
    // Two bones, two frames: frame 0 leaves both in place; frame 1 lifts bone 0 by 1 and turns bone 1 a quarter about Y.
    private static Texture2D Bones()
    {
        // Twelve texels are 2 frames * 2 bones * 3 texels. The float format matters because matrix
        // entries may be negative or above 1.
        var texture = new Texture2D(12, 1, TextureFormat.RGBAFloat, mipChain: false, linear: true);
        Matrix4x4[] frame0 = [Matrix4x4.Identity, Matrix4x4.Identity];
        Matrix4x4[] frame1 = [Matrix4x4.CreateTranslation(0, 1, 0), Matrix4x4.CreateRotationY(MathF.PI / 2)];
        var at = 0;
        foreach (var frame in new[] { frame0, frame1 })
        {
            foreach (var m in frame)
            {
                // Each texel holds one matrix column, with the translation part in alpha. The
                // fourth column is left out, as it is (0, 0, 0, 1) for these affine matrices.
                texture.SetPixel(at++, 0, new Color(m.M11, m.M21, m.M31, m.M41));
                texture.SetPixel(at++, 0, new Color(m.M12, m.M22, m.M32, m.M42));
                texture.SetPixel(at++, 0, new Color(m.M13, m.M23, m.M33, m.M43));
            }
        }
        return texture;
    }

    private static Mesh TwoVertices()
    {
        // Both vertices sit at the same point, so any difference after skinning comes from their
        // weights alone.
        var mesh = new Mesh("fixture") { Vertices = [new Vector3(1, 0, 0), new Vector3(1, 0, 0)], Triangles = [0, 1, 0] };
        mesh.BoneWeights =
        [
            new BoneWeight { BoneIndex0 = 0, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
        ];
        return mesh;
    }

    [Fact]
    public void Vertices_follow_their_weighted_bones_of_the_frame_and_a_cross_fade_blends_from_the_previous_one()
    {
        var posed = new Mesh("posed");
        // The 6 is the number of texels per frame, 2 bones * 3, and X of the vector is the frame,
        // so reading starts at texel 6. Bone 0 lifts (1, 0, 0) to (1, 1, 0).
        BoneTextureSkinning.Skin(TwoVertices(), Bones(), 6, new Vector4(1, 0, 0, 0), null, posed);
        var v = posed.Vertices;
        AssertClose(new Vector3(1, 1, 0), v[0]);
        // Half lifted, half turned: (1, 1, 0) and (0, 0, -1) averaged.
        AssertClose(new Vector3(0.5f, 0.5f, -0.5f), v[1]);

        // The fade vector names the previous frame in X and the share of the current frame in Z.
        // Frame 0 gives height 0 and frame 1 height 1, so 0.75 * 0 + 0.25 * 1 = 0.25.
        BoneTextureSkinning.Skin(TwoVertices(), Bones(), 6, new Vector4(1, 0, 0, 0), new Vector4(0, 0, 0.25f, 0), posed);
        AssertClose(new Vector3(1, 0.25f, 0), posed.Vertices[0]);

        // A finished fade (factor 1) shows the frame alone.
        BoneTextureSkinning.Skin(TwoVertices(), Bones(), 6, new Vector4(0, 0, 0, 0), new Vector4(1, 0, 1, 0), posed);
        AssertClose(new Vector3(1, 0, 0), posed.Vertices[0]);
    }

    // Five bones over two frames of turned, scaled and moved matrices; 300 vertices whose weights include zeros, bones
    // past the last and below the first, and one vertex without any weight.
    private static (Texture2D Bones, Mesh Mesh) Crowd()
    {
        // The fixed seed repeats the same crowd on each run. Adding or reordering random calls
        // changes all the data drawn after them.
        var random = new Random(11);
        var bones = new Texture2D(30, 1, TextureFormat.RGBAFloat, mipChain: false, linear: true);
        for (var b = 0; b < 10; b++)
        {
            // Z lies between 0.1 and 1.1, so the axis cannot have zero length and normalising it
            // is well defined.
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() + 0.1f));
            var m = Matrix4x4.CreateFromAxisAngle(axis, random.NextSingle() * 3) * Matrix4x4.CreateScale(0.5f + random.NextSingle())
                * Matrix4x4.CreateTranslation(random.NextSingle() * 4 - 2, random.NextSingle(), random.NextSingle() * 4 - 2);
            bones.SetPixel(b * 3, 0, new Color(m.M11, m.M21, m.M31, m.M41));
            bones.SetPixel(b * 3 + 1, 0, new Color(m.M12, m.M22, m.M32, m.M42));
            bones.SetPixel(b * 3 + 2, 0, new Color(m.M13, m.M23, m.M33, m.M43));
        }
        const int count = 300;
        Vector3 Any() => new(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        // The upper limit is exclusive, so this gives -1 to 6, while a frame only has bones 0 to
        // 4.
        int Bone() => random.Next(-1, 7); // 5 and 6 lie past the frame's last bone
        // About a quarter of the weights are zero. The rest are not scaled to add up to 1, so both
        // paths must treat such sums alike.
        float Weight() => random.Next(4) == 0 ? 0 : random.NextSingle();
        var mesh = new Mesh("crowd")
        {
            Vertices = Enumerable.Range(0, count).Select(_ => Any()).ToArray(),
            Normals = Enumerable.Range(0, count).Select(_ => Any()).ToArray(),
            Uv = Enumerable.Range(0, count).Select(i => new Vector2(i, 0)).ToArray(),
            Triangles = Enumerable.Range(0, count).ToArray(),
        };
        mesh.BoneWeights = Enumerable.Range(0, count).Select(i => i == 0 ? default : new BoneWeight
        {
            BoneIndex0 = Bone(), Weight0 = Weight(), BoneIndex1 = Bone(), Weight1 = Weight(),
            BoneIndex2 = Bone(), Weight2 = Weight(), BoneIndex3 = Bone(), Weight3 = Weight(),
        }).ToArray();
        return (bones, mesh);
    }

    [Fact]
    public void Vector_blending_over_the_cores_gives_the_vertices_of_plain_matrix_sums()
    {
        var (bones, mesh) = Crowd();
        // Poses alternate between the two frames, 15 texels each (5 bones * 3), and every third
        // one fades in from the other frame. Pose 3, for example, shows frame 1, coming from frame
        // 0 with factor 3 / 80 = 0.0375.
        var poses = Enumerable.Range(0, 80).Select(i => new BoneTextureSkinning.Pose(mesh, bones, 15, new Vector4(i % 2, 0, 0, 0),
            i % 3 == 0 ? new Vector4(1 - i % 2, 0, i / 80f, 0) : null, new Mesh("posed " + i))).ToList();
        // The 80 poses of 300 vertices make 24000. If the threshold rose above that, this would
        // fail instead of letting the test quietly miss the parallel path.
        Assert.True(poses.Sum(p => p.Source.VertexCount) >= BoneTextureSkinning.ParallelFrom); // over the cores
        BoneTextureSkinning.SkinAll(poses);
        BoneTextureSkinning.SkinAll(poses); // again into targets already shaped

        foreach (var pose in poses)
        {
            var plain = new Mesh("plain");
            // Skin fills the reference mesh first, then Write overwrites its vertices without
            // vector code. Leaving out the second call would stop this from being a comparison
            // with the plain path.
            BoneTextureSkinning.Skin(mesh, bones, 15, pose.Frame, pose.CrossFade, plain);
            BoneTextureSkinning.Write(pose with { Target = plain }, vectorised: false);
            Assert.Equal(mesh.Triangles, pose.Target.Triangles);
            Assert.Equal(mesh.Uv, pose.Target.Uv);
            var (expected, actual) = (plain.Vertices, pose.Target.Vertices);
            var (expectedNormals, actualNormals) = (plain.Normals, pose.Target.Normals);
            Assert.Equal(mesh.Vertices[0], actual[0]); // no weight: not moved
            for (var v = 0; v < expected.Length; v++)
            {
                AssertClose(expected[v], actual[v]);
                AssertClose(expectedNormals[v], actualNormals[v]);
            }
        }
    }

    /// <summary>
    /// The two paths may add and multiply in a different order, so float results are compared by
    /// distance and not for equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Raw_textures_round_trip_and_a_short_or_bad_file_is_refused()
    {
        var bones = Bones();
        var bytes = AssetDecoder.EncodeRawTexture(bones);
        var read = AssetDecoder.ReadRawTexture("bones", bytes);
        Assert.Equal(TextureFormat.RGBAFloat, read.Format);
        Assert.Equal(bones.GetPixels(), read.GetPixels());
        // Cutting a single byte is enough, so the length must be checked against the size of the
        // pixels.
        Assert.Throws<InvalidDataException>(() => AssetDecoder.ReadRawTexture("cut", bytes[..^1]));
        // Changed in place, so this has to follow the successful read. The buffer has its full
        // length again, which means the refusal comes from its content.
        bytes[12] = 99;
        Assert.Throws<InvalidDataException>(() => AssetDecoder.ReadRawTexture("format", bytes));
        Assert.Throws<InvalidDataException>(() => AssetDecoder.ReadRawTexture("tag", "RGBA00000000000000"u8));
    }
}
