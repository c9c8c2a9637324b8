using System.Diagnostics;
using Bench;
using Engine;
using Engine.Lua;
using ZvListView;

/// <summary>
/// Building the sample's list from Lua: 1,000,000 <c>AppendData(i)</c> calls in one script loop against the same
/// loop calling a host method of the same signatures that does nothing; then the late frame that rebuilds the
/// shown cells once.
/// </summary>
public static class LuaBuildBench
{
    private const int Rows = 1_000_000;

    /// <summary>The table's two appending signatures, doing nothing.</summary>
    public sealed class NoopTable
    {
        public void AppendData(object data, int templateIndex = 0, int contentLayer = -1)
        {
        }

        public void AppendData(object data, float width, float height, int templateIndex = 0, int contentLayer = -1, float rotation = 0)
        {
        }
    }

    public static void Run()
    {
        var list = ScrollBench.ListScreen();
        EngineLoop.Step(1f / 60);
        using var lua = new LuaEnv();
        lua.Expose(typeof(TableViewPro).Assembly, "ZvListView");
        lua.Expose(typeof(NoopTable));
        lua.SetGlobal("list", list);
        lua.SetGlobal("noop", new NoopTable());
        lua.Run($"function fill(t) for i = 1, {Rows} do t:AppendData(i) end end", "bench");

        Console.WriteLine($"{Rows:N0} AppendData calls in one Lua loop:");
        var frames = new List<double>();
        var shown = 0;
        Row.Next($"{Rows:N0} `tv:AppendData(i)` calls in one Lua loop, then the late frame that rebuilds the shown cells", Goal.Within(3, "the no-op loop"));
        Paired.Report(
            new Side("table:AppendData(i)", () => lua.Run("fill(list)", "fill"), Prepare: () => shown = RebuildAndClear(list, frames)),
            new Side("host no-op", () => lua.Run("fill(noop)", "fill"), Prepare: () => { }),
            passesPerRound: 1, rounds: 9, warmupMs: 2000);
        frames.RemoveAt(0);
        Console.WriteLine($"  the late frame after (one rebuild): median {Paired.Time(Paired.Median(frames.ToArray()))}, worst {Paired.Time(frames.Max())} ({shown} cells made)");
        Row.Note($"the late frame {Paired.Time(Paired.Median(frames.ToArray()))}");
        Row.Check("the late frame under 5 ms", Paired.Median(frames.ToArray()) < 5e6);
    }

    // The frame after a fill rebuilds the shown cells; it is timed, then the table is emptied for the next pass.
    private static int RebuildAndClear(TableViewPro list, List<double> frames)
    {
        var shown = 0;
        if (list.DataCount > 0)
        {
            var start = Stopwatch.GetTimestamp();
            EngineLoop.Step(1f / 60);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6);
            shown = list.CellCount;
        }
        list.Clear();
        EngineLoop.Step(1f / 60);
        return shown;
    }
}
