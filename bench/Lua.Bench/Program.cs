using System.Diagnostics;
using System.Numerics;
using Engine.Lua;
using LuaBench;
using NLua;

// (a) 1,000 script functions held as Action delegates, all called once per frame.
// (b) a script calling a host static method (three numbers in, one out-parameter) through the binding,
//     against the same call registered by hand through KeraLua's raw API.
// (c) a script calling a host static that takes a Vector3 and a number and gives a Vector3 (a value table in, a new
//     value table with its metatable out), against the same conversion written by hand through KeraLua.
// Subject and baseline run alternately; each ratio is the median of the ratios of paired runs.
const int Handlers = 1_000;
const int FramesPerSample = 200;
const int CallsPerSample = 200_000;
const int Samples = 21;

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

const string SumLoop = """
    local Sum3, n = ...
    local s, p
    for i = 1, n do s, p = Sum3(i, 2, 3) end
    return s, p
    """;
const string OffsetLoop = """
    local Offset, V3, n = ...
    local v = V3(1, 2, 3)
    local r
    for i = 1, n do r = Offset(v, i) end
    return r.x, r.y
    """;
var boundSum = (LuaFunction)env.Run($"local f = load([==[{SumLoop}]==]) return function(n) return f(CS.LuaBench.BenchHost.Sum3, n) end", "bench")[0]!;
var boundOffset = (LuaFunction)env.Run(
    $"local f = load([==[{OffsetLoop}]==]) return function(n) return f(CS.LuaBench.BenchHost.Offset, CS.Engine.Vector3, n) end", "bench")[0]!;
var checkSum = env.Call(boundSum, 10);
var checkOffset = env.Call(boundOffset, 10);

using var raw = new KeraLua.Lua();
KeraLua.LuaFunction rawSum3 = RawSum3;
KeraLua.LuaFunction rawOffset = RawOffset;
raw.Register("Sum3", rawSum3);
raw.Register("Offset", rawOffset);
// A stand-in for the binding's Vector3 class: a constructor and the metatable every result gets.
raw.DoString("V3meta = {} function V3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3meta) end");
raw.GetGlobal("V3meta");
int rawMeta = raw.Ref(KeraLua.LuaRegistry.Index);
s_rawMeta = rawMeta;
raw.LoadString($"local f = load([==[{SumLoop}]==]) return f(Sum3, {CallsPerSample})");
int rawSumChunk = raw.Ref(KeraLua.LuaRegistry.Index);
raw.LoadString($"local f = load([==[{OffsetLoop}]==]) return f(Offset, V3, {CallsPerSample})");
int rawOffsetChunk = raw.Ref(KeraLua.LuaRegistry.Index);

var (sumNs, sumRawNs, sumRatio) = Paired(() => env.Call(boundSum, CallsPerSample), () => RunRaw(raw, rawSumChunk));
var (offNs, offRawNs, offRatio) = Paired(() => env.Call(boundOffset, CallsPerSample), () => RunRaw(raw, rawOffsetChunk));

Console.WriteLine($"(a) {Handlers} script functions as Action, per frame   {frameMs,8:F3} ms   ({frameMs * 1e6 / Handlers:F0} ns/call, {frameBytes} bytes/frame)");
Console.WriteLine($"(b) host static Sum3(a, b, c, out p) through the binding {sumNs,8:F1} ns/call   (last: {checkSum[0]}, {checkSum[1]})");
Console.WriteLine($"    the same call by hand through KeraLua          {sumRawNs,8:F1} ns/call");
Console.WriteLine($"    median ratio of paired runs                    {sumRatio,8:F2}");
Console.WriteLine($"(c) host static Offset(Vector3, d) -> Vector3        {offNs,8:F1} ns/call   (last: {checkOffset[0]}, {checkOffset[1]})");
Console.WriteLine($"    the same conversion by hand through KeraLua    {offRawNs,8:F1} ns/call");
Console.WriteLine($"    median ratio of paired runs                    {offRatio,8:F2}");

static void RunRaw(KeraLua.Lua raw, int chunk)
{
    raw.RawGetInteger(KeraLua.LuaRegistry.Index, chunk);
    if (raw.PCall(0, 2, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
    raw.Pop(2);
}

static double TimeCalls(Action loop)
{
    var sw = Stopwatch.StartNew();
    loop();
    return sw.Elapsed.TotalNanoseconds / CallsPerSample;
}

// Subject and baseline alternate; medians of each and the median of the per-pair ratios.
static (double Subject, double Baseline, double Ratio) Paired(Action subject, Action baseline)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1000)
    {
        subject();
        baseline();
    }
    var s = new double[Samples];
    var b = new double[Samples];
    var r = new double[Samples];
    for (int i = 0; i < Samples; i++)
    {
        s[i] = TimeCalls(subject);
        b[i] = TimeCalls(baseline);
        r[i] = s[i] / b[i];
    }
    Array.Sort(s);
    Array.Sort(b);
    Array.Sort(r);
    return (s[Samples / 2], b[Samples / 2], r[Samples / 2]);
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

static int RawOffset(IntPtr state)
{
    var L = KeraLua.Lua.FromIntPtr(state);
    L.GetField(1, "x");
    L.GetField(1, "y");
    L.GetField(1, "z");
    var v = new Vector3((float)L.ToNumber(-3), (float)L.ToNumber(-2), (float)L.ToNumber(-1));
    L.Pop(3);
    var r = BenchHost.Offset(v, (float)L.ToNumber(2));
    L.CreateTable(0, 3);
    L.PushNumber(r.X);
    L.SetField(-2, "x");
    L.PushNumber(r.Y);
    L.SetField(-2, "y");
    L.PushNumber(r.Z);
    L.SetField(-2, "z");
    L.RawGetInteger(KeraLua.LuaRegistry.Index, s_rawMeta);
    L.SetMetaTable(-2);
    return 1;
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

        public static Vector3 Offset(Vector3 v, float d) => v + new Vector3(d, 0, 0);
    }
}

partial class Program
{
    private static int s_rawMeta;
}
