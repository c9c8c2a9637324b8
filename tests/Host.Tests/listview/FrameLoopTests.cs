/*
 * Checks what the table does from one frame to the next: showing, recycling and reordering cells,
 * telling movement from standing still, refreshing after data changes and running enter
 * animations. A test builds its table with the helpers inherited from TableTest, changes the
 * content position, velocity or data, steps time with Frames, and then compares shown cells,
 * callback counts and scroll state. Most tests start from Rows, which has already run one frame,
 * so a callback set in its configure step has seen the first ten cells too. Scroll and data
 * changes are picked up by the next frame, so the Frames call between a change and its assertion
 * matters.
 */
using System.Numerics;
using Engine;
using ZvListView;

namespace Host.Tests.listview;

public sealed class FrameLoopTests : TableTest
{
    // A vertical list of 100 rows 40 high in a 400 view, laid out by the first late frame.
    private TableViewPro Rows(Action<TableViewPro>? configure = null)
    {
        var table = VerticalList(100, configure: configure);
        Frames(1);
        return table;
    }

    /// <summary>
    /// With a deceleration rate of 1 the velocity does not decay, so the distance covered is simply
    /// speed times time and the tests can predict exact offsets.
    /// </summary>
    private static void Glide(TableViewPro table, float speed)
    {
        var scroll = Scroll(table);
        scroll.Inertia = true;
        scroll.DecelerationRate = 1;
        scroll.Velocity = new Vector2(0, speed);
    }

    [Fact]
    public void The_first_late_frame_shows_the_rows_in_view_named_by_index_in_data_and_sibling_order()
    {
        var table = Rows();
        // Ten rows of 40 fill the 400 view exactly, so row 10, which starts at 400, must not be
        // shown.
        Assert.Equal(Enumerable.Range(0, 10).Select(Row), Shown(table));
        var content = ContentOf(table);
        Assert.Equal(new Vector2(300, 4000), content.SizeDelta);
        for (var k = 0; k < 10; k++)
        {
            var cell = ShownCells(table)[k];
            Assert.Equal("cell_" + k, cell.Name);
            Assert.Equal(k, cell.DataIndex);
            Assert.Equal(new Vector2(0, -40 * k), ((RectTransform)cell.Transform).AnchoredPosition);
            Assert.Same(table, cell.TableView);
        }
        // Sibling order decides drawing order, so the children of the content have to follow the
        // data order as well as the shown list does.
        var siblings = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject.GetComponent<TableViewProCell>()).ToArray();
        Assert.Equal(ShownCells(table), siblings);
    }

    [Fact]
    public void Scrolling_on_recycles_at_the_front_and_appends_and_back_inserts_at_the_front_in_descending_order()
    {
        var created = new List<object?>();
        var recycled = new List<object?>();
        var table = Rows(t =>
        {
            t.SetCellViewCreated((d, _) => created.Add(d));
            t.SetCellViewRecycle((d, _) => recycled.Add(d));
        });
        // The first frame in Rows already created ten cells; dropping them leaves only those made
        // by scrolling.
        created.Clear();
        Glide(table, 1200);
        // A speed of 1200 moves 20 per frame at sixty frames a second, so ten frames give the
        // offset of 200 asserted below, which is five rows.
        Frames(10);
        Scroll(table).Velocity = Vector2.Zero;
        Frames(3);

        Assert.Equal(200, ContentOf(table).AnchoredPosition.Y, 3);
        // The last step saw no velocity: a step backwards keeps the front cell that just left the view.
        Assert.Equal(Enumerable.Range(4, 11).Select(Row), Shown(table));
        Assert.Equal(Enumerable.Range(0, 4).Select(Row), recycled);
        Assert.Equal(Enumerable.Range(10, 5).Select(Row), created);
        Assert.False(table._isScrollMoving);

        created.Clear();
        recycled.Clear();
        Glide(table, -1200);
        // Five frames back at 20 each bring the offset from 200 to 100. The view then spans 100 to
        // 500, which touches rows 2 to 12.
        Frames(5);
        Scroll(table).Velocity = Vector2.Zero;
        Frames(3);
        Assert.Equal(Enumerable.Range(2, 11).Select(Row), Shown(table));
        // Going back, cells are added one at a time in front of the current first, so row 3 is
        // created before row 2; at the far end row 14 is given up before row 13.
        Assert.Equal([Row(3), Row(2)], created);
        Assert.Equal([Row(14), Row(13)], recycled);
        var content = ContentOf(table);
        // Inactive children are skipped, so only cells on display have to match the shown order.
        var siblings = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<TableViewProCell>()!.__cellData);
        Assert.Equal(Shown(table), siblings);
        Assert.Equal(Enumerable.Range(2, 11), ShownCells(table).Select(c => c.DataIndex));
    }

    [Fact]
    public void A_jump_past_every_shown_cell_recycles_them_all_and_makes_every_visible_one()
    {
        var recycled = 0;
        var table = Rows(t => t.SetCellViewRecycle((_, _) => recycled++));
        var changes = new List<(int, int)>();
        table.OnShownCellChanged = (added, removed) => changes.Add((added, removed));
        // An offset of 2000 over rows of 40 puts row 50 at the top, so none of rows 0 to 9 can be
        // reused in place.
        MoveContent(table, 0, 2000);
        Frames(3);
        Assert.Equal(Enumerable.Range(50, 10).Select(Row), Shown(table));
        Assert.Equal(10, recycled);
        // Contains rather than an exact list: other change reports may come, but one of them must
        // carry all ten additions and all ten removals together.
        Assert.Contains((10, 10), changes);
    }

    /// <summary>
    /// Pins the threshold on both sides: a step of exactly 0.1 counts as rest and 0.11 as movement.
    /// Only the second may produce an end event, and just one.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void A_content_step_of_a_tenth_or_less_is_standing_still(float step, bool moves)
    {
        var table = Rows();
        var endings = 0;
        table.OnScrollRectEndAction = () => endings++;
        MoveContent(table, 0, step);
        Frames(1);
        Assert.Equal(moves, table._isScrollMoving);
        // The content no longer moves in these frames, so a move that had started ends here, and
        // the second quiet frame must not report the end again.
        Frames(2);
        Assert.Equal(moves ? 1 : 0, endings);
        Assert.False(table._isScrollMoving);
    }

    [Fact]
    public void A_velocity_after_a_recorded_stop_starts_a_move_even_while_enter_animations_wait()
    {
        var table = Rows();
        // Setting the number of awaited animations also locks scrolling, as the next assertion
        // shows.
        table.WaitAnimNum = 3;
        Assert.False(Scroll(table).Vertical);
        // Moving the content without any velocity does not start a move while animations are
        // awaited; the velocity set further down does.
        MoveContent(table, 0, 5);
        Frames(1);
        Assert.False(table._isScrollMoving);
        Scroll(table).Velocity = new Vector2(0, 300);
        Frames(1);
        Assert.True(table._isScrollMoving);
        Assert.Equal(new Vector2(0, 300), table._preScrollVelocty);
    }

    [Fact]
    public void A_move_does_not_end_while_a_programmatic_move_a_drag_or_a_snap_runs()
    {
        var table = Rows();
        MoveContent(table, 0, 30);
        Frames(1);
        // The drag flag holds the move open: three motionless frames pass without ending it, and
        // the first frame after the flag is cleared does end it and resets the remembered
        // velocity.
        table.Moves.SetDragging(true);
        Frames(3);
        Assert.True(table._isScrollMoving);
        table.Moves.SetDragging(false);
        Frames(1);
        Assert.False(table._isScrollMoving);
        Assert.Equal(Vector2.Zero, table._preScrollVelocty);
    }

    [Fact]
    public void A_kept_cell_stays_out_of_the_pool_where_it_was()
    {
        // A condition that returns true keeps the cell from being recycled. Row 0 is hidden once
        // it leaves the view but stays under the content and still counts as spawned, so its
        // object is not handed out for other data.
        var table = Rows(t => t.SetCellRecycleCondition(c => Equals(c.__cellData, "row0")));
        var first = table.GetCell(0);
        MoveContent(table, 0, 100);
        Frames(3);
        Assert.DoesNotContain(first, ShownCells(table));
        Assert.True(first.IsAlive());
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(ContentOf(table), first.Transform.Parent);
        Assert.True(first.SceneObject.IsSpawned());
    }

    [Fact]
    public void An_insertion_before_the_head_of_a_full_list_moves_nothing_on_screen()
    {
        var table = Rows();
        MoveContent(table, 0, 200);
        Frames(3);
        // World positions are captured because both the content offset and the local cell
        // positions change; only their sum has to stay the same.
        var before = ShownCells(table).Select(c => (c, c.__cellData, c.Transform.Position)).ToArray();

        table.InsertBeforeHeadWithOutMove("new head");
        Frames(1);

        Assert.Equal(101, table.DataCount);
        foreach (var (cell, data, position) in before)
        {
            Assert.Same(data, cell.__cellData);
            Assert.Equal(position, cell.Transform.Position);
        }
        // At offset 200 the view held rows 5 to 14. With one datum in front, each index rises by
        // one, and the content grows and shifts by one row of 40, from 200 to 240, to cancel the
        // move.
        Assert.Equal(Enumerable.Range(6, 10), ShownCells(table).Select(c => c.DataIndex));
        Assert.Equal(240, ContentOf(table).AnchoredPosition.Y, 3);
        Assert.Equal(new Vector2(300, 4040), ContentOf(table).SizeDelta);
        Assert.Equal(15, table.LastShownCellDataIndex);
    }

    [Fact]
    public void Many_changes_in_a_frame_make_one_refresh()
    {
        var table = VerticalList(configure: t => t.cellAnimType = AnimType.None);
        var refreshes = 0;
        table.OnRefreshDone = _ => refreshes++;
        // Fifty additions, one removal and one insertion only mark the table as changed; the next
        // frame does the work once, and the idle frames after it do nothing.
        for (var i = 0; i < 50; i++) table.AppendData(Row(i));
        table.RemAt(3);
        table.InsertData(0, Row(60));
        Assert.Equal(0, refreshes);
        Frames(1);
        Assert.Equal(1, refreshes);
        Frames(2);
        Assert.Equal(1, refreshes);
        Assert.Equal(10, table.CellCount);
    }

    [Fact]
    public void Nothing_in_view_sends_the_all_done_event_at_once_and_once()
    {
        var table = VerticalList(animated: true);
        var done = 0;
        table.OnPlayAnimDone = () => done++;
        // No frame is stepped here: with no cells to wait for, the event has to come from within
        // Play itself.
        table.Play(true);
        Assert.Equal(1, done);
        Assert.True(table.IsPlayAnimDone);
    }

    [Fact]
    public void Cells_that_end_their_animation_at_once_send_the_all_done_event_once()
    {
        var table = Rows();
        var done = 0;
        var ends = 0;
        table.OnPlayAnimDone = () => done++;
        table.OnCellAnimDone = _ => ends++;
        // This table is not animated, so all ten cells finish inside Play. The shared event must
        // still wait for the tenth, and scrolling must be unlocked again on return.
        table.Play(true);
        Assert.Equal(10, ends);
        Assert.Equal(1, done);
        Assert.Equal(0, table.WaitAnimNum);
        Assert.True(Scroll(table).Vertical);
    }

    [Fact]
    public void Enter_animations_run_one_after_another_and_scrolling_waits_for_them()
    {
        var table = VerticalList(100, animated: true, configure: t => t.cellAnimDetlaTime = 0.05f);
        Frames(1);
        var done = 0;
        table.OnPlayAnimDone = () => done++;
        table.Play(true);
        Assert.Equal(10, table.WaitAnimNum);
        Assert.False(Scroll(table).Vertical);
        // Eight frames of 0.025 make 0.2 seconds. At 0.05 apart, cells are due at 0, 0.05, 0.10,
        // 0.15 and 0.20; the fifth lies on the boundary, hence four or five.
        Frames(8, 0.025f);
        var shown = ShownCells(table).Count(c => c._cellGroupObj!.ActiveSelf);
        Assert.InRange(shown, 4, 5);
        // One more second is well past the last start at 0.45, so every animation has had time to
        // finish.
        Frames(40, 0.025f);
        Assert.Equal(1, done);
        Assert.Equal(0, table.WaitAnimNum);
        Assert.True(Scroll(table).Vertical);
    }

    [Fact]
    public void Destroying_the_table_empties_its_pools_and_drops_the_callbacks()
    {
        var table = Rows(t => t.SetCellViewCreated((_, _) => { }));
        var template = table.cellTemplate[0];
        // Copied to an array so that the cells can still be examined after the table and its own
        // list are gone.
        var cells = ShownCells(table).ToArray();
        Assert.Equal(10, ObjectPool.SpawnedCount(template));
        EngineObject.Destroy(table.SceneObject);
        Frames(1);
        Assert.Equal((0, 0), (ObjectPool.CountPooled(template), ObjectPool.SpawnedCount(template)));
        Assert.All(cells, c => Assert.False(c.IsAlive()));
        Assert.Null(table.onCellCreated);
    }
}
