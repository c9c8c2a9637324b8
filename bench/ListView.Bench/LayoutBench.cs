using System.Numerics;
using Bench;
using Engine;
using ZvListView;

/// <summary>
/// The layout animation over 100,000 data of the sample's list: recording every datum's position against filling
/// two dictionaries with the same data by hand, and the bytes of the interpolation frames.
/// </summary>
internal static class LayoutBench
{
    private const int Rows = 100_000;

    public static void Run()
    {
        var list = ScrollBench.ListScreen();
        var data = new object[Rows];
        for (var i = 0; i < Rows; i++)
        {
            data[i] = (long)(i + 1);
            list.AppendData(data[i]);
        }
        EngineLoop.Step(1f / 60);
        EngineLoop.Step(1f / 60);
        var positions = new Vector2[Rows];
        for (var i = 0; i < Rows; i++) positions[i] = list.DataSrc.DataRectAt(i).Position;
        var byHandPos = new Dictionary<object, Vector2>();
        var byHandIndex = new Dictionary<object, int>();

        void ByHand()
        {
            byHandPos.Clear();
            byHandIndex.Clear();
            for (var i = 0; i < Rows; i++)
            {
                byHandPos[data[i]] = new Vector2(positions[i].X, -positions[i].Y);
                byHandIndex[data[i]] = i;
            }
        }

        Console.WriteLine($"recording the positions of {Rows:N0} data:");
        Row.Next($"recording the positions of {Rows:N0} data for the layout animation (`RecordStartDataPos`)", Goal.Within(2, "filling the dictionaries"));
        Paired.Report(new Side("RecordStartDataPos", () => list.RecordStartDataPos()), new Side("two dictionaries by hand", ByHand),
            passesPerRound: 5, rounds: 21, warmupMs: 3000);

        // A long animation after an insertion at 2, so every frame below interpolates.
        list.RecordStartDataPos();
        list.InsertData(2, (object)0L);
        EngineLoop.Step(1f / 60);
        list.PlayEndDataPosAnim(1_000_000);
        for (var i = 0; i < 200; i++) EngineLoop.Step(1f / 60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++) EngineLoop.Step(1f / 60);
        var interpolation = (GC.GetAllocatedBytesForCurrentThread() - before) / 2000.0;
        Console.WriteLine($"interpolation frames: {interpolation:0.###} B/frame over 2,000 frames");
        Row.Check("interpolation frames 0 bytes", interpolation == 0);
    }
}
