/*
 * Tests a table cell on its own: its enter animation in play mode and in the editor, its
 * recycling, its data hook and its text measuring. The table gets no data here; a test assigns it
 * to the cell's TableView by hand and, where the turn matters, fills _shownCellList itself. Cell
 * builds the object tree, Frames moves time on, and ProbeCell counts the hooks that the cell
 * calls, so the assertions compare counts and the group's x.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.ui;
using ZvListView;
using EngineAnimation = Engine.Animation;

namespace Host.Tests.listview.cells;

public sealed class CellTests : UIHostTest
{
    private readonly TableViewPro _table;

    /// <summary>
    /// xUnit creates the class anew for each test, so play mode is switched on again even after the
    /// editor test has switched this static flag off.
    /// </summary>
    public CellTests()
    {
        Application.IsPlaying = true;
        _table = new SceneObject("table", typeof(RectTransform)).AddComponent<TableViewPro>();
    }

    /// <summary>A cell with "p_cell_group" under it, whose clip moves the group from x 0 to 30 in 1 s (30 frames a second).</summary>
    private static ProbeCell Cell(string name = "cell", bool withGroup = true, bool withClip = true)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        if (withGroup)
        {
            var group = new SceneObject("p_cell_group", typeof(RectTransform));
            group.Transform.SetParent(obj.Transform, false);
            if (withClip)
            {
                var clip = new AnimationClip("enter") { FrameRate = 30 };
                // Both keys have the slope 30, which makes the curve a straight line: at 30 frames
                // a second, frame i puts the group at x = i. The editor preview test relies on
                // this.
                clip.SetCurve("", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 0, 30, 30), new Keyframe(1, 30, 30, 30)));
                group.AddComponent<EngineAnimation>().Clip = clip;
            }
        }
        // The cell component comes last, so the group and its clip already hang under the object
        // when it is added.
        return obj.AddComponent<ProbeCell>();
    }

    private static float GroupX(TableViewProCell cell) => cell._cellGroupObj!.Transform.LocalPosition.X;

    [Fact]
    public void A_cell_reveals_its_group_after_its_turn_and_plays_its_clip()
    {
        // The cell under test is fourth, so its turn comes after 3 × 0.09 = 0.27 s. Eight frames
        // of 0.03 s (0.24 s) must leave the group hidden, and ten (0.30 s) must show it.
        _table.cellAnimDetlaTime = 0.09f;
        var cells = Enumerable.Range(0, 4).Select(i => Cell("cell" + i)).ToArray();
        foreach (var c in cells)
        {
            c.TableView = _table;
            _table._shownCellList.Add(c);
        }
        var cell = cells[3];
        // A clip that played by itself would start with the group's activation, outside the cell's
        // control.
        Assert.False(cell._animation!.PlayAutomatically);

        cell.PlayEnterAnim(true);

        Frames(8, 0.03f);
        Assert.False(cell._cellGroupObj!.ActiveSelf);
        Frames(2, 0.03f);
        Assert.True(cell._cellGroupObj.ActiveSelf);
        Assert.True(cell._animation.IsPlaying);
        Assert.Equal(0, cell.Ended);
        // 40 × 0.03 = 1.2 s outlasts the 1 s clip, so the end and the stable hook must each have
        // come exactly once.
        Frames(40, 0.03f);
        Assert.Equal(1, cell.Ended);
        Assert.Equal(1, cell.Stable);
        Assert.Equal(30f, GroupX(cell), 3);
    }

    [Theory]
    [InlineData(AnimType.None, true, true)]
    [InlineData(AnimType.Default, false, true)]
    [InlineData(AnimType.Default, true, false)]
    public void Without_an_animation_to_play_the_cell_ends_at_once(AnimType type, bool withGroup, bool withClip)
    {
        _table.cellAnimType = type;
        var cell = Cell(withGroup: withGroup, withClip: withClip);
        cell.TableView = _table;
        cell.PlayEnterAnim(true);
        // With type None or without a group the end must come inside PlayEnterAnim. A group
        // without a clip may take until the next frame, and the count after that frame also
        // catches a second end.
        if (type == AnimType.None || !withGroup) Assert.Equal(1, cell.Ended);
        Frames(1);
        Assert.Equal(1, cell.Ended);
        if (withGroup) Assert.True(cell._cellGroupObj!.ActiveSelf);
    }

    /// <summary>
    /// Scrolling and Release must call EndAnimation once, while RefreshAll and ClearAll must not
    /// call it.
    /// </summary>
    [Theory]
    [InlineData(TableViewProState.Scrolling, 1)]
    [InlineData(TableViewProState.Release, 1)]
    [InlineData(TableViewProState.RefreshAll, 0)]
    [InlineData(TableViewProState.ClearAll, 0)]
    public void Recycling_ends_a_running_enter_animation_unless_the_table_is_rebuilt(TableViewProState way, int ended)
    {
        var cell = Cell();
        cell.TableView = _table;
        cell.PlayEnterAnim(false);
        Frames(3);
        Assert.True(cell._animation!.IsPlaying);

        cell.OnRecycle(way);

        Assert.Equal(ended, cell.Ended);
        Assert.Equal(1, cell.Unselected);
        // The group must stand at the clip's last pose in all four cases, even where EndAnimation
        // is not called, so a reused cell does not start half way.
        Assert.Equal(30f, GroupX(cell), 3);
        Assert.False(cell._animation.IsPlaying);
    }

    [Fact]
    public void Feeding_another_datum_calls_the_other_data_hook()
    {
        var cell = Cell();
        var (a, b) = (new object(), new object());
        cell.FeedData(a);
        cell.FeedData(a);
        cell.FeedData(b);
        // The first a and the change to b count, the repeated a does not: 2 calls for 3 feeds.
        Assert.Equal(2, cell.OtherData);
        Assert.Same(b, cell.GetData());
        Assert.True(cell.isCellResetData);
    }

    [Fact]
    public void The_editor_previews_a_clip_frame_by_frame()
    {
        // Outside play mode the preview advances by EditorRoutines.Update, one clip frame a call,
        // and not by Frames.
        Application.IsPlaying = false;
        TableViewPro.editorCellPlayAnimationIndex = 0;
        var cell = Cell();
        cell.TableView = _table;

        cell.PlayEnterAnim(false);

        Assert.Equal(1, TableViewPro.editorCellPlayAnimationIndex);
        Assert.True(cell._cellGroupObj!.ActiveSelf);
        // Updates 1 to 29 show x = 1 to 29. The 30th reaches 30, ends the animation and must leave
        // no routine registered.
        for (var i = 1; i < 30; i++)
        {
            EditorRoutines.Update();
            Assert.Equal(i, GroupX(cell), 2);
        }
        Assert.Equal(0, cell.Ended);
        EditorRoutines.Update();
        Assert.Equal(1, cell.Ended);
        Assert.Equal(30f, GroupX(cell), 3);
        Assert.Equal(0, EditorRoutines.Count);
    }

    [Fact]
    public void Preferred_sizes_of_a_text_in_a_label()
    {
        // At a width of 60 the words wrap onto several lines, so their height must exceed that of
        // the single letter.
        var label = Add<Text>("label", new Vector2(60, 30));
        label.Font = Engine.Assets.Font.Builtin;
        label.FontSize = 14;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        const string words = "several words that wrap";
        label.text = words;
        Assert.Equal(label.preferredWidth, TableViewProCell.GetPreferredWidth(words, label), 3);
        Assert.True(TableViewProCell.GetPreferredHeight(words, label) > TableViewProCell.GetPreferredHeight("a", label));
        Assert.NotEqual(TableViewProCell.GetPreferredHeight(words, label), TableViewProCell.GetPreferredWidth(words, label));
    }

    private sealed class ProbeCell : TableViewProCell
    {
        /// <summary>
        /// The counters are public for the tests, and NonSerialized keeps them out of the
        /// component's serialized fields.
        /// </summary>
        [NonSerialized] public int Ended, Stable, OtherData, Unselected;

        public override void EndAnimation()
        {
            Ended++;
            base.EndAnimation();
        }

        public override void OnCellStable()
        {
            Stable++;
            base.OnCellStable();
        }

        /// <summary>
        /// This hook and UnSelect only count, whereas the two above also call their base so that
        /// the animation really finishes.
        /// </summary>
        public override void SetAnthorData() => OtherData++;

        public override void UnSelect() => Unselected++;
    }
}
