using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class VertexHelperTests
{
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
        vh.AddUIVertexQuad([At(0, 0), At(0, 1), At(1, 1), At(1, 0)]);
        vh.AddUIVertexStream([At(5, 5), At(6, 6), At(7, 7)], [2, 1, 0]);
        vh.AddUIVertexTriangleStream([At(9, 9), At(9, 8), At(8, 8)]);
        vh.AddVert(new Vector3(3, 3, 0), new Color32(1, 2, 3, 4), new Vector4(0.5f, 0.5f, 0, 0));
        vh.AddTriangle(0, 10, 2);
        Assert.Equal(11, vh.CurrentVertCount);
        Assert.Equal(15, vh.CurrentIndexCount);

        var stream = new List<UIVertex>();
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
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.SetUIVertex(read, 11));

        vh.Clear();
        Assert.Equal((0, 0), (vh.CurrentVertCount, vh.CurrentIndexCount));
    }

    [Fact]
    public void Colours_convert_to_bytes_rounded_and_clamped()
    {
        Color32 c = new Color(0.5f, -1f, 2f, float.NaN);
        Assert.Equal(new Color32(128, 0, 255, 0), c);
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1, 0, 0.2f, 1), back);
    }
}
