using Bench;
using Engine;
using Engine.Lua;
using NLua;
using REzivod;

// A script moving one transform 10,000 times through LuaUtils.SetLocalPosition (a colon call on the transform),
// against the same loop calling an empty Lua function, measured in one run, interleaved.
// Usage: dotnet run -c Release --project bench/LuaUtils.Bench
const int Calls = 10_000;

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

Console.WriteLine($"{Calls:N0} calls from Lua per pass");
Row.Next($"`LuaUtils.SetLocalPosition` from Lua, {Calls:N0} calls", Goal.Under(5e6));
var r = Paired.Report(
    new Side("transform:SetLocalPosition(x, y, z)", () => env.Call(moveLoop, Calls)),
    new Side("an empty Lua function", () => env.Call(emptyLoop, Calls)),
    passesPerRound: 5);
if (target.LocalPosition != new System.Numerics.Vector3(Calls, 2, 3)) throw new InvalidOperationException("the loop did not move the transform");
Console.WriteLine($"per call: {r.SubjectNs / Calls:F0} ns against {r.BaselineNs / Calls:F0} ns");
