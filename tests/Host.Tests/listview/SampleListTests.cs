/*
 * Plays the sample game from its first scene and follows its list screen by the messages it logs.
 * Pressing L opens the list; the test then waits for each step of the screen's own tour, a scroll,
 * two focus moves, a row put before the head and a far jump, and finally checks every shown cell.
 * Each wait has a frame limit, and the waits must stay in the tour's order.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Input;
using Engine.UI;
using Host.Tests.host;
using ZvListView;
using ZvUI;

namespace Host.Tests.listview;

/// <summary>The sample game's list screen played headless: L opens it over the game.</summary>
public sealed class SampleListTests : SampleGameTest
{
    private const string Screen = "/UIRoot/Canvas/SafeArea/ListRows";

    [Fact]
    public void L_opens_a_million_rows_that_scroll_edit_and_label_their_cells()
    {
        // Written in full because the constant Screen in this class hides the engine's type. The
        // size is fixed so that the number of cells checked below does not vary.
        Engine.Screen.SetSize(1280, 720);
        BuildPackage();
        LoadInitScene();
        FramesUntil(() => GameStarted, 60);
        // The key is held for one frame and then released, so the game sees a single press.
        Input.Feed.SetKey(KeyCode.L, true);
        Frames(1);
        Input.Feed.SetKey(KeyCode.L, false);
        FramesUntil(() => Logged("listview: 1000000 rows in "), 120);
        // A fling, then the list comes to rest below its first rows.
        FramesUntil(() => Events.Entries.Any(e => IsRowsShown(e.Message, out var first, out _) && first > 1), 400);
        // The tour: a timed move shows a far row, then a row goes onto the anchor; each is among the rows shown next.
        foreach (var expected in new[] { 5001L, 778L })
        {
            FramesUntil(() => Logged("listview: focus row " + expected), 300);
            // Marks the end of the log once the focus message has come, so only rows reported
            // after it can satisfy the next wait.
            var mark = Events.Entries.Count;
            FramesUntil(() => Events.Entries.Skip(mark).Any(e => IsRowsShown(e.Message, out var a, out var b) && a <= expected && expected <= b), 120);
        }
        var list0 = SceneObject.Find(Screen + "/List")!.GetComponent<TableViewPro>()!;
        // The data are boxed longs, hence the L suffix: the type has to match as well as the
        // number.
        Assert.Equal(778L, list0.GetCurFocusData());
        // A row before the head moves nothing: the same rows stay shown.
        var shownBefore = Shown();
        FramesUntil(() => Logged("listview: row 0 before the head"), 200);
        Frames(3);
        Assert.Equal(shownBefore, Shown());
        FramesUntil(() => Logged("listview: jump to row 250000"), 300);
        Frames(5);

        var list = SceneObject.Find(Screen + "/List")!.GetComponent<TableViewPro>()!;
        // The million rows plus row 0, which the tour put before the head.
        Assert.Equal(1_000_001, list.DataCount);
        Assert.InRange(list.CellCount, 18, 20);
        for (var k = 0; k < list.CellCount; k++)
        {
            var cell = list.GetCell(k)!;
            var row = (long)list.LuaGetCell(k)!;
            Assert.Equal("row " + row, cell.Transform.Find("p_cell_group/Label")!.SceneObject.GetComponent<ZvText>()!.text);
            // Background red follows the row's parity: 50 for even rows and 190 for odd ones. The
            // 0 to 1 channel is scaled to 255 and rounded before comparing.
            Assert.Equal(row % 2 == 0 ? 50 : 190, (int)MathF.Round(cell.Transform.Find("p_cell_group")!.SceneObject.GetComponent<Image>()!.Color.R * 255));
            // The name follows the position in the data and not the row number, because an
            // insertion at the head shifts the positions after it.
            Assert.Equal("row_" + cell.DataIndex, cell.Name);
        }
        // The jump leaves its target as the first shown row.
        Assert.Equal(250_000L, list.LuaGetCell(0));
        var covers = SceneObject.Find(Screen + "/Covers")!.GetComponent<TableViewPro>()!;
        Assert.Equal(8, covers.Covers.Shown.Count);
        Assert.DoesNotContain(Events.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Reads the rows on screen from first to last. The cast unboxes a long, so a datum of any
    /// other type would throw here.
    /// </summary>
    private static long[] Shown()
    {
        var list = SceneObject.Find(Screen + "/List")!.GetComponent<TableViewPro>()!;
        return Enumerable.Range(0, list.CellCount).Select(k => (long)list.LuaGetCell(k)!).ToArray();
    }

    /// <summary>
    /// Parses a message such as "listview: rows 12..30 shown" into 12 and 30. The pattern has to
    /// match the whole message and allows negative numbers. Without a match both results are 0, so
    /// callers must test the return value first.
    /// </summary>
    private static bool IsRowsShown(string message, out long first, out long last)
    {
        var m = Regex.Match(message, @"^listview: rows (-?\d+)\.\.(-?\d+) shown$");
        first = m.Success ? long.Parse(m.Groups[1].Value) : 0;
        last = m.Success ? long.Parse(m.Groups[2].Value) : 0;
        return m.Success;
    }
}
