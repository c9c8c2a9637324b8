/*
 * Drives a table in map mode, where data lie at free positions in two dimensions, through
 * building, moving and pinching. Most tests get a 400 × 400 table from Map, which can hang a
 * hierarchy made by StaticContent on it; CreateMapFromTemplate then turns the placeholders into
 * data. The moving and pinching tests skip that hierarchy, set a content size and append data by
 * hand. Layout needs a frame before cells can be read, so Frames comes between a change and the
 * checks on shown cells. Data positions count y downwards, while anchored positions of cells and
 * placeholders have it negative below the top.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview;

public sealed class MapModeTests : TableTest
{
    /// <summary>Counts the scale notices it hears.</summary>
    public sealed class ScaleCell : TableViewProCell
    {
        public int starts;
        public int scalings;
        public int ends;

        public override void OnScaleStart() => starts++;

        public override void OnScaleing(float scaleFactor) => scalings++;

        public override void OnScaleEnd() => ends++;
    }

    // A 400 × 400 map whose template 0 is a 50 × 50 cell; a static content of layers with placeholders at the given positions.
    private TableViewPro Map(Vector2[][]? layers = null, Action<TableViewPro>? configure = null)
        => Table(TableViewMoveDirection.Any, TableViewArrangeType.Map, new Vector2(400, 400), [new Vector2(50, 50)], t =>
        {
            // The hierarchy is attached before the caller's own step runs, so that step may
            // already reach into mapStaticContent, as the shaped placeholder test does.
            if (layers is not null) t.mapStaticContent = StaticContent(t.SceneObject, layers);
            configure?.Invoke(t);
        });

    /// <summary>
    /// Builds root, layers and placeholders three levels deep, and the child order at each level
    /// becomes the order in which the table asks for data. The root's 2000 × 1500 is what the table
    /// later reports as its content size. Each placeholder carries a TableViewProCell, without
    /// which the build throws.
    /// </summary>
    internal static RectTransform StaticContent(SceneObject table, Vector2[][] layers)
    {
        var root = new SceneObject("static", typeof(RectTransform));
        root.Transform.SetParent(table.Transform, false);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(2000, 1500);
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = new SceneObject("layer" + l, typeof(RectTransform));
            layer.Transform.SetParent(root.Transform, false);
            for (var c = 0; c < layers[l].Length; c++)
            {
                // The name joins layer and child numbers as digits, so layer 1, child 0 is "p10".
                // The width of 50 + c below tells the placeholders of one layer apart by size.
                var p = new SceneObject("p" + l + c, typeof(RectTransform));
                p.Transform.SetParent(layer.Transform, false);
                p.AddComponent<TableViewProCell>();
                ((RectTransform)p.Transform).AnchoredPosition = layers[l][c];
                ((RectTransform)p.Transform).SizeDelta = new Vector2(50 + c, 40);
            }
        }
        return rect;
    }

    /// <summary>
    /// Signs are mixed on purpose of the check: the build is expected to give absolute values, so
    /// (10, -20) becomes (10, 20) and (-300, 50) becomes (300, 50).
    /// </summary>
    internal static readonly Vector2[][] TwoLayers =
    [
        [new Vector2(10, -20), new Vector2(100, -30), new Vector2(200, -40)],
        [new Vector2(-300, 50), new Vector2(500, -600)],
    ];

    [Fact]
    public void A_static_content_of_two_layers_gives_five_data_in_layer_order_at_absolute_positions()
    {
        // Records each question the table asks, including the one answered with null, so five
        // questions can be compared with four data.
        var asked = new List<(string, int, int)>();
        var table = Map(TwoLayers, t => t.SetGetDataForMapCell((rect, layer, child) =>
        {
            asked.Add((rect.Name, layer, child));
            // Null leaves this placeholder out: "p01" is asked about but gets no datum, and the
            // later ones move up by one index.
            return layer == 0 && child == 1 ? null : new DefaultMapStaticData();
        }));
        table.CreateMapFromTemplate();

        Assert.Equal([("p00", 0, 0), ("p01", 0, 1), ("p02", 0, 2), ("p10", 1, 0), ("p11", 1, 1)], asked);
        Assert.Equal(4, table.DataCount);
        var data = Enumerable.Range(0, 4).Select(i => (DefaultMapStaticData)table.GetDataByIndex(i)!).ToArray();
        Assert.Equal([new Vector2(10, 20), new Vector2(200, 40), new Vector2(300, 50), new Vector2(500, 600)], data.Select(d => d.GetPos()));
        // The content layer comes from the placeholder's parent: two data remain from layer 0 and
        // two from layer 1.
        Assert.Equal([0, 0, 1, 1], data.Select(d => table.DataMapToContentLayer.GetDataToTemplateIndex(d, out _)));
        // Index 1 is "p02" because "p01" was left out, hence the width 50 + 2 = 52 and not 51.
        Assert.Equal(new Vector2(52, 40), table.DataSrc.GetDataSize(data[1]));
        Assert.Equal(new Vector2(2000, 1500), table.DataSrc.GetContentSize());
        // The build switches the placeholder hierarchy off, so the placeholders are not displayed
        // beside the cells made from them.
        Assert.False(table.mapStaticContent!.SceneObject.ActiveSelf);
        Assert.NotNull(table.GetDataContentLayer(1));
    }

    [Fact]
    public void Building_without_a_data_function_or_with_a_placeholder_that_has_no_cell_fails_as_not_implemented()
    {
        // No data function is set here, and the build must throw before it adds any datum.
        var table = Map(TwoLayers);
        var error = Assert.Throws<NotImplementedException>(table.CreateMapFromTemplate);
        Assert.Equal("请先调用SetGetDataForMapCell方法", error.Message);
        Assert.Equal(0, table.DataCount);

        var second = Map(TwoLayers, t => t.SetGetDataForMapCell((_, _, _) => new DefaultMapStaticData()));
        // The third placeholder of layer 0 loses its cell component. DestroyImmediate removes it
        // at once; the build follows without a frame in between.
        var bare = second.mapStaticContent!.GetChild(0).GetChild(2).SceneObject;
        EngineObject.DestroyImmediate(bare.GetComponent<TableViewProCell>());
        error = Assert.Throws<NotImplementedException>(second.CreateMapFromTemplate);
        Assert.Equal("确保Cell 添加了TableViewProCell脚本", error.Message);
        // The build works through placeholders in order and does not roll back: "p00" and "p01"
        // were added before "p02" threw.
        Assert.Equal(2, second.DataCount);
    }

    [Fact]
    public void With_every_template_as_its_own_placeholder_a_placeholder_that_is_no_template_is_left_out_with_an_error()
    {
        var table = Map(TwoLayers, t => t.SetGetDataForMapCell((_, _, _) => new DefaultMapStaticData()));
        var own = table.mapStaticContent!.GetChild(1).GetChild(0).SceneObject;
        // Template 1 is the placeholder "p10" itself. The other four placeholders are in no
        // template slot, so they give four errors and only one datum remains.
        table.cellTemplate = [table.cellTemplate[0], own];
        table.SetMapCellForEveryTemplate();
        table.CreateMapFromTemplate();

        Assert.Equal(1, table.DataCount);
        // The surviving datum maps to template 1, the slot its own placeholder was put in.
        Assert.Equal(1, table.DataMapToTemplate.GetDataToTemplateIndex(table.GetDataByIndex(0)!, out _));
        Assert.Equal(4, Logs.Entries.Count(e => e.type == LogType.Error && e.message.Contains("names no cell template")));
        Frames(1);
    }

    [Fact]
    public void A_shaped_placeholder_records_its_own_size_and_its_cell_is_shown_at_that_size()
    {
        // Both the template and the placeholder get a CellShapeComponent. The datum must record
        // the placeholder's 70 × 30 and line height 4, and the cell must take that size although
        // its template is 50 × 50.
        var table = Map([[new Vector2(10, -20)]], t =>
        {
            t.cellTemplate[0]!.AddComponent<CellShapeComponent>();
            var placeholder = t.mapStaticContent!.GetChild(0).GetChild(0);
            ((RectTransform)placeholder).SizeDelta = new Vector2(70, 30);
            placeholder.SceneObject.AddComponent<CellShapeComponent>().lineHeight = 4;
            t.SetGetDataForMapCell((_, _, _) => new DefaultMapStaticData());
        });
        table.CreateMapFromTemplate();
        var datum = table.GetDataByIndex(0)!;
        var shape = table.GetDataShapeInfo(datum)!;
        Assert.Equal((new Vector2(70, 30), 4f), (shape.size, shape.lineHeight));
        Frames(1);
        Assert.Equal(new Vector2(70, 30), ((RectTransform)table.GetCell(0)!.Transform).SizeDelta);
    }

    [Fact]
    public void Setting_a_map_size_on_a_list_is_an_invalid_cast()
    {
        // A vertical list is not laid out as a map, so the map-only size setter fails with a cast
        // error instead of being ignored.
        var table = VerticalList(3);
        Assert.Throws<InvalidCastException>(() => table.SetMapContentSize(new Vector2(10, 10)));
    }

    [Fact]
    public void Moving_a_map_keeps_the_cells_still_in_view_and_makes_cells_for_the_data_that_entered()
    {
        // The view first covers 0 to 400 on both axes, which holds the first two 50 × 50 cells.
        // After the content moves by -200 it covers x from 200 to 600: the cell at 10 leaves, the
        // one at 300 stays, the one at 500 enters and the one at 900 is never seen.
        var positions = new[] { new Vector2(10, 10), new Vector2(300, 300), new Vector2(500, 100), new Vector2(900, 900) };
        var data = positions.Select(_ => new DefaultMapStaticData()).ToArray();
        var table = Map();
        table.SetMapContentSize(new Vector2(2000, 2000));
        for (var i = 0; i < data.Length; i++)
        {
            // The position is stored in the datum before the datum is appended, so the table can
            // place it from the start.
            data[i].SetPos(positions[i]);
            table.AppendData(data[i], 50, 50, 0, -1);
        }
        Frames(1);
        Assert.Equal([data[0], data[1]], Shown(table));
        // Keeps the cell object of data[1], to prove later that the same instance still shows it
        // and was not replaced.
        var kept = ShownCells(table)[1];

        MoveContent(table, -200, 0);
        Frames(4);
        // Compared as a set, because the order of shown cells after a move is not part of what is
        // checked.
        Assert.Equal(new HashSet<object?> { data[1], data[2] }, Shown(table).ToHashSet());
        Assert.Contains(kept, ShownCells(table));
        // The datum's (500, 100) shows as anchored position (500, -100), since y turns negative
        // below the top edge.
        Assert.Equal(new Vector2(500, -100), ((RectTransform)ShownCells(table).Single(c => c.__cellData == data[2]).Transform).AnchoredPosition);
    }

    [Fact]
    public void A_pinch_of_three_scales_notifies_each_cell_three_times_and_rebuilds_once_at_its_end()
    {
        var table = Map(configure: t =>
        {
            var template = t.cellTemplate[0]!;
            // The plain cell component is swapped for the counting one before any datum is
            // appended, so the cells made from this template are ScaleCells.
            EngineObject.DestroyImmediate(template.GetComponent<TableViewProCell>());
            template.AddComponent<ScaleCell>();
        });
        table.SetMapContentSize(new Vector2(1000, 1000));
        var a = new DefaultMapStaticData();
        var b = new DefaultMapStaticData();
        b.SetPos(new Vector2(100, 100));
        table.AppendData(a, 50, 50, 0, -1);
        table.AppendData(b, 50, 50, 0, -1);
        Frames(1);
        var cells = ShownCells(table).Cast<ScaleCell>().ToArray();
        var scalings = new List<float>();
        var refreshes = 0;
        table.OnScaling += scalings.Add;
        // Set only after the first frame, so the initial build is not counted among the refreshes.
        table.OnRefreshDone = _ => refreshes++;

        table.StartScale(new Vector2(640, 360));
        foreach (var f in new[] { 1.2f, 1.4f, 1.5f }) table.OnScale(f);
        // Frames pass while the pinch is still open, to show that no rebuild slips in before
        // EndScale.
        Frames(2);
        Assert.Equal(0, refreshes);
        table.EndScale();

        Assert.Equal([1.2f, 1.4f, 1.5f], scalings);
        Assert.All(cells, c => Assert.Equal((1, 3, 1), (c.starts, c.scalings, c.ends)));
        // No frame runs after EndScale, so the one rebuild has to happen inside that call.
        Assert.Equal(1, refreshes);
        Assert.Equal(1.5f, table.ScrollRect.GetScaleFactor());
        Assert.False(table.MapAndPinch.IsScaling);
    }
}
