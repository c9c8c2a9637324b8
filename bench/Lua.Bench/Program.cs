using Bench;
using Engine.Lua;
using LuaBench;
using NLua;

// Each against a baseline measured in the same run, interleaved:
// (a) 1,000 script functions held as Action delegates, all called once per frame (and the tick), against one
//     Lua loop calling the same 1,000 functions;
// (b) a script calling a host static method (three numbers in, one out-parameter) through the binding, against
//     the same call registered by hand through KeraLua's raw API.
// Usage: dotnet run -c Release --project bench/Lua.Bench
const int Handlers = 1_000;
const int CallsPerPass = 10_000;

using var env = new LuaEnv();
env.Expose(typeof(BenchHost));

var make = (LuaFunction)env.Run("count = 0 handlers = {} return function() local f = function() count = count + 1 end handlers[#handlers + 1] = f return f end")[0]!;
var actions = new Action[Handlers];
for (int i = 0; i < Handlers; i++) actions[i] = env.ToDelegate<Action>((LuaFunction)env.Call(make)[0]!);
var callAllInLua = (LuaFunction)env.Run("return function() for i = 1, #handlers do handlers[i]() end end")[0]!;

Console.WriteLine($"(a) {Handlers:N0} script functions called once per frame");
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

const string Loop = """
    local Sum3, n = ...
    local s, p
    for i = 1, n do s, p = Sum3(i, 2, 3) end
    return s, p
    """;
var boundLoop = (LuaFunction)env.Run($"local f = load([==[{Loop}]==]) return function(n) return f(CS.LuaBench.BenchHost.Sum3, n) end", "bench")[0]!;
var check = env.Call(boundLoop, 10);

using var raw = new KeraLua.Lua();
KeraLua.LuaFunction rawSum3 = RawSum3;
raw.Register("Sum3", rawSum3);
raw.LoadString($"local f = load([==[{Loop}]==]) return f(Sum3, {CallsPerPass})");
int rawChunk = raw.Ref(KeraLua.LuaRegistry.Index);

Console.WriteLine($"(b) a Lua call of a host static Sum3(a, b, c, out p), {CallsPerPass:N0} calls per pass (last: {check[0]}, {check[1]})");
var r = Paired.Report(
    new Side("through the binding", () => env.Call(boundLoop, CallsPerPass)),
    new Side("by hand through KeraLua", () =>
    {
        raw.RawGetInteger(KeraLua.LuaRegistry.Index, rawChunk);
        if (raw.PCall(0, 2, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        raw.Pop(2);
    }),
    passesPerRound: 5);
Console.WriteLine($"per call: {r.SubjectNs / CallsPerPass:F1} ns against {r.BaselineNs / CallsPerPass:F1} ns");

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
