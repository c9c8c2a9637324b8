/*
 * Times a vertical list data source in two paired comparisons: finding the rows visible deep in a
 * filled source, then filling a new source from nothing. Both use the one data array, and each
 * Row.Next states the goal of the comparison that follows it. The queries write into shared
 * buffers and the fills into captured variables, so that a result is left to print afterwards.
 */
using System.Numerics;
using Bench;
using Engine;
using ZvListView;

/// <summary>
/// The data sources over 1,000,000 data (rows 40 high in a vertical list): the visible-set query of a 20-row view
/// at row 900,000, searched, against the plain pass over every datum; and 1,000,000 appends, each announced to a
/// listener, against filling a data list, a position list and a size dictionary with the same data by hand.
/// </summary>
internal static class DataSourceBench
{
    private const int Count = 1_000_000;
    private const float RowHeight = 40;

    public static void Run()
    {
        var data = new object[Count];
        // Boxes each number once, outside the timed passes, so both fills store the same distinct
        // objects.
        for (var i = 0; i < Count; i++) data[i] = i;

        var source = (ListTableViewDataScr)ITableViewProDataScr.GetDataScr(TableViewType.Vertical, null);
        foreach (var d in data) source.AddData(d, 300, RowHeight, 0);
        // The view spans y 36,000,000 to 36,000,800, which is 20 rows of 40.
        var view = new Rect(0, 900_000 * RowHeight, 300, 20 * RowHeight);
        var positions = new List<Vector2>();
        var indexes = new List<int>();
        var shown = new List<object>();

        Console.WriteLine("visible set of a 20-row view at row 900,000 of 1,000,000:");
        Row.Next($"the list view's visible-set query over {Count:N0} list data, a 20-row view at row 900,000", Goal.FasterBy(100, "the plain pass") & Goal.NoBytes("per query"));
        var query = Paired.Report(
            new Side("searched", () => source.GetCurViewData(view, false, 1, positions, indexes, shown)),
            new Side("plain pass", () => source.ScanCurViewData(view, false, 1, positions, indexes, shown)),
            passesPerRound: 4, rounds: 15);
        // Inverts subject over baseline: a ratio of 0.01 prints as 100x faster.
        Console.WriteLine($"  {1 / query.Ratio:F0}x faster, {shown.Count} data shown");

        Console.WriteLine("1,000,000 appends, each announced:");
        var announced = 0;
        // Declared outside the lambdas so that Prepare can drop the previous pass's fill before
        // the next one, while the last fill stays for the printout.
        ListTableViewDataScr? filled = null;
        List<object>? list = null;
        Row.Next($"{Count:N0} `AddData` calls, each announced to a listener and laid out", Goal.Within(3, "filling them by hand"));
        Paired.Report(
            new Side("AddData", () =>
            {
                filled = (ListTableViewDataScr)ITableViewProDataScr.GetDataScr(TableViewType.Vertical, () => announced++);
                foreach (var d in data) filled.AddData(d, 300, RowHeight, 0);
            }, Prepare: () => { filled = null; announced = 0; }),
            new Side("lists and a dictionary by hand", () =>
            {
                list = new List<object>();
                var pos = new List<Vector2>();
                var sizes = new Dictionary<object, Vector2>();
                var y = 0f;
                foreach (var d in data)
                {
                    sizes[d] = new Vector2(300, RowHeight);
                    list.Add(d);
                    pos.Add(new Vector2(0, y));
                    // Stays exact in a float: the sums reach 40,000,000 in multiples of 8.
                    y += RowHeight;
                }
            }, Prepare: () => list = null),
            passesPerRound: 1, rounds: 11, warmupMs: 3000);
        Console.WriteLine($"  {announced} announcements in the last pass; content {TextForm.Of(filled!.GetContentSize())}");
    }
}
