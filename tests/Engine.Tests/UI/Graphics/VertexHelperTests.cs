/*
 * Checks VertexHelper, the mesh a graphic is built in, and how the renderer stores the result.
 * Some tests put a modifier on a graphic, run a frame and read the renderer; others fill a helper
 * by hand and read it back. Rework touches the mesh in several ways within one run, while
 * Switching does one thing at a time as its Mode says. The tests change the modifiers' plain
 * fields and then mark the graphic dirty themselves, since setting such a field tells no one.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class VertexHelperTests : UITest
{
    /// <summary>Reworks the mesh through each way a modifier has: whole reads and writes, the span, additions after it, the uv fills.</summary>
    private sealed class Rework : Component, IMeshModifier
    {
        public Vector4 Uv1 = new(1, 2, 3, 4);

        public void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            vh.PopulateUIVertex(ref v, 1);
            // Minus zero equals zero and NaN does not equal itself, so storage that went by number
            // comparison could lose either; the test looks at the sign and the NaN.
            v.Uv3 = new Vector4(-0f, float.NaN, 7, 8);
            v.Normal = new Vector3(0, 1, 0);
            vh.SetUIVertex(v, 1);
            // The ref loop variable writes into the mesh itself. Only the four vertices present
            // now are reached, so the one added below keeps the default tangent.
            foreach (ref var w in vh.VertexSpan) w.Tangent = new Vector4(0, 0, 1, 1);
            vh.VertexSpan[2].Uv0 = new Vector4(0.25f, 0.5f, 9, 10);
            vh.AddVert(new Vector3(5, 5, 0), new Color32(9, 9, 9, 9), new Vector4(1, 1, 0, 0));
            // The fills come after AddVert, so they cover the fifth vertex too.
            vh.SetAllUv1(Uv1);
            vh.SetAllUv2(new Vector4(1, 0, 0, 0));
        }
    }

    [Fact]
    public void A_modifier_gets_and_sets_whole_vertices_and_the_renderer_keeps_them_bit_for_bit()
    {
        var g = Add<TestGraphic>(MakeCanvas(), "g", Vector2.Zero, new Vector2(10, 10));
        g.SceneObject.AddComponent<Rework>();
        Frames(1);
        var r = g.CanvasRenderer!;
        Assert.Equal(5, r.VertexCount);
        var one = r.GetVertex(1);
        Assert.Equal(new Vector3(-5, 5, 0), one.Position);
        Assert.Equal(new Vector3(0, 1, 0), one.Normal);
        Assert.True(float.IsNegative(one.Uv3.X) && float.IsNaN(one.Uv3.Y));
        Assert.Equal(new Vector3(0, 0, -1), r.GetVertex(0).Normal);
        Assert.Equal(new Vector4(0, 0, 0, 0), r.GetVertex(0).Uv3);
        Assert.Equal(new Vector4(0.25f, 0.5f, 9, 10), r.GetVertex(2).Uv0);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(new Vector4(0, 0, 1, 1), r.GetVertex(i).Tangent));
        // Added after the span: the simple vertex.
        Assert.Equal((new Color32(9, 9, 9, 9), new Vector4(1, 0, 0, -1)), (r.GetVertex(4).Color, r.GetVertex(4).Tangent));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal((new Vector4(1, 2, 3, 4), 1f), (r.GetVertex(i).Uv1, r.GetVertex(i).Uv2.X)));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.GetVertex(5));
    }

    [Fact]
    public void A_renderer_keeps_one_value_a_vertex_only_of_what_varies_and_a_rebuild_that_changes_nothing_writes_nothing()
    {
        var g = Add<TestGraphic>(MakeCanvas(), "g", Vector2.Zero, new Vector2(10, 10));
        Frames(1);
        var r = g.CanvasRenderer!;
        // Position and uv0's first two components; colour, normal, tangent and the other channels are shared.
        Assert.Equal(12 + 8, r.Vertices.BytesPerVertex);
        var version = r.MeshVersion;
        g.SetVerticesDirty();
        Frames(1);
        // The graphic was populated a second time, but the mesh came out equal, so the version
        // stays.
        Assert.Equal((2, version), (g.Builds, r.MeshVersion));

        var rework = g.SceneObject.AddComponent<Rework>();
        Frames(1);
        version = r.MeshVersion;
        rework.Uv1 = new Vector4(4, 3, 2, 1);
        g.SetVerticesDirty();
        Frames(1);
        Assert.Equal(version + 1, r.MeshVersion);
        Assert.Equal(new Vector4(4, 3, 2, 1), r.GetVertex(3).Uv1);
        // Every vertex has the same uv1, so the channel remains one shared value even after the
        // change.
        Assert.False(r.Vertices.Uv1.Varying);
    }

    /// <summary>One way of reworking the mesh a run, chosen between runs.</summary>
    private sealed class Switching : Component, IMeshModifier
    {
        public int Mode;

        public void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            // Mode 0 matches no case and leaves the populated mesh as it is.
            switch (Mode)
            {
                case 1:
                    vh.PopulateUIVertex(ref v, 2);
                    v.Position += new Vector3(100, 0, 0);
                    vh.SetUIVertex(v, 2);
                    break;
                case 2:
                    foreach (ref var w in vh.VertexSpan) w.Color = new Color32(1, 2, 3, 4);
                    break;
                case 3:
                    vh.AddVert(new Vector3(7, 7, 0), new Color32(5, 5, 5, 5), new Vector4(0.5f, 0.5f, 0, 0));
                    // Index 4 is the vertex just added to the four of the quad, so this line must
                    // follow AddVert.
                    vh.AddTriangle(0, 1, 4);
                    break;
                case 4:
                    vh.SetAllUv1(new Vector4(Mode, 0, 0, 1));
                    break;
            }
        }
    }

    [Fact]
    public void Modifiers_run_alone_on_the_populated_mesh_give_what_a_full_build_gives_and_leave_the_populated_mesh_as_it_was()
    {
        var canvas = MakeCanvas();
        var alone = Add<TestGraphic>(canvas, "alone", Vector2.Zero, new Vector2(10, 10));
        var full = Add<TestGraphic>(canvas, "full", Vector2.Zero, new Vector2(10, 10));
        var aloneModifier = alone.SceneObject.AddComponent<Switching>();
        var fullModifier = full.SceneObject.AddComponent<Switching>();
        Frames(1);
        // Each change back to no rework shows the populated mesh again: what a run wrote went to the helper's own copy.
        foreach (var mode in new[] { 1, 0, 2, 1, 3, 0, 4, 4, 0, 3, 3 })
        {
            aloneModifier.Mode = fullModifier.Mode = mode;
            var version = alone.CanvasRenderer!.MeshVersion;
            // Here lies the difference under test: the first graphic asks only for its modifiers
            // to run again, the second for a full build, and both must end with the same mesh.
            alone.SetMeshModifiersDirty();
            full.SetVerticesDirty();
            Frames(1);
            var (a, f) = (alone.CanvasRenderer!, full.CanvasRenderer!);
            Assert.Equal(f.VertexCount, a.VertexCount);
            Assert.All(Enumerable.Range(0, f.VertexCount), i => Assert.Equal(f.GetVertex(i), a.GetVertex(i)));
            Assert.Equal(f.Indices, a.Indices);
            Assert.True(a.MeshVersion >= version);
        }
        // The first run alone populates once, to keep a copy; none after it does.
        Assert.Equal(2, alone.Builds);
    }

    private static UIVertex At(float x, float y)
    {
        var v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 0);
        return v;
    }

    [Fact]
    public void Quads_streams_and_triangle_streams_append_with_their_own_index_base()
    {
        var vh = new VertexHelper();
        // The quad takes vertices 0 to 3 and six indices, the stream 4 to 6 and the triangle
        // stream 7 to 9 with three indices each. The streams' own indices count from their first
        // vertex, so [2, 1, 0] becomes 6, 5, 4.
        vh.AddUIVertexQuad([At(0, 0), At(0, 1), At(1, 1), At(1, 0)]);
        vh.AddUIVertexStream([At(5, 5), At(6, 6), At(7, 7)], [2, 1, 0]);
        vh.AddUIVertexTriangleStream([At(9, 9), At(9, 8), At(8, 8)]);
        vh.AddVert(new Vector3(3, 3, 0), new Color32(1, 2, 3, 4), new Vector4(0.5f, 0.5f, 0, 0));
        // AddTriangle takes indices into the whole mesh: 10 is the vertex added just above.
        vh.AddTriangle(0, 10, 2);
        Assert.Equal(11, vh.CurrentVertCount);
        Assert.Equal(15, vh.CurrentIndexCount);

        var stream = new List<UIVertex>();
        // The stream has one vertex for each index, so shared corners repeat: 15 entries from 11
        // vertices.
        vh.GetUIVertexStream(stream);
        Assert.Equal(
            [(0, 0), (0, 1), (1, 1), (1, 1), (1, 0), (0, 0), (7, 7), (6, 6), (5, 5), (9, 9), (9, 8), (8, 8), (0, 0), (3, 3), (1, 1)],
            stream.Select(v => ((int)v.Position.X, (int)v.Position.Y)));

        var read = default(UIVertex);
        vh.PopulateUIVertex(ref read, 10);
        Assert.Equal(new Color32(1, 2, 3, 4), read.Color);
        Assert.Equal(new Vector3(0, 0, -1), read.Normal);
        read.Uv1 = new Vector4(1, 2, 3, 4);
        vh.SetUIVertex(read, 10);
        vh.PopulateUIVertex(ref read, 10);
        Assert.Equal(new Vector4(1, 2, 3, 4), read.Uv1);
        // The last valid index is 10; setting at the count itself throws and does not append.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.SetUIVertex(read, 11));

        vh.Clear();
        Assert.Equal((0, 0), (vh.CurrentVertCount, vh.CurrentIndexCount));
    }

    [Fact]
    public void Colours_convert_to_bytes_rounded_and_clamped()
    {
        Color32 c = new Color(0.5f, -1f, 2f, float.NaN);
        // 0.5 × 255 = 127.5 rounds up to 128, values outside 0 to 1 are clamped, and NaN becomes
        // 0. Going back, 51 / 255 = 0.2.
        Assert.Equal(new Color32(128, 0, 255, 0), c);
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1, 0, 0.2f, 1), back);
    }
}
