using Bench;
using Engine;
using ZvListView;

/// <summary>
/// A timed move across the sample's 1,000,000-row list: <c>SetDataVisable(900000, Normal)</c> from the top and back,
/// every shown cell recycled each frame, one whole frame of the engine loop each pass, against the same frames with
/// the table disabled and the content moved by hand along the same path.
/// </summary>
internal static class MoveBench
{
    private const int Rows = 1_000_000;
    private const int Far = 900_000;

    public static void Run()
    {
        var list = ScrollBench.ListScreen();
        for (var i = 1; i <= Rows; i++) list.AppendData((long)i);
        EngineLoop.Step(1f / 60);
        EngineLoop.Step(1f / 60);
        var content = list.ScrollRect.GetContentTrans();
        var toFar = true;
        var path = new List<System.Numerics.Vector2>();
        var along = 0;

        // A new move from where the last one ended, the other way.
        void NextMove()
        {
            if (list._isInManualFocusMoving || list._isScrollMoving) return;
            list.SetDataVisable(toFar ? Far : 0, TableViewPro.MoveSpeed.Normal);
            toFar = !toFar;
        }

        // Record one move's positions for the baseline.
        list.SetDataVisable(Far, TableViewPro.MoveSpeed.Normal);
        while (list._isInManualFocusMoving || list._isScrollMoving)
        {
            EngineLoop.Step(1f / 60);
            path.Add(content.GetAnchoredPos());
        }
        list.SetDataVisable(0);
        EngineLoop.Step(1f / 60);
        EngineLoop.Step(1f / 60);

        void ByHand()
        {
            content.SetAnchoredPos(path[along]);
            along = (along + 1) % path.Count;
        }

        for (var i = 0; i < 600; i++)
        {
            NextMove();
            EngineLoop.Step(1f / 60);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            NextMove();
            EngineLoop.Step(1f / 60);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 2000.0;
        Console.WriteLine($"timed moves between rows 0 and {Far:N0} of {Rows:N0} ({path.Count} frames a move, {list.CellCount} cells shown):");
        Console.WriteLine($"  {bytes:0.###} B/frame over 2,000 frames of moves (the move starts included)");
        Row.Next($"timed moves (`SetDataVisable({Far}, Normal)` and back to row 0) across the sample's {Rows:N0}-row list, one whole frame of the loop",
            Goal.AboveBaselineUnder(1e6, "with the table disabled and the content moved by hand"), unit: "a frame");
        var result = Paired.Measure(
            new Side("table moving", () => EngineLoop.Step(1f / 60), Prepare: NextMove, Enter: () => list.Enabled = true),
            new Side("table disabled", () => EngineLoop.Step(1f / 60), Prepare: ByHand, Enter: () => list.Enabled = false),
            passesPerRound: 100, rounds: 21, warmupMs: 3000);
        Console.WriteLine(result);
        Console.WriteLine($"  difference {Paired.Time(result.SubjectNs - result.BaselineNs)} per frame; p99 of the table's frames {Paired.Time(result.SubjectP99Ns)}");
        Row.Check("0 bytes per frame, move starts included", bytes == 0);
    }
}
