/*
 * Follows the animation that carries cells from an old layout to a new one. Start positions are
 * recorded first, then the data or sizes change and are laid out, then targets are recorded and
 * the clock runs, with Frames moving the cells between the two. InsertedAtTwo performs that order
 * for an insertion, while the expanding test lets StartLayoutAnim and Play do it. Table callbacks
 * and the notices kept by ExpandCell show when the animation starts and ends.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using ZvListView;

namespace Host.Tests.listview;

/// <summary>
/// Logs the notices a cell receives in order, so a test can tell, for instance, that the end notice
/// was the last one.
/// </summary>
public sealed class ExpandCell : TableViewProCell
{
    public readonly List<string> Notices = new();

    public override void OnLayoutExpandStart(bool isExpand, float durtion, TweenEase easeType) => Notices.Add("start");

    public override void OnLayoutExpandPercent(float percent, bool isExpand) => Notices.Add("percent");

    public override void OnLayoutExpandEnd(bool isExpand) => Notices.Add("end");
}

public sealed class LayoutAnimTests : TableTest
{
    /// <summary>
    /// A quarter of the 0.3 second animations used here, so two frames stand at half time and more
    /// than four are past the end.
    /// </summary>
    private const float Dt = 0.075f;

    private TableViewPro Rows(int count = 100)
    {
        var table = Table(TableViewMoveDirection.Vertical, TableViewArrangeType.TopToBottom, new Vector2(300, 400), [new Vector2(300, 40)],
            cellType: typeof(ExpandCell));
        for (var i = 0; i < count; i++) table.AppendData(Row(i));
        Frames(1);
        return table;
    }

    private static float Y(TableViewProCell cell) => ((RectTransform)cell.Transform).AnchoredPosition.Y;

    /// <summary>
    /// Data are matched by reference, which relies on Row giving the same object for the same
    /// index. Single throws if the datum is not shown or is shown twice.
    /// </summary>
    private static TableViewProCell CellOf(TableViewPro table, object data) => ShownCells(table).Single(c => ReferenceEquals(c.__cellData, data));

    // Start positions recorded, a datum inserted at 2 and laid out, the targets recorded and the clock started.
    private (TableViewPro table, object added) InsertedAtTwo(List<string> trace)
    {
        var table = Rows();
        table.SetLayoutExpandStart(e => trace.Add("start"));
        table.SetLayoutExpandDone(e => trace.Add("done"));
        // Has to come before the insertion: afterwards the old positions would be lost and the
        // cells would have nowhere to move from.
        table.RecordStartDataPos();
        var added = "new";
        table.InsertData(2, added);
        Frames(1, Dt);
        table.PlayEndDataPosAnim(0.3f);
        return (table, added);
    }

    [Fact]
    public void An_inserted_datum_starts_where_the_one_before_it_started_and_every_cell_moves_half_way_at_half_time()
    {
        var trace = new List<string>();
        var (table, added) = InsertedAtTwo(trace);
        Frames(2, Dt);
        // The new datum borrows row 1's start at -40 and heads for -80, so it is at -60 halfway.
        // Row 2 goes from -80 to -120 and is at -100, with a distance of 40.
        Assert.Equal(-60, Y(CellOf(table, added)), 3);
        var moved = CellOf(table, Row(2));
        Assert.Equal(-100, Y(moved), 3);
        Assert.Equal(-40, Y(CellOf(table, Row(1))), 3);
        Assert.Equal(0.5f, table.GetLayoutCellPositionPercent(moved, out var dis), 3);
        Assert.Equal(40, dis, 3);
        // A cell that does not move has nothing to go: 1.
        Assert.Equal(1, table.GetLayoutCellPositionPercent(CellOf(table, Row(0)), out _));
        Assert.Equal(["start"], trace);
        // Five frames make 0.375 seconds, past the end; the done callback has come once and the
        // recorded starts are cleared.
        Frames(3, Dt);
        Assert.Equal(-80, Y(CellOf(table, added)), 3);
        Assert.Equal(["start", "done"], trace);
        Assert.Equal(0, table.LayoutAnim.StartPos.Count());
    }

    [Fact]
    public void Forcing_the_end_places_every_cell_on_its_target_and_finishes_within_the_call()
    {
        var trace = new List<string>();
        var (table, added) = InsertedAtTwo(trace);
        Frames(1, Dt);
        // Called at a quarter of the way. Callbacks, final positions and clean-up all happen
        // inside the call, and the frames stepped afterwards must not report the end again.
        table.ForceLayoutEnd();
        Assert.Equal(["start", "done"], trace);
        for (var k = 0; k < ShownCells(table).Count; k++) Assert.Equal(-40 * k, Y(ShownCells(table)[k]), 3);
        Assert.Equal("end", ((ExpandCell)CellOf(table, added)).Notices[^1]);
        Assert.Equal(0, table.LayoutAnim.TargetPos.Count());
        Assert.False(table.IsTableDataDirty);
        Frames(2, Dt);
        Assert.Equal(["start", "done"], trace);
    }

    [Fact]
    public void A_hand_recorded_position_of_a_datum_not_in_the_table_is_ignored()
    {
        var table = Rows(10);
        table.ManualRecordDataPos(true, "stranger", new Vector2(5, 5));
        Assert.Equal(0, table.LayoutAnim.StartPos.Count());
        table.ManualRecordDataPos(false, Row(3), new Vector2(0, -500));
        // Recording the same datum twice replaces its position, and IndexOf gives its place in the
        // table.
        table.ManualRecordDataPos(false, Row(3), new Vector2(0, -520));
        Assert.Equal(3, table.LayoutAnim.TargetPos.IndexOf(Row(3)));
        Assert.Equal(new Vector2(0, -520), table.LayoutAnim.TargetPos[Row(3)]);
    }

    [Fact]
    public void Expanding_rows_out_of_the_view_animates_the_cells_that_left_and_parks_them_in_the_pool_at_the_end()
    {
        var table = Rows(20);
        var size = table.cellTemplate[0]!.GetComponent<CellSizeComponent>()!;
        size.onDynamicCellHeight = (expand, _, h) => expand ? 80 : 40;
        var states = new List<bool>();
        table.SetLayoutExpanding((e, _) => states.Add(e));
        // At 40 high ten rows fit the view, at 80 only five, so the cell of row 9 has to leave.
        var leaving = ShownCells(table)[9];
        table.StartLayoutAnim(TableViewArrangeType.TopToBottom, 0.3f, true, TweenEase.Linear);
        // The new sizes are in the data as soon as the animation is prepared, before Play lays the
        // rows out again.
        Assert.Equal(new Vector2(300, 80), table.DataSrc.GetDataSize(Row(0)));
        table.Play(false);
        Assert.Contains(leaving, table.LayoutAnim.Leaving);
        Assert.DoesNotContain(leaving, ShownCells(table));
        Frames(2, Dt);
        // Row 9 goes from 360 down to 720, out of view, and is drawn on its way there.
        Assert.True(leaving.SceneObject.ActiveSelf);
        Assert.Same(ContentOf(table), leaving.Transform.Parent);
        Assert.Equal(-540, Y(leaving), 3);
        // Row 4 moves from 160 to 320 and so stands at 240 halfway.
        Assert.Equal(-240, Y(CellOf(table, Row(4))), 3);
        Assert.Contains("start", ((ExpandCell)leaving).Notices);
        // Six frames in all make 0.45 seconds, so the animation is over and the cell that left can
        // be hidden and handed to the pool.
        Frames(4, Dt);
        Assert.False(leaving.SceneObject.ActiveSelf);
        Assert.Same(ObjectPool.instance.Transform, leaving.Transform.Parent);
        Assert.Equal("end", ((ExpandCell)leaving).Notices[^1]);
        Assert.All(states, Assert.True);
        Assert.True(table.IsCurLayoutExpand);
    }
}
