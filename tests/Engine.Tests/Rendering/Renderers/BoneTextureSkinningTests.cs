using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class BoneTextureSkinningTests : EngineTest
{
    // Two bones, two frames: frame 0 leaves both in place; frame 1 lifts bone 0 by 1 and turns bone 1 a quarter about Y.
    private static Texture2D Bones()
    {
        var texture = new Texture2D(12, 1, TextureFormat.RGBAFloat, mipChain: false, linear: true);
        Matrix4x4[] frame0 = [Matrix4x4.Identity, Matrix4x4.Identity];
        Matrix4x4[] frame1 = [Matrix4x4.CreateTranslation(0, 1, 0), Matrix4x4.CreateRotationY(MathF.PI / 2)];
        var at = 0;
        foreach (var frame in new[] { frame0, frame1 })
        {
            foreach (var m in frame)
            {
                texture.SetPixel(at++, 0, new Color(m.M11, m.M21, m.M31, m.M41));
                texture.SetPixel(at++, 0, new Color(m.M12, m.M22, m.M32, m.M42));
                texture.SetPixel(at++, 0, new Color(m.M13, m.M23, m.M33, m.M43));
            }
        }
        return texture;
    }

    private static Mesh TwoVertices()
    {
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
        BoneTextureSkinning.Skin(TwoVertices(), Bones(), 6, new Vector4(1, 0, 0, 0), null, posed);
        var v = posed.Vertices;
        AssertClose(new Vector3(1, 1, 0), v[0]);
        // Half lifted, half turned: (1, 1, 0) and (0, 0, -1) averaged.
        AssertClose(new Vector3(0.5f, 0.5f, -0.5f), v[1]);

        BoneTextureSkinning.Skin(TwoVertices(), Bones(), 6, new Vector4(1, 0, 0, 0), new Vector4(0, 0, 0.25f, 0), posed);
        AssertClose(new Vector3(1, 0.25f, 0), posed.Vertices[0]);

        // A finished fade (factor 1) shows the frame alone.
        BoneTextureSkinning.Skin(TwoVertices(), Bones(), 6, new Vector4(0, 0, 0, 0), new Vector4(1, 0, 1, 0), posed);
        AssertClose(new Vector3(1, 0, 0), posed.Vertices[0]);
    }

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
        Assert.Throws<InvalidDataException>(() => AssetDecoder.ReadRawTexture("cut", bytes[..^1]));
        bytes[12] = 99;
        Assert.Throws<InvalidDataException>(() => AssetDecoder.ReadRawTexture("format", bytes));
        Assert.Throws<InvalidDataException>(() => AssetDecoder.ReadRawTexture("tag", "RGBA00000000000000"u8));
    }
}
