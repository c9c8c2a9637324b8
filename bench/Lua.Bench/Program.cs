using System.Numerics;
using Bench;
using Engine.Lua;
using LuaBench;
using NLua;

// Each against a baseline measured in the same run, interleaved:
// (a) 1,000 script functions held as Action delegates, all called once per frame (and the tick), against one
//     Lua loop calling the same 1,000 functions;
// (b) a script calling a host static method (three numbers in, one out-parameter) through the binding, against
//     the same call registered by hand through KeraLua's raw API;
// (c) a script calling a host static that takes a Vector3 and a number and gives a Vector3 (a value table in, a new
//     value table with its metatable out), against the same conversion written by hand through KeraLua.
// Usage: dotnet run -c Release --project bench/Lua.Bench
const int Handlers = 1_000;
const int CallsPerPass = 20_000;

using var env = new LuaEnv();
env.Expose(typeof(BenchHost));

var make = (LuaFunction)env.Run("count = 0 handlers = {} return function() local f = function() count = count + 1 end handlers[#handlers + 1] = f return f end")[0]!;
var actions = new Action[Handlers];
for (int i = 0; i < Handlers; i++) actions[i] = env.ToDelegate<Action>((LuaFunction)env.Call(make)[0]!);
var callAllInLua = (LuaFunction)env.Run("return function() for i = 1, #handlers do handlers[i]() end end")[0]!;

Console.WriteLine($"(a) {Handlers:N0} script functions called once per frame");
Row.Next($"{Handlers:N0} script functions called as delegates per frame, and the Lua tick", Goal.Under(0.5e6), unit: "a frame");
Paired.Report(
    new Side("as Action delegates from C#, and the tick", () =>
    {
        foreach (var a in actions) a();
        env.Tick();
    }),
    new Side("one Lua loop calling them, and the tick", () =>
    {
        env.Call(callAllInLua);
        env.Tick();
    }),
    passesPerRound: 20);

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
s_rawMeta = raw.Ref(KeraLua.LuaRegistry.Index);
raw.LoadString($"local f = load([==[{SumLoop}]==]) return f(Sum3, {CallsPerPass})");
int rawSumChunk = raw.Ref(KeraLua.LuaRegistry.Index);
raw.LoadString($"local f = load([==[{OffsetLoop}]==]) return f(Offset, V3, {CallsPerPass})");
int rawOffsetChunk = raw.Ref(KeraLua.LuaRegistry.Index);

Console.WriteLine($"(b) host static Sum3(a, b, c, out p) from Lua, {CallsPerPass:N0} calls per pass (last: {checkSum[0]}, {checkSum[1]})");
Row.Next("a Lua call of a host static with three numbers and one out-parameter", Goal.Within(3, "KeraLua by hand"), per: CallsPerPass, unit: "a call");
var sum = Paired.Report(new Side("through the binding", () => env.Call(boundSum, CallsPerPass)),
    new Side("by hand through KeraLua", () => RunRaw(raw, rawSumChunk)), passesPerRound: 3);
Console.WriteLine($"    per call: {sum.SubjectNs / CallsPerPass:F1} ns against {sum.BaselineNs / CallsPerPass:F1} ns");
Console.WriteLine($"(c) host static Offset(Vector3, d) -> Vector3 from Lua, {CallsPerPass:N0} calls per pass (last: {checkOffset[0]}, {checkOffset[1]})");
Row.Next("a Lua call of a host static taking a `Vector3` and a number and giving a `Vector3` (a script value table each way)",
    Goal.Within(3, "the same conversion by hand through KeraLua"), per: CallsPerPass, unit: "a call");
var off = Paired.Report(new Side("through the binding", () => env.Call(boundOffset, CallsPerPass)),
    new Side("the same conversion by hand through KeraLua", () => RunRaw(raw, rawOffsetChunk)), passesPerRound: 3);
Console.WriteLine($"    per call: {off.SubjectNs / CallsPerPass:F1} ns against {off.BaselineNs / CallsPerPass:F1} ns");

static void RunRaw(KeraLua.Lua raw, int chunk)
{
    raw.RawGetInteger(KeraLua.LuaRegistry.Index, chunk);
    if (raw.PCall(0, 2, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
    raw.Pop(2);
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
