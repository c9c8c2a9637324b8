using System.Numerics;
using Engine;
using Engine.UI;

namespace ZvUI;

/// <summary>
/// A square outline over the rect: a frame <see cref="thickness"/> wide along the diagonal (inset by
/// thickness / √2 on each axis), centred on the pivot whatever the pivot is.
/// </summary>
public class ZVUISquare : Graphic
{
    /// <summary>The frame's width along the corner diagonals; a change shows at the next rebuild of the mesh.</summary>
    public float thickness = 10;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform?.Rect ?? default;
        var w = rect.Width / 2;
        var h = rect.Height / 2;
        var d = MathF.Sqrt(thickness * thickness * 0.5f);
        Color32 color = Color;
        Add(vh, -w, -h, color);
        Add(vh, -w, h, color);
        Add(vh, w, h, color);
        Add(vh, w, -h, color);
        Add(vh, -w + d, -h + d, color);
        Add(vh, -w + d, h - d, color);
        Add(vh, w - d, h - d, color);
        Add(vh, w - d, -h + d, color);
        vh.AddTriangle(0, 1, 5);
        vh.AddTriangle(5, 4, 0);
        vh.AddTriangle(1, 2, 6);
        vh.AddTriangle(6, 5, 1);
        vh.AddTriangle(2, 3, 7);
        vh.AddTriangle(7, 6, 2);
        vh.AddTriangle(3, 0, 4);
        vh.AddTriangle(4, 7, 3);
    }

    private static void Add(VertexHelper vh, float x, float y, Color32 color)
    {
        var v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 0);
        v.Color = color;
        vh.AddVert(v);
    }
}
