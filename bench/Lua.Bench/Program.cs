using System.Diagnostics;
using Engine.Lua;
using LuaBench;
using NLua;

// (a) 1,000 script functions held as Action delegates, all called once per frame.
// (b) a script calling a host static method (three numbers in, one out-parameter) through the binding,
//     against the same call registered by hand through KeraLua's raw API.
const int Handlers = 1_000;
const int FramesPerSample = 200;
const int CallsPerSample = 1_000_000;
const int Samples = 15;

using var env = new LuaEnv();
env.Expose(typeof(BenchHost));

var make = (LuaFunction)env.Run("count = 0 return function() return function() count = count + 1 end end")[0]!;
var actions = new Action[Handlers];
for (int i = 0; i < Handlers; i++) actions[i] = env.ToDelegate<Action>((LuaFunction)env.Call(make)[0]!);

double frameMs = Median(() =>
{
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < FramesPerSample; f++)
    {
        foreach (var a in actions) a();
        env.Tick();
    }
    return sw.Elapsed.TotalMilliseconds / FramesPerSample;
});
long frameBytes = AllocatedPerFrame(actions, env);

const string Loop = """
    local Sum3, n = ...
    local s, p
    for i = 1, n do s, p = Sum3(i, 2, 3) end
    return s, p
    """;
var boundLoop = (LuaFunction)env.Run($"local f = load([==[{Loop}]==]) return function(n) return f(CS.LuaBench.BenchHost.Sum3, n) end", "bench")[0]!;
double boundNs = Median(() => TimeCalls(() => env.Call(boundLoop, CallsPerSample)));
var check = env.Call(boundLoop, 10);

using var raw = new KeraLua.Lua();
KeraLua.LuaFunction rawSum3 = RawSum3;
raw.Register("Sum3", rawSum3);
raw.LoadString($"local f = load([==[{Loop}]==]) return f(Sum3, {CallsPerSample})");
int rawChunk = raw.Ref(KeraLua.LuaRegistry.Index);
double rawNs = Median(() => TimeCalls(() =>
{
    raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawChunk);
    if (raw.PCall(0, 2, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
    raw.Pop(2);
}));

Console.WriteLine($"(a) {Handlers} script functions as Action, per frame   {frameMs,8:F3} ms   ({frameMs * 1e6 / Handlers:F0} ns/call, {frameBytes} bytes/frame)");
Console.WriteLine($"(b) host static Sum3(a, b, c, out p) through the binding {boundNs,8:F1} ns/call   (last: {check[0]}, {check[1]})");
Console.WriteLine($"    the same call by hand through KeraLua          {rawNs,8:F1} ns/call");
Console.WriteLine($"    ratio binding / by hand                         {boundNs / rawNs,8:F2}");

static double TimeCalls(Action loop)
{
    var sw = Stopwatch.StartNew();
    loop();
    return sw.Elapsed.TotalNanoseconds / CallsPerSample;
}

static double Median(Func<double> sample)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1000) sample();
    var times = new double[Samples];
    for (int i = 0; i < Samples; i++) times[i] = sample();
    Array.Sort(times);
    return times[Samples / 2];
}

static long AllocatedPerFrame(Action[] actions, LuaEnv env)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < 100; f++)
    {
        foreach (var a in actions) a();
        env.Tick();
    }
    return (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
}

static int RawSum3(IntPtr state)
{
    var L = KeraLua.Lua.FromIntPtr(state);
    float a = (float)L.ToNumber(1), b = (float)L.ToNumber(2), c = (float)L.ToNumber(3);
    float sum = BenchHost.Sum3(a, b, c, out float product);
    L.PushNumber(sum);
    L.PushNumber(product);
    return 2;
}

namespace LuaBench
{
    public static class BenchHost
    {
        public static float Sum3(float a, float b, float c, out float product)
        {
            product = a * b * c;
            return a + b + c;
        }
    }
}
