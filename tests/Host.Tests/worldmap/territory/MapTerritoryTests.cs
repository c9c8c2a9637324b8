/*
 * Checks how a grid of cell values becomes outlines and then border objects. Territory paints a
 * small map from digits, Trace walks regions of equal value into contours kept per value in
 * m_Borders, and the generating methods go on to build the meshes. Building uses up the contours'
 * points, so the outline tests stop after Trace. A value packs an id and a state, and the number
 * of states decides how it is unpacked. The later tests follow borders and pooled grids through
 * Clear, Destroy and reuse.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Host.Tests.worldmap.territory;

public sealed class MapTerritoryTests : WorldMapTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty and holds only that
    /// test's calls.
    /// </summary>
    private readonly List<(int id, int state)> _colorCalls = new();

    /// <summary>A territory from rows of digits, the first row the top one (highest y); one style per state.</summary>
    private MapTerritory Territory(int gridSize, int states, params string[] rows)
    {
        var root = new SceneObject("territories").Transform;
        var t = new MapTerritory(root, rows[0].Length, rows.Length, gridSize, (id, state) =>
        {
            _colorCalls.Add((id, state));
            return new Color(id / 10f, state / 10f, 0, 1);
        });
        for (var s = 1; s <= states; s++) t.AddBorderStyle(s, new Material(), 0.25f);
        for (var r = 0; r < rows.Length; r++)
        {
            // Text runs top down while y grows upwards: of three rows, the first lands at y = 2.
            var y = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length; x++)
            {
                var v = (short)(rows[r][x] - '0');
                // The last argument is the value a cell must hold to be overwritten; fresh cells
                // hold 0.
                if (v != 0) t.SetValues(x, y, 1, 1, v, 0);
            }
        }
        return t;
    }

    private static List<Vector2[]> Contours(MapTerritory t, short value)
        => t.m_Borders[value].m_Contours!.Select(c => c.Points.ToArray()).ToList();

    private static Vector2[] P(float g, params (float x, float y)[] points) => points.Select(p => new Vector2(p.x * g, p.y * g)).ToArray();

    [Fact]
    public void One_cell_alone_is_its_four_corners()
    {
        var t = Territory(2, 1, "1");
        t.Trace(null);
        // The walk starts at the upper left corner and runs counter-clockwise. With cells of size
        // 2 the points are (0, 2), (0, 0), (2, 0), (2, 2).
        Assert.Equal(new[] { P(2, (0, 1), (0, 0), (1, 0), (1, 1)) }, Contours(t, 1));
    }

    [Fact]
    public void Two_cells_in_a_row_are_one_outline_with_a_point_at_every_corner()
    {
        var t = Territory(2, 1, "11");
        t.Trace(null);
        // (1, 0) and (1, 1) lie on straight runs. Tracing keeps them, and filling the band drops
        // them later.
        Assert.Equal(new[] { P(2, (0, 1), (0, 0), (1, 0), (2, 0), (2, 1), (1, 1)) }, Contours(t, 1));
    }

    [Fact]
    public void An_L_is_traced_from_its_top_cell()
    {
        var t = Territory(3, 1, "01", "11");
        t.Trace(null);
        // The start is the right end of the top cell's upper side, (2, 2) before scaling, not its
        // left end as for a lone cell. The order matters to the comparison.
        Assert.Equal(new[] { P(3, (2, 2), (1, 2), (1, 1), (0, 1), (0, 0), (1, 0), (2, 0), (2, 1)) }, Contours(t, 1));
    }

    [Fact]
    public void Cells_touching_at_a_corner_only_are_two_outlines()
    {
        var t = Territory(1, 1, "10", "01");
        t.Trace(null);
        // Cells join across sides only, so the shared corner (1, 1) appears in both outlines.
        Assert.Equal(new[] { P(1, (0, 2), (0, 1), (1, 1), (1, 2)), P(1, (1, 1), (1, 0), (2, 0), (2, 1)) }, Contours(t, 1));
    }

    [Fact]
    public void A_ring_has_an_outer_outline_and_a_hole_around_the_centre_value()
    {
        var t = Territory(2, 1, "111", "121", "111");
        t.Trace(null);
        var ring = Contours(t, 1);
        Assert.Equal(2, ring.Count);
        Assert.Equal(P(2, (0, 3), (0, 2), (0, 1), (0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (3, 2), (3, 3), (2, 3), (1, 3)), ring[0]);
        // The hole runs clockwise around the same square that value 2 outlines counter-clockwise
        // below, so each band can lie on its own region's side.
        Assert.Equal(P(2, (1, 2), (2, 2), (2, 1), (1, 1)), ring[1]);
        Assert.False(t.m_Borders[1].m_Contours![0].m_IsHole);
        Assert.True(t.m_Borders[1].m_Contours![1].m_IsHole);
        Assert.Equal(new[] { P(2, (1, 2), (1, 1), (2, 1), (2, 2)) }, Contours(t, 2));
    }

    [Fact]
    public void Random_maps_trace_closed_outlines_whose_areas_add_up_to_their_cells()
    {
        // The fixed seed repeats the same maps on each run, so a reported round can be looked up
        // again.
        var random = new Random(17);
        for (var round = 0; round < 60; round++)
        {
            var rows = Enumerable.Range(0, 9).Select(_ => new string(Enumerable.Range(0, 11).Select(_ => (char)('0' + random.Next(4))).ToArray())).ToArray();
            var t = Territory(2, 1, rows);
            t.Trace(null);
            foreach (var (value, border) in t.m_Borders)
            {
                var area = 0f;
                foreach (var contour in border.m_Contours!)
                {
                    var pts = contour.Points;
                    var signed = 0f;
                    for (var i = 0; i < pts.Count; i++)
                    {
                        var a = pts[i];
                        var b = pts[(i + 1) % pts.Count];
                        // One step is one cell side, 2 long and along one axis. The modulo
                        // includes the step from the last point back to the first.
                        Assert.Equal(2f, MathF.Abs(b.X - a.X) + MathF.Abs(b.Y - a.Y));
                        signed += a.X * b.Y - b.X * a.Y;
                    }
                    // Half the sum of cross products is the signed area: a lone cell at the origin
                    // gives (0 + 0 + 4 + 4) / 2 = 4. Counter-clockwise outlines count as positive
                    // and holes as negative.
                    signed /= 2;
                    Assert.True(contour.m_IsHole ? signed < 0 : signed > 0, $"round {round}: value {value} runs the wrong way");
                    area += signed;
                }
                var cells = rows.Sum(r => r.Count(c => c - '0' == value));
                // With the holes subtracted, the areas must equal the cell count times 2 * 2,
                // which catches a region that is missed or traced twice.
                Assert.Equal(cells * 4f, area);
            }
            Assert.Empty(Errors);
        }
    }

    [Fact]
    public void Values_encode_id_and_state()
    {
        var t = Territory(1, 3, "0");
        // With three states a value is (id - 1) * 3 + state: 4 is id 2 in state 1, and 6 is id 2
        // in state 3.
        Assert.Equal((2, 1), (t.ValueToID(4), t.ValueToState(4)));
        Assert.Equal((2, 3), (t.ValueToID(6), t.ValueToState(6)));
        Assert.Equal(6, t.GetValieByIDAndState(2, 3));
        t.GetIDandStateByXY(0, 0, out var id, out var state);
        // The empty value 0 unpacks to id 0 and the last state, and a place outside the grid reads
        // as 0 too.
        Assert.Equal((0, 3), (id, state));
        t.GetIDandStateByXY(-5, 9, out id, out state);
        Assert.Equal((0, 3), (id, state));
        Assert.Equal(-1, t.ValueToState(-1));
        Assert.Equal(1, t.GenerateID());
        Assert.Equal(2, t.GenerateID());
        t.Clear();
        Assert.Equal(1, t.GenerateID());

        var bare = new MapTerritory(new SceneObject("r").Transform, 1, 1, 1, null);
        // With no style added there is no state count to divide by: the id comes out as
        // int.MinValue and the state as the value itself.
        Assert.Equal(int.MinValue, bare.ValueToID(5));
        Assert.Equal(5, bare.ValueToState(5));
        Assert.Throws<ArgumentException>(() => t.AddBorderStyle(2, null, 1));
        // The rejected style must not raise the count, or the values already stored would unpack
        // differently.
        Assert.Equal(3, t.m_StateCount);
    }

    [Fact]
    public void SetValues_changes_only_cells_inside_the_grid_that_held_the_old_value()
    {
        var t = Territory(1, 1, "120", "000");
        // The block covers x from -1 to 1 and y from -1 to 3. After clipping, only (0, 0) and (1,
        // 0) held 0, so the 1 and 2 above them stay.
        t.SetValues(-1, -1, 3, 5, 7, 0);
        Assert.Equal(new short[] { 1, 2, 0, 7, 7, 0 }, new short[] { t.GetValue(0, 1), t.GetValue(1, 1), t.GetValue(2, 1), t.GetValue(0, 0), t.GetValue(1, 0), t.GetValue(2, 0) });
        Assert.Equal(0, t.GetValue(3, 0));
        // Start plus width wraps to -3 in 32 bits, and still no cell may change.
        t.SetValues(int.MaxValue - 1, 0, int.MaxValue, 1, 9, 0);
        Assert.Equal(0, t.GetValue(2, 0));
    }

    [Fact]
    public void Borders_get_one_colour_call_each_and_values_without_a_style_get_none()
    {
        var t = Territory(1, 2, "1230", "4300");
        // Only the style goes; the count of 2 states stays, so the values unpack as before.
        t.m_StateToBorderStyle.Remove(2);
        t.GenerateAllBorders();
        // Values 2 and 4 are state 2: no style, no border.
        Assert.Equal(new short[] { 1, 3 }, t.m_Borders.Keys.Order());
        // Value 3 has two cells that touch only at a corner, so it has two outlines but one border
        // and one call.
        Assert.Equal(new[] { (1, 1), (2, 1) }, _colorCalls);
        Assert.Equal("Border_3", t.m_Borders[3].m_SceneObject!.Name);
        Assert.Same(t.m_Root, t.m_Borders[3].m_SceneObject!.Transform.Parent);
        Assert.Equal(new Color(0.2f, 0.1f, 0, 1), t.m_Borders[3].m_Material!.Color);
    }

    [Fact]
    public void A_missing_colour_function_logs_and_gives_white()
    {
        var t = new MapTerritory(new SceneObject("r").Transform, 1, 1, 1, null);
        t.AddBorderStyle(1, new Material(), 0.1f);
        t.SetValues(0, 0, 1, 1, 1, 0);
        t.GenerateAllBorders();
        Assert.Contains("m_GetColorFunction is null", Errors);
        Assert.Equal(Color.White, t.m_Borders[1].m_Color);
    }

    [Fact]
    public void A_masked_generation_rebuilds_its_values_and_disposes_every_empty_border()
    {
        var t = Territory(1, 1, "1102", "1100");
        t.GenerateAllBorders();
        var two = t.m_Borders[2];
        var twoMesh = two.m_Mesh!;
        var oneObject = t.m_Borders[1].m_SceneObject!;
        Assert.Equal(13, twoMesh.VertexCount);

        // Value 2 grows, but only value 1 is traced: 2's mesh stays as it was.
        t.SetValues(3, 0, 1, 1, 2, 0);
        t.GenerateBorders(new HashSet<short> { 1 });
        Assert.Equal(13, twoMesh.VertexCount);
        Assert.Same(oneObject, t.m_Borders[1].m_SceneObject);

        // Cleared borders that get no new contour are disposed, in the set or not.
        t.Clear();
        t.SetValues(0, 0, 1, 1, 1, 0);
        // A Lua table can arrive as a non-generic dictionary with long keys, so the key 1L has to
        // select the short value 1.
        t.GenerateBorders(new Hashtable { [1L] = true });
        Assert.False(t.m_Borders.ContainsKey(2));
        Assert.False(twoMesh.IsAlive());
        Assert.Equal(13, t.m_Borders[1].m_Mesh!.VertexCount);
        // Clear keeps the border objects until the next generation, so value 1 gets its old object
        // back.
        Assert.Same(oneObject, t.m_Borders[1].m_SceneObject);
    }

    [Fact]
    public void Scripts_build_a_territory_and_trace_the_values_a_table_names()
    {
        using var lua = NewLua();
        // With two states the script's a is 1 and b is (2 - 1) * 2 + 2 = 4. Only b is traced, so
        // one border exists, and cell (3, 1) gives 2 * 10 + 2 = 22.
        lua.SetGlobal("root", new SceneObject("root").Transform);
        lua.Run("""
            local t = CS.MapTerritory(root, 4, 2, 2, function(id, state) return CS.Engine.Color(id / 4, state / 4, 0, 1) end)
            t:AddBorderStyle(1, CS.Engine.Rendering.Material(), 0.2)
            t:AddBorderStyle(2, CS.Engine.Rendering.Material(), 0.4)
            local a = t:GetValieByIDAndState(t:GenerateID(), 1)
            local b = t:GetValieByIDAndState(t:GenerateID(), 2)
            t:SetValues(0, 0, 2, 2, a, 0)
            t:SetValues(2, 0, 2, 2, b, 0)
            t:GenerateBorders({ [b] = true })
            traced = t.m_Borders.Count
            local id, state = t:GetIDandStateByXY(3, 1)
            found = id * 10 + state
            territory = t
            """);
        Assert.Equal(1, lua.Global<int>("traced"));
        Assert.Equal(22, lua.Global<int>("found"));
        var t = lua.Global<MapTerritory>("territory")!;
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), t.m_Borders[4].m_Material!.Color);
        lua.Run("territory:Destroy()");
        Assert.Null(t.m_GetColorFunction);
    }

    [Fact]
    public void A_vanished_region_keeps_an_empty_border_until_cleared()
    {
        var t = Territory(1, 1, "10");
        t.GenerateAllBorders();
        var border = t.m_Borders[1];
        // Writing 0 over 1 removes the region, but without Clear its border is only emptied, not
        // disposed.
        t.SetValues(0, 0, 1, 1, 0, 1);
        t.GenerateAllBorders();
        Assert.Same(border, t.m_Borders[1]);
        Assert.Equal(0, border.m_Mesh!.VertexCount);
        Assert.True(border.m_SceneObject.IsAlive());
        t.Clear();
        t.GenerateAllBorders();
        Assert.Empty(t.m_Borders);
        Frames(1);
        Assert.False(border.m_SceneObject.IsAlive());
    }

    [Fact]
    public void Destroy_returns_the_grids_once_and_later_use_fails_clearly()
    {
        var t = Territory(1, 1, "12", "30");
        t.GenerateAllBorders();
        t.Destroy();
        t.Destroy();
        // The pool is static and keyed by grid size. One map returns two grids, and the second
        // Destroy must not return them again, or two later maps could share one.
        Assert.Equal(2, MapTerritory.MAP_ARRAY_POOLS[new Vector2Int(2, 2)].Count);
        Assert.Null(t.m_GetColorFunction);
        Assert.Throws<ObjectDisposedException>(() => t.GetValue(0, 0));
        Assert.Throws<ObjectDisposedException>(() => t.SetValues(0, 0, 1, 1, 5, 0));
        Assert.Throws<ObjectDisposedException>(() => t.GenerateAllBorders());
        // Borders stay under the root.
        Assert.True(t.m_Borders[1].m_SceneObject.IsAlive());

        // The new map takes both grids from the pool. No cell is painted, so reading 0 shows that
        // the old values were wiped.
        var next = Territory(1, 1, "00", "00");
        Assert.Empty(MapTerritory.MAP_ARRAY_POOLS[new Vector2Int(2, 2)]);
        Assert.Equal(0, next.GetValue(0, 0));
    }

    [Fact]
    public void Labels_past_32767_saturate_and_every_region_is_traced_once()
    {
        const int side = 260;
        var rows = Enumerable.Range(0, side).Select(r => new string(Enumerable.Range(0, side).Select(c => (r + c) % 2 == 0 ? '1' : '0').ToArray())).ToArray();
        var t = Territory(1, 1, rows);
        t.Trace(null);
        // On a checkerboard no two cells of value 1 share a side, so there are 260 * 260 / 2 =
        // 33800 regions, more than a short can number.
        Assert.Equal(side * side / 2, t.m_Borders[1].m_Contours!.Count);
        var labels = t.m_MapNbds!.Cast<short>().Where(l => l != 0).ToArray();
        Assert.Equal(side * side / 2, labels.Length);
        Assert.All(labels, l => Assert.True(l < 0));
        // Labels past the limit share the magnitude 32767, which a short can still hold with
        // either sign. Sharing it must not make the trace skip or repeat a region.
        Assert.Equal(-32767, labels.Min());
    }
}
