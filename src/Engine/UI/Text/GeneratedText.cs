using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>How labels turn a text generator's pixel vertices into their mesh.</summary>
internal static class GeneratedText
{
    /// <summary>
    /// Adds the vertices four at a time as quads, positions times <paramref name="unitsPerPixel"/>; when the first
    /// one moves under the graphic's pixel snapping, every vertex moves with it. A trailing partial quad is dropped.
    /// </summary>
    public static void AddQuads(Graphic graphic, VertexHelper vh, IReadOnlyList<UIVertex> verts, float unitsPerPixel, UIVertex[] quad)
    {
        var count = verts.Count - verts.Count % 4;
        if (count <= 0) return;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        var offset = graphic.PixelAdjustPoint(first) - first;
        if (offset.LengthSquared() < 1e-10f) offset = Vector2.Zero;
        if (verts is TextVertices buffer)
        {
            // The generator's own buffer: position, colour and uv0 over the simple vertex, read in place.
            var glyphs = buffer.Span;
            for (var i = 0; i < count; i += 4)
            {
                var start = vh.CurrentVertCount;
                for (var k = 0; k < 4; k++)
                {
                    ref readonly var g = ref glyphs[i + k];
                    var p = g.Position * unitsPerPixel;
                    vh.AddVert(new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z), g.Color, g.Uv0);
                }
                vh.AddQuadTriangles(start);
            }
            return;
        }
        if (verts is List<UIVertex> list)
        {
            var source = CollectionsMarshal.AsSpan(list);
            for (var i = 0; i < count; i += 4)
            {
                var start = vh.CurrentVertCount;
                for (var k = 0; k < 4; k++)
                {
                    var v = source[i + k];
                    Place(ref v, unitsPerPixel, offset);
                    vh.Add(v);
                }
                vh.AddQuadTriangles(start);
            }
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var v = verts[i];
            Place(ref v, unitsPerPixel, offset);
            quad[i & 3] = v;
            if ((i & 3) == 3) vh.AddUIVertexQuad(quad);
        }
    }

    private static void Place(ref UIVertex v, float unitsPerPixel, Vector2 offset)
    {
        v.Position *= unitsPerPixel;
        v.Position.X += offset.X;
        v.Position.Y += offset.Y;
    }
}
