/*
 * Runs Lua chunks against real tables and checks both what the scripts get back and what the table
 * holds afterwards. Run publishes the table as the global tv, and one Lua environment lasts for
 * the whole test, so globals set by one chunk serve the next. Layout work waits for a frame, which
 * is why the tests run one between changing data and reading cells.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Host.Tests.ui;
using ZvListView;

namespace Host.Tests.listview;

/// <summary>The table from Lua, as the sample's scripts use it.</summary>
public sealed class TableLuaTests : TableTest
{
    private readonly LuaEnv _lua = new();

    public TableLuaTests()
    {
        _lua.Expose(typeof(TableViewPro).Assembly, "ZvListView");
        _lua.Expose(typeof(SceneObject).Assembly, "Engine");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the chunk's results in order, with Lua integers as long. A chunk's locals end with
    /// it unless a function keeps them; later chunks need globals.
    /// </summary>
    private object?[] Run(TableViewPro table, string code)
    {
        _lua.SetGlobal("tv", table);
        return _lua.Run(code, "test");
    }

    /// <summary>
    /// The two heights differ, so a datum's height shows which template sized it.
    /// </summary>
    private TableViewPro TwoTemplates() => Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400),
        [new Vector2(300, 40), new Vector2(300, 60)]);

    public static TheoryData<string, float, int> Shapes => new()
    {
        // call, height the datum gets, template index recorded
        { "tv:AppendData(d)", 40, 0 },
        { "tv:AppendData(d, 1)", 60, 1 },
        { "tv:AppendData(d, 1, 0)", 60, 1 },
        { "tv:AppendData(d, 80.5, 30)", 30, 0 },
        { "tv:AppendData(d, 80, 30, 0)", 30, 0 },
        { "tv:AppendData(d, 80, 30, 1, -1, 0)", 30, 1 },
        { "tv:InsertData(0, d)", 40, 0 },
        { "tv:InsertData(0, d, 1)", 60, 1 },
        { "tv:InsertData(0, d, 1, -1, 0)", 60, 1 },
        { "tv:InsertData(0, d, 300.5, 25)", 25, 0 },
        { "tv:InsertData(0, d, 300, 25, 0, -1)", 25, 0 },
        { "tv:InsertBeforeHeadWithOutMove(d, 1)", 60, 1 },
        { "tv:InsertBeforeHeadWithOutMove(d, 10, 35, 0)", 35, 0 },
    };

    /// <summary>
    /// The call is the table's first add, so the datum is at index 0 for inserts and appends alike.
    /// In "(d, 1)" the 1 is a template index and gives height 60; in "(d, 80.5, 30)" the fraction
    /// cannot be an index, so the numbers are a size, height 30 with template 0. Whole numbers are
    /// also taken as a size when the argument count fits only the sized form, as in "(d, 80, 30,
    /// 0)".
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sized_and_unsized_adds_are_told_apart_by_the_kind_of_number(string call, float height, int template)
    {
        var table = TwoTemplates();
        Run(table, "d = {} " + call);
        var datum = table.GetDataByIndex(0)!;
        Assert.Equal(height, table.DataSrc.GetDataSize(datum).Y);
        Assert.Equal(template, table.DataMapToTemplate.GetDataToTemplateIndex(datum, out _));
    }

    /// <summary>
    /// Here 100 is read as a template index and 40 as a layer, and with two templates the index is
    /// out of range. Writing 100.0 changes nothing, since its value is still whole.
    /// </summary>
    [Theory]
    [InlineData("tv:AppendData({}, 100, 40)")]
    [InlineData("tv:AppendData({}, 100.0, 40.0)")]
    [InlineData("tv:InsertData(0, {}, 100, 40)")]
    [InlineData("tv:InsertData(0, {}, 100, 40, 0)")]
    [InlineData("tv:InsertBeforeHeadWithOutMove({}, 100, 40)")]
    public void Whole_numbers_that_fit_the_unsized_form_are_a_template_index_and_a_layer(string call)
    {
        var table = TwoTemplates();
        var error = Assert.Throws<ScriptException>(() => Run(table, call));
        Assert.Contains("Index was outside the bounds of the array", error.Message);
    }

    [Fact]
    public void Scripts_drive_the_data_cells_and_callbacks()
    {
        var table = TwoTemplates();
        // The counters are locals held by the callbacks and by the global after, so they outlive
        // this chunk. In after, the data 1 to 30 lose 1 and 2, leaving 28 that start 3, 4; 99
        // replaces the 3, and the swap gives 4, 99. Hence index 0 holds 4 and 99 is at index 1.
        Run(table, """
            local created, recycled, shown = 0, 0, {}
            tv:SetCellViewCreated(function(d, cell) created = created + 1 end)
            tv:SetCellViewRecycle(function(d, cell) recycled = recycled + 1 end)
            tv.OnShownCellChanged = function(added, removed) shown[#shown + 1] = added .. '/' .. removed end
            for i = 1, 30 do tv:AppendData(i) end
            function after()
              local a = tv:GetCell(0)
              local first = tv:LuaGetCell(0)
              local found = tv:GetCellLua(function(d, w) return d == w end, 3)
              tv:RemAt(0)
              tv:RemData(2)
              tv:ReplaceData(0, 99)
              tv:SwapData(0, 1)
              local updated = tv:UpdateData(function(d) return d == 4 end)
              return first, a.DataIndex, tv:GetCellIndex(found), tv.DataCount, tv:GetDataByIndex(0), tv:GetDataIndex(99),
                created, recycled, shown[#shown], updated, tv.CellCount, tv.IsTableDataDirty, tv.DataSrc:GetDataCount()
            end
            """);
        Frames(1);
        var after = _lua.Run("return after()", "after");
        // The ten cells and the dirty flag show that the edits change the data at once but leave
        // the cells for the next frame.
        Assert.Equal(new object?[] { 1L, 0L, 2L, 28L, 4L, 1L, 10L, 0L, "10/0", true, 10L, true, 28L }, after);
        Frames(1);
        Assert.Equal(10, table.CellCount);
        // Passing nil installs the per-type map, not the per-datum one a new table starts with.
        Run(table, "tv:Clear(true) tv:SetDataMapToTemplate(nil)");
        Assert.IsType<DataTypeMapToData<int>>(table.DataMapToTemplate);
        Assert.Equal(-1, table._waitAnimNum);
    }
    /// <summary>Counts its selections.</summary>
    public sealed class SelectCell : TableViewProCell
    {
        /// <summary>
        /// A count, not a flag, so that a repeated Select on the same cell would be noticed.
        /// </summary>
        public int selects;

        public override void Select() => selects++;
    }

    [Fact]
    public void Map_data_that_a_script_makes_are_found_as_its_own_tables()
    {
        var table = Table(TableViewMoveDirection.Any, TableViewArrangeType.Map, new Vector2(400, 400), [new Vector2(50, 50)],
            t => t.mapStaticContent = MapModeTests.StaticContent(t.SceneObject, MapModeTests.TwoLayers), cellType: typeof(SelectCell));
        // The table calls back for the map's children and stores the Lua tables it gets; made is
        // global so later chunks can compare them. Lua's == on tables is identity, so true means
        // the very same table came back.
        var found = Run(table, """
            made = {}
            tv:SetGetDataForMapCell(function(rect, layer, child)
              local d = {}
              function d:GetPos() return self.pos end
              function d:SetPos(p) self.pos = p end
              made[#made + 1] = d
              return d
            end)
            tv:CreateMapFromTemplate()
            return tv:GetDataIndex(made[2]), tv:GetDataByIndex(1) == made[2], tv.DataCount
            """);
        Assert.Equal(new object?[] { 1L, true, 5L }, found);
        Frames(1);
        var selected = Run(table, """
            tv:SetToggleSelect(made[1])
            local cell = tv:GetCell(0)
            return tv:LuaGetToggleSelectData() == made[1], cell:GetData() == made[1]
            """);
        Assert.Equal(new object?[] { true, true }, selected);
        Assert.Equal(1, ((SelectCell)table.GetCell(0)!).selects);
        // Removing made[3], at index 2, leaves four data; it is then found at -1, and made[4]
        // moves from index 3 to 2.
        var removed = Run(table, "tv:RemData(made[3]) return tv.DataCount, tv:GetDataIndex(made[3]), tv:GetDataIndex(made[4])");
        Assert.Equal(new object?[] { 4L, -1L, 2L }, removed);
    }
}
