/*
 * Checks how a traced outline becomes the flat band mesh that marks a border. The first tests fill
 * a Contour directly and compare vertices, texture coordinates and triangles with values worked
 * out by hand. The later ones go through Border, which turns its contours into one mesh on a scene
 * object and keeps object, mesh and material until it is disposed. Outlines run counter-clockwise
 * around a territory and clockwise around a hole, and filling one uses up its points.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Host.Tests.worldmap.territory;

public sealed class BorderTests : WorldMapTest
{
    private static Contour Outline(bool hole, params (float x, float y)[] points)
    {
        var c = new Contour(hole);
        foreach (var (x, y) in points) c.Points.Add(new Vector2(x, y));
        return c;
    }

    private static (List<Vector3> v, List<Vector2> uv, List<int> tri) Fill(Contour c, float lineWidth)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        // FillVertexs takes the corner's diagonal, not the band's width: 0.25 becomes sqrt(0.125),
        // about 0.354, and a corner moved that far along the diagonal shifts by 0.25 on both axes.
        c.FillVertexs(MathF.Sqrt(lineWidth * lineWidth * 2), ref v, ref uv, ref tri);
        return (v, uv, tri);
    }

    private static void Close(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_single_cell_band_is_the_golden_layout()
    {
        var contour = Outline(false, (0, 2), (0, 0), (2, 0), (2, 2));
        var (v, uv, tri) = Fill(contour, 0.25f);
        Assert.Null(contour.m_Points);

        // For n corners the band has n + 1 points on the outline, the first repeated to close the
        // loop, then two offset points per edge: 5 + 8 = 13. Here inner lies on the outline itself
        // and outer 0.25 inside the cell.
        var inner = new Vector3[] { new(0, 0, 2), new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2) };
        var outer = new Vector3[] { new(0.25f, 0, 1.75f), new(0.25f, 0, 0.25f), new(0.25f, 0, 0.25f), new(1.75f, 0, 0.25f), new(1.75f, 0, 0.25f),
            new(1.75f, 0, 1.75f), new(1.75f, 0, 1.75f), new(0.25f, 0, 1.75f) };
        Assert.Equal(13, v.Count);
        for (var i = 0; i < 5; i++) Close(inner[i], v[i]);
        for (var i = 0; i < 8; i++) Close(outer[i], v[5 + i]);
        Assert.Equal(new[] { 0f, 2, 4, 6, 8 }, uv.Take(5).Select(u => u.X));
        Assert.All(uv.Take(5), u => Assert.Equal(1f, u.Y));
        Assert.Equal(new[] { 0f, 2, 2, 4, 4, 6, 6, 8 }, uv.Skip(5).Select(u => u.X));
        Assert.All(uv.Skip(5), u => Assert.Equal(0f, u.Y));
        // An edge adds the triangles (i, o, i + 1) and (i + 1, o, o + 1), where o starts at 5 and
        // moves on by 2 per edge.
        Assert.Equal(new[] { 0, 5, 1, 1, 5, 6, 1, 7, 2, 2, 7, 8, 2, 9, 3, 3, 9, 10, 3, 11, 4, 4, 11, 12 }, tri);
        // Clockwise seen from above: the band faces up.
        for (var t = 0; t < tri.Count; t += 3)
            Assert.True(Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]).Y > 0);
    }

    [Fact]
    public void A_straight_run_keeps_only_its_turning_corners_and_a_band_follows_bands_already_listed()
    {
        // Of the eight points only four are turns, so the count is again 3 * 4 + 1 = 13, and the
        // third vertex is already the corner (3, 0).
        var (v, _, tri) = Fill(Outline(false, (0, 1), (0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (2, 1), (1, 1)), 0.1f);
        Assert.Equal(13, v.Count);
        Assert.Equal(new Vector3(3, 0, 0), v[2]);

        var more = new List<Vector3>(v);
        var uv = new List<Vector2>(new Vector2[13]);
        var tri2 = new List<int>(tri);
        Outline(false, (5, 1), (5, 0), (6, 0), (6, 1)).FillVertexs(0.2f, ref more, ref uv, ref tri2);
        Assert.Equal(26, more.Count);
        // The first band's four edges take 24 indices. The second starts at vertex 13, so its
        // first triangle 0, 5, 1 becomes 13, 18, 14.
        Assert.Equal(new[] { 13, 18, 14 }, tri2.Skip(24).Take(3));
    }

    [Fact]
    public void A_hole_s_band_lies_on_the_territory_s_side_outside_the_hole()
    {
        var (v, _, _) = Fill(Outline(true, (1, 2), (2, 2), (2, 1), (1, 1)), 0.25f);
        foreach (var q in v.Skip(5))
        {
            var inside = q.X > 1 && q.X < 2 && q.Z > 1 && q.Z < 2;
            Assert.False(inside, $"{q} lies in the hole");
            // Offset corners lie at 0.75 or 2.25, which is 0.75 from the hole's centre at 1.5.
            Assert.True(MathF.Abs(q.X - 1.5f) is > 0.7f and < 0.8f);
        }
    }

    [Fact]
    public void A_band_past_65536_vertices_takes_32_bit_indices()
    {
        // The staircase turns at each of its 2 * 11000 + 2 = 22002 points, which makes 66007
        // vertices, more than 16-bit indices can address.
        var steps = 11000;
        var points = new List<(float, float)>();
        for (var i = 0; i < steps; i++)
        {
            points.Add((i, i));
            points.Add((i + 1, i));
        }
        points.Add((steps, steps));
        points.Add((0, steps));
        var border = new Border(5, new BorderStyle(new Material(), 0.1f), Color.Red);
        border.AddContour(Outline(false, points.ToArray()));
        var obj = border.GenerateMesh(new SceneObject("root").Transform)!;
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(3 * points.Count + 1, mesh.VertexCount);
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.DoesNotContain(Logs.Entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void A_border_builds_its_object_mesh_and_material_once_and_keeps_them()
    {
        var template = new Material { Name = "band" };
        var border = new Border(12, new BorderStyle(template, 0.5f), Color.Red);
        var parent = new SceneObject("root").Transform;
        parent.Position = new Vector3(5, 1, 5);
        // With no contour and no earlier build there is nothing to make. The colour set next is
        // remembered and reaches the material at the first build.
        Assert.Null(border.GenerateMesh(parent));
        border.UpdateColor(Color.Blue);

        border.AddContour(Outline(false, (0, 1), (0, 0), (1, 0), (1, 1)));
        var obj = border.GenerateMesh(parent)!;
        Assert.Equal("Border_12", obj.Name);
        Assert.Same(parent, obj.Transform.Parent);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal("Border_12", mesh.Name);
        var material = obj.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The border colours its own copy, so the template stays white for other users.
        Assert.NotSame(template, material);
        Assert.Equal(Color.Blue, material.Color);
        Assert.Equal(Color.White, template.Color);
        border.UpdateColor(Color.Green);
        Assert.Equal(Color.Green, material.Color);

        // A rebuild without new contours empties the mesh and keeps the rest.
        Assert.Same(obj, border.GenerateMesh(parent));
        Assert.Same(mesh, obj.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Same(material, obj.GetComponent<MeshRenderer>()!.SharedMaterial);
        // An emptied mesh does not make the border empty; it counts as empty again after Dispose.
        Assert.False(border.IsEmpty);

        border.Dispose();
        Assert.True(border.IsEmpty);
        // Destruction is checked after a frame has run. The template belongs to the caller and
        // must outlive the border.
        Frames(1);
        Assert.False(obj.IsAlive());
        Assert.False(mesh.IsAlive());
        Assert.False(material.IsAlive());
        Assert.True(template.IsAlive());
    }

    [Fact]
    public void Disposing_a_border_never_built_destroys_nothing()
    {
        var border = new Border(1, new BorderStyle(null, 1), Color.Red);
        border.Dispose();
        Assert.True(border.IsEmpty);
        Assert.Null(border.m_SceneObject);
        var contour = Outline(false, (0, 0));
        contour.Dispose();
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        // A disposed contour adds no vertices and does not throw.
        contour.FillVertexs(1, ref v, ref uv, ref tri);
        Assert.Empty(v);
    }
}
