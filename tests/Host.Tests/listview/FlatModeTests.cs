/*
 * Checks flat mode, in which the table hands its shown cells over to a container and takes them
 * back when the mode is switched off. A recording container shows the order of these hand-overs,
 * and a real one shows how its rectangle is fitted to the content. The container is set while the
 * table is being configured, and the first frame then hands the cells over. The last test reads
 * settings rows from an asset file and looks up the one for a given mediator and table.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using ZvListView;

namespace Host.Tests.listview;

public sealed class FlatModeTests : TableTest
{
    /// <summary>
    /// Writes "+index" for a cell taken in and "-index" for one given back, so that a test can
    /// compare the whole order at once. It offers no transform, so there is nothing for the table
    /// to place.
    /// </summary>
    private sealed class Recorder : IFlatCellTemplate
    {
        public readonly List<string> Trace = new();

        public void AddCellInFlatContent(TableViewProCell cell) => Trace.Add("+" + cell.DataIndex);

        public void RemoveCellFromFlatContent(TableViewProCell cell) => Trace.Add("-" + cell.DataIndex);

        public RectTransform? GetTransform() => null;
    }

    private (TableViewPro, Recorder) FlatTable()
    {
        var recorder = new Recorder();
        // The recorder must be in use before the first frame, as that frame already hands over the
        // three cells.
        var table = VerticalList(3, 120, t => t.Flat.Use(recorder));
        Frames(1);
        return (table, recorder);
    }

    [Fact]
    public void A_table_without_a_container_does_nothing_in_flat_mode()
    {
        var table = VerticalList(3, 120);
        Frames(1);
        // Without a container these calls have to return quietly; the test passes if they neither
        // throw nor turn flat mode on.
        table.FlatAllCell();
        table.AddCellInFlatContent(ShownCells(table)[0]);
        table.SetFlatMode(false);
        Assert.False(table.HasFlatCellTemplate());
        Assert.False(table.IsFlatGoing());
    }

    [Fact]
    public void The_template_container_is_stretched_over_the_content()
    {
        // Starts at 10 × 10, so that the zero offsets checked below can only come from the table
        // stretching it.
        var flat = new SceneObject("flat", typeof(RectTransform)).AddComponent<TableViewProCellFlatTemplate>();
        ((RectTransform)flat.Transform).SizeDelta = new Vector2(10, 10);
        var table = VerticalList(3, 120, t => t.FlatTemplate = flat);
        var rect = (RectTransform)flat.Transform;
        Assert.Same(ContentOf(table), rect.Parent);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.OffsetMin, rect.OffsetMax));
        Frames(1);
        Assert.True(table.HasFlatCellTemplate());
        Assert.True(table.IsFlatGoing());
    }

    [Fact]
    public void Stable_cells_hand_themselves_over_and_flat_mode_switched_off_gives_them_back()
    {
        var (table, recorder) = FlatTable();
        Assert.Equal(["+0", "+1", "+2"], recorder.Trace);
        Assert.True(table.IsFlatGoing());

        // The cells were already handed over by the frame, so a repeated call adds nothing to the
        // trace.
        table.FlatAllCell();
        Assert.Equal(3, recorder.Trace.Count);
        table.FlatReverseAllCell();
        table.FlatAllCell();
        // After the reversal, one call hands the three cells over again and this second one is
        // without effect, which gives nine entries and not twelve.
        table.FlatAllCell();
        Assert.Equal(["+0", "+1", "+2", "-0", "-1", "-2", "+0", "+1", "+2"], recorder.Trace);

        recorder.Trace.Clear();
        table.SetFlatMode(false);
        Assert.Equal(["-0", "-1", "-2"], recorder.Trace);
        Assert.False(table.IsFlatGoing());
        // With the mode off, neither call may hand a cell over; the count of 3 is just the cells
        // given back.
        table.AddCellInFlatContent(ShownCells(table)[0]);
        table.FlatAllCell();
        Assert.Equal(3, recorder.Trace.Count);
    }

    [Fact]
    public void Switching_flat_mode_off_before_any_hand_over_only_clears_the_flag()
    {
        var recorder = new Recorder();
        var table = VerticalList(3, 120, t =>
        {
            t.Flat.Use(recorder);
            // Switched off before any frame, so no cell is handed over and none has to be given
            // back.
            t.SetFlatMode(false);
        });
        Frames(1);
        Assert.Empty(recorder.Trace);
        table.SetFlatMode(true);
        table.FlatAllCell();
        Assert.Equal(["+0", "+1", "+2"], recorder.Trace);
    }

    /// <summary>
    /// A row matches when its mediator name is contained in the one asked for: "UIBagMediatorX"
    /// contains "BagMediator". "BagMediator" also contains "Bag" from the second row, but the first
    /// match wins, giving "a" and not "b". The table name must agree in case too, so "List" finds
    /// nothing, and an empty name on either side gives null.
    /// </summary>
    [Theory]
    [InlineData("BagMediator", "list", "a")]
    [InlineData("UIBagMediatorX", "list", "a")]
    [InlineData("ShopMediator", "list", "c")]
    [InlineData("BagMediator", "List", null)]
    [InlineData("", "list", null)]
    [InlineData("BagMediator", "", null)]
    [InlineData("Other", "list", null)]
    public void Settings_rows_match_a_mediator_part_and_the_exact_table_name_first_row_first(string mediator, string table, string? first)
    {
        // A new folder per case keeps the runs from reading each other's asset.
        var root = Path.Combine(Path.GetTempPath(), "flat-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.ConfigureFolders(Path.Combine(root, "content"), Path.Combine(root, "data"));
            Directory.CreateDirectory(Application.ResourcesPath);
            // With three dollar signs only triple braces insert a value, so the single braces of
            // the JSON stay as text.
            File.WriteAllText(Path.Combine(Application.ResourcesPath, "flat.asset"), $$$"""
                {"type":"{{{typeof(FlatCellSettingsAsset).FullName}}}","fields":{"tableViewPro":[
                  {"uiMediatorName":"BagMediator","tableName":"list","cellNameOrder":["a","b"]},
                  {"uiMediatorName":"Bag","tableName":"list","cellNameOrder":["b"]},
                  {"uiMediatorName":"Shop","tableName":"list","cellNameOrder":["c"]}]}}
                """);
            var asset = Assert.IsType<FlatCellSettingsAsset>(Resources.Load<DataAsset>("flat"));
            Assert.Equal(3, asset.tableViewPro.Length);
            Assert.Equal(first, asset.GetTableFlatData(mediator, table)?.cellNameOrder[0]);
            // An asset that was never loaded has no matching rows and must answer null rather than
            // throw.
            Assert.Null(new FlatCellSettingsAsset().GetTableFlatData("BagMediator", "list"));
        }
        finally
        {
            // An IOException while deleting is swallowed, so that a leftover folder does not hide
            // the result of the test.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
