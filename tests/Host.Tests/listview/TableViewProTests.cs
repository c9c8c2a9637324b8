/*
 * Checks the table component on its own, without a scroll view or cells: its defaults, the view
 * type worked out from direction and arrangement, the data source chosen for it, and the same
 * members used from Lua. The C# tests act on a bare component, while the script tests hand an
 * object over with Set and read the results of Eval as one comma-separated text. No frames are
 * run, so everything checked here must take effect at once.
 */
using System.Numerics;
using Engine;
using Host.Tests.host;
using ZvListView;

namespace Host.Tests.listview;

public sealed class TableViewProTests : LuaFacadeTest
{
    public TableViewProTests() => Lua.Expose(typeof(TableViewPro).Assembly, "ZvListView");

    /// <summary>
    /// Adding the component wakes the table, so anything that must be seen at wake-up has to be set
    /// before this call.
    /// </summary>
    private static TableViewPro Table(string name = "table") => new SceneObject(name, typeof(RectTransform)).AddComponent<TableViewPro>();

    /// <summary>
    /// A null type marks a pair of direction and arrangement that has no view type.
    /// </summary>
    public static TheoryData<TableViewMoveDirection, TableViewArrangeType, TableViewType?> ViewTypes => new()
    {
        { TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, TableViewType.Vertical },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.BottomToTop, TableViewType.Vertical },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.LeftToRight, TableViewType.VerticalGrid },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.LeftToRight, TableViewType.Horizontal },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.RightToLeft, TableViewType.Horizontal },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.TopToBottom, TableViewType.HorizontalGird },
        { TableViewMoveDirection.Any, TableViewArrangeType.Map, TableViewType.Map },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.Map, TableViewType.Map },
        { TableViewMoveDirection.Vertical, TableViewArrangeType.RightToLeft, null },
        { TableViewMoveDirection.Horizontal, TableViewArrangeType.BottomToTop, null },
        { TableViewMoveDirection.Any, TableViewArrangeType.TopToBottom, null },
    };

    [Theory]
    [MemberData(nameof(ViewTypes))]
    public void The_view_type_follows_direction_and_arrangement(TableViewMoveDirection direction, TableViewArrangeType arrange, TableViewType? expected)
    {
        var table = Table("odd");
        table.direction = direction;
        table.arrangeType = arrange;

        // Outside play mode an unsupported pair reads as Map; once playing, the same read throws.
        // This check must therefore come before IsPlaying is set.
        Assert.Equal(expected ?? TableViewType.Map, table.viewType);
        Application.IsPlaying = true;
        if (expected is { } type)
        {
            Assert.Equal(type, table.viewType);
            return;
        }
        var error = Assert.Throws<NotSupportedException>(() => table.viewType);
        // The message carries the scene object's name, which is why the table is called "odd".
        Assert.Equal("  sceneobject name is odd", error.Message);
    }

    [Fact]
    public void A_new_table_starts_with_its_defaults_and_is_handed_to_the_after_awake_callback()
    {
        TableViewPro? awoken = null;
        // The callback is static and is called while the component is being added, so it is set
        // before the table is made.
        TableViewPro.AfterAwake = t => awoken = t;
        var table = Table();

        Assert.Same(table, awoken);
        Assert.Equal((0, false, -1, "cell_", -1), (table._layerCount, table.isEnableCellAdaptor, table.PoolTemplateCount, table.CellName, table._waitAnimNum));
        // Negative infinity is the starting value on both axes, and it has to be tested by kind,
        // not by tolerance.
        Assert.True(float.IsNegativeInfinity(table._anchoredPercent.X) && float.IsNegativeInfinity(table._anchoredPercent.Y));
        Assert.Equal((AnimType.Default, 0.09f, 0.3f, 40f), (table.cellAnimType, table.cellAnimDetlaTime, table.customFocusTime, table.dragThreshold));
        Assert.Equal((TableViewMoveDirection.Horizontal, TableViewArrangeType.TopToBottom, true), (table.direction, table.arrangeType, table.isCanMoving));
        Assert.Equal(10000f, TableViewPro.maxContentSize);
        Assert.IsType<EveryDataMapToData<int>>(table.DataMapToTemplate);
        Assert.Equal(0.1f, TableViewPro.minContentStep);
    }

    [Fact]
    public void The_data_source_follows_the_view_type_and_marks_the_table_dirty()
    {
        var table = Table();
        table.direction = TableViewMoveDirection.Vertical;
        table.arrangeType = TableViewArrangeType.LeftToRight;
        var dirty = 0;
        table.OnContentDataDirty = () => dirty++;

        Assert.IsType<GirdTableViewDataScr>(table.DataSrc);
        // The datum goes straight to the source, not through the table, yet the table must turn
        // dirty, raise its callback once and count the datum.
        table.DataSrc.AddData(new object(), 10, 10, 0);

        Assert.True(table.IsTableDataDirty);
        Assert.Equal(1, dirty);
        Assert.Equal(1, table.DataCount);
    }

    [Fact]
    public void Scripts_set_fields_and_callbacks_and_add_and_remove_scale_handlers()
    {
        var table = Table();
        Set("tv", table);
        // The arrangement is set by its name as text, the direction by an enum value. onScale is
        // added, hears 1.5 and is removed before 2 is sent, so seen holds one entry; the removal
        // works because the same Lua function is passed both times. The start handler and the
        // dirty callback each run once, and spacing.y is the 6 set above.
        var result = Eval("""
            local T = CS.ZvListView
            tv.direction = T.TableViewMoveDirection.Vertical
            tv.arrangeType = 'TopToBottom'
            tv.spacing = CS.Engine.Vector2(4, 6)
            tv.CellName = 'row_'
            local seen = {}
            local function onScale(f) seen[#seen + 1] = f end
            tv:OnScaling('+', onScale)
            tv:OnScale(1.5)
            tv:OnScaling('-', onScale)
            tv:OnScale(2)
            local started = 0
            tv:OnScaleStart('+', function() started = started + 1 end)
            tv:StartScale(CS.Engine.Vector2(1, 1))
            local dirty = 0
            tv.OnContentDataDirty = function() dirty = dirty + 1 end
            tv.DataSrc:AddData({}, 10, 20, 0)
            T.TableViewPro.AfterAwake = function(t) end
            return #seen, seen[1], started, dirty, tostring(tv.viewType), tv.spacing.y
            """);
        Assert.Equal("1, 1.5, 1, 1, 2, 6", result);
        Assert.Equal(TableViewMoveDirection.Vertical, table.direction);
        Assert.Equal("row_", table.CellName);
        Assert.NotNull(TableViewPro.AfterAwake);
    }

    [Fact]
    public void Script_tables_are_map_data_and_cover_indexes_and_keep_their_identity()
    {
        // The map source is made with no table behind it, so the script adds to it directly.
        var map = (MapViewDataSrc)ITableViewProDataScr.GetDataScr(TableViewType.Map, null);
        Set("map", map);
        // The source calls GetPos on each Lua table: item(4) answers (4, 7), so its view rect has
        // x = 4, and as the second datum it is at index 1. The number 12 has no such method and
        // its add raises an error, which pcall turns into false.
        var result = Eval("""
            local V = CS.Engine.Vector2
            local function item(x)
              local d = { x = x }
              function d:GetPos() return V(self.x, 7) end
              function d:GetCoverIndex() return self.x * 2 end
              return d
            end
            local a, b = item(3), item(4)
            map:AddData(a, 10, 10, 0)
            map:AddData(b, 10, 10, 0)
            local ok = pcall(function() map:AddData(12, 1, 1, 0) end)
            return map:IndexOfData(b), map:GetDataViewRect(b).x, ok
            """);
        Assert.Equal("1, 4, false", result);
        var (a, b) = (map.GetIndexData(0)!, map.GetIndexData(1)!);
        // Every script table is of one run-time type: a per-type map gives them all the first one's value.
        var types = new DataTypeMapToData<int>();
        types.OnAppendData(a, 5);
        types.OnAppendData(b, 6);
        Assert.Equal(5, types.GetDataToTemplateIndex(b, out _));
        // The script's own method answers through the C# interface: b has x = 4, and 4 * 2 = 8.
        Assert.Equal(8, Engine.Lua.ScriptObjects.As<TableViewPro.ICoverIndex>(b)!.GetCoverIndex());
        // Asking twice for the same table and interface must give one and the same object, so
        // comparisons by reference hold.
        Assert.Same(Engine.Lua.ScriptObjects.As<IMapViewData>(b), Engine.Lua.ScriptObjects.As<IMapViewData>(b));
    }
}
