/*
 * Runs the sample components on small tables and checks what they leave behind: shared demo lists,
 * covers, bubble state, a grid that refills itself and an item cell with its icon. The table
 * samples are added as components, given their table and then left to run for two frames, in which
 * they fill it. The demo data come from static lists and counters, so numbering carries over from
 * one call to the next until ResetIndex.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ZvListView;

namespace Host.Tests.listview;

public sealed class SampleComponentTests : TableTest
{
    [Fact]
    public void Cache_lists_are_shared_cut_and_grown_with_running_numbers()
    {
        var five = DemoDataSources.GetDataList(5, 0);
        // A copy is needed, because the next call shortens this same list object.
        var first = five.ToArray();
        var three = DemoDataSources.GetDataList(3, 0);
        Assert.Same(five, three);
        Assert.Equal(first[..3], three);
        // Cutting to three dropped numbers 3 and 4, and growing again does not reuse them: the
        // counter goes on with 5 and 6. This relies on the counter standing at zero when the test
        // begins.
        Assert.Equal([0, 1, 2, 5, 6], DemoDataSources.GetDataList(5, 0).Select(d => d.index));
        // An unknown source is treated in two ways: asking for its list gives null, while
        // generating a datum for it throws.
        Assert.Null(DemoDataSources.GetList(4));
        Assert.Throws<NotSupportedException>(() => DemoDataSources.GenerateData(7));

        // Puts data into another list first, so that the reset is seen to empty more than one.
        // Afterwards numbering begins at 0 again.
        DemoDataSources.GetDataList(2, 3);
        DemoDataSources.ResetIndex(-1);
        Assert.Empty(DemoDataSources.listA.cacheListData);
        Assert.Empty(DemoDataSources.listD.cacheListData);
        Assert.Equal(0, DemoDataSources.GenerateData(0).index);
    }

    [Fact]
    public void A_datum_keeps_the_callback_it_was_made_with()
    {
        var clicked = new List<int>();
        DemoDataSources.SetCallBack(1, d => clicked.Add(d.index));
        var data = DemoDataSources.GenerateData(1);
        // The callback is copied into the datum when it is generated. Clearing it here affects
        // later data only, so the first one still calls back.
        DemoDataSources.SetCallBack(1, null);
        data.callBack!(data);
        Assert.Equal([0], clicked);
        Assert.Null(DemoDataSources.GenerateData(1).callBack);
    }

    [Fact]
    public void The_cover_sample_shows_five_covers_under_runs_of_three()
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 700), [new Vector2(300, 40), new Vector2(300, 10)]);
        var sample = table.SceneObject.AddComponent<CoverBgTable>();
        // The sample fills the table during the frames below, so its table has to be assigned
        // before they run.
        sample.vertical = table;
        Frames(2);
        Assert.Equal(15, table.DataCount);
        Assert.Equal(5, table.Covers.Shown.Count);
        // Three neighbouring data share a cover, so the cover index is i / 3 rounded down: rows 0
        // to 2 give 0, row 6 gives 2. Fifteen data make five covers.
        Assert.Equal([0, 0, 0, 1, 1, 1, 2], Enumerable.Range(0, 7).Select(i => ((DemoData)table.GetDataByIndex(i)!).coverIndex));
        var layer0 = table.GetDataContentLayer(0)!;
        // Covers are parented to the same content layer as the cell of datum 0, not to a layer of
        // their own.
        Assert.All(table.Covers.Shown, c => Assert.Same(layer0, c.Transform.Parent));
    }

    [Fact]
    public void The_bubble_sample_grows_its_state_past_100_cells_and_hands_it_to_the_background()
    {
        // Cells 10 wide in a view of 1200 give about 120 at once, enough to pass 100. The default
        // cell component is removed so that the BubbleTableCell added next is the only one on the
        // template.
        var table = Table(TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, new Vector2(1200, 40), [new Vector2(10, 40)],
            t => EngineObject.DestroyImmediate(t.cellTemplate[0]!.GetComponent<TableViewProCell>()));
        table.cellTemplate[0]!.AddComponent<BubbleTableCell>();
        var background = Add<Image>("bg", new Vector2(200, 100));
        background.Material = new Material(Shader.Default);
        var bubbles = Add<BubbleTable>("bubbles", new Vector2(640, 480));
        bubbles.table = table;
        bubbles.background = background;
        Frames(2);

        Assert.True(table.CellCount > 100);
        // The state array follows the number of cells, and the material receives an array of that
        // same length.
        Assert.Equal(table.CellCount, bubbles.CellState.Length);
        var state = background.Material.GetVectorArray("_CellState")!;
        Assert.Equal(table.CellCount, state.Length);
        Assert.Equal(new Vector4(0, 0, 7, 0.3f), state[7]);
        // The data count from one while cells count from zero, so cell 7 holds 8.
        Assert.Equal("id:8", "id:" + ((BubbleTableCell)table.GetCell(7)!)._data);
    }

    [Fact]
    public void The_scale_grid_builds_again_whenever_its_data_count_differs()
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight, new Vector2(300, 300), [new Vector2(50, 50), new Vector2(50, 50)]);
        var grid = table.SceneObject.AddComponent<ScaleViewGrid>();
        grid.tablePro = table;
        grid.templateCount = 2;
        Frames(2);
        Assert.Equal(10, table.DataCount);
        // Removing a datum leaves nine, which differs from the wanted ten, so the grid builds anew
        // within the next frames. Lowering dataCount sets off the same check from the other side.
        table.RemAt(3);
        Frames(2);
        Assert.Equal(10, table.DataCount);
        grid.dataCount = 4;
        Frames(2);
        Assert.Equal(4, table.DataCount);
    }

    [Fact]
    public void The_item_cell_shows_its_datum_and_sends_it_on_to_the_parity_icon()
    {
        var cellObj = new SceneObject("cell", typeof(RectTransform));
        var label = new SceneObject("t", typeof(RectTransform)).AddComponent<Text>();
        label.Transform.SetParent(cellObj.Transform, false);
        // The icons exist under these names before the icon component is added to the cell.
        var icons = new[] { "p_icon_mod_0", "p_icon_mod_1" }.Select(n =>
        {
            var o = new SceneObject(n, typeof(RectTransform));
            o.Transform.SetParent(cellObj.Transform, false);
            return o;
        }).ToArray();
        var cell = cellObj.AddComponent<DemoItemCell>();
        cell.text = label;
        cellObj.AddComponent<TableOrderBackGroundIcon>();
        // The index is set before the datum is fed, since feeding is what updates the icon.
        cell.SetIndex(5);
        cell.FeedData(new DemoData { index = 12 });
        Assert.Equal("id:12", label.text);
        // Parity comes from the cell's index, not from the datum: 5 is odd, so the second icon
        // shows. The datum's 12 is even and would have chosen the first.
        Assert.Equal((false, true), (icons[0].ActiveSelf, icons[1].ActiveSelf));
        // A datum of another type is accepted: the label keeps only its prefix and no error is
        // logged.
        cell.FeedData("not a demo datum");
        Assert.Equal("id:", label.text);
        Assert.DoesNotContain(Logs.Entries, e => e.type == LogType.Error);
    }
}
