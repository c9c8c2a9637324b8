using System.Diagnostics;
using Engine;
using Engine.Lua;
using NLua;
using REzivod;

// A script moving one transform 10,000 times through LuaUtils.SetLocalPosition (a colon call on the transform),
// against the same loop calling an empty Lua function.
const int Calls = 10_000;
const int Samples = 41;

using var env = new LuaEnv();
env.Expose(typeof(LuaUtils).Assembly, "REzivod", "");
env.Expose(typeof(SceneObject).Assembly, "Engine");

var target = new SceneObject("Moved").Transform;
env.SetGlobal("target", target);
var moveLoop = (LuaFunction)env.Run("""
    return function(n)
      local t = target
      for i = 1, n do t:SetLocalPosition(i, 2, 3) end
    end
    """, "bench")[0]!;
var emptyLoop = (LuaFunction)env.Run("""
    local function f(a, b, c) end
    return function(n) for i = 1, n do f(i, 2, 3) end end
    """, "bench")[0]!;

double moveMs = Median(() => env.Call(moveLoop, Calls));
double emptyMs = Median(() => env.Call(emptyLoop, Calls));
long bytes = Allocated(() => env.Call(moveLoop, Calls));

if (target.LocalPosition != new System.Numerics.Vector3(Calls, 2, 3)) throw new InvalidOperationException("the loop did not move the transform");
Console.WriteLine($"{Calls:N0} calls of transform:SetLocalPosition(x, y, z) from Lua   {moveMs,8:F3} ms   ({moveMs * 1e6 / Calls:F0} ns/call, {bytes} bytes per loop)");
Console.WriteLine($"the same loop calling an empty Lua function               {emptyMs,8:F3} ms");

double Median(Action loop)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1500) loop();
    var times = new double[Samples];
    for (int i = 0; i < Samples; i++)
    {
        var sw = Stopwatch.StartNew();
        loop();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times[Samples / 2];
}

static long Allocated(Action loop)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    loop();
    return GC.GetAllocatedBytesForCurrentThread() - before;
}
