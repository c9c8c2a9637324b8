using Bench;
using NLua;
using REzivod;
using REzivod.Base;

// 1,000 script functions registered by a script in Game.UpdateSystem, called by one scheduler pass per frame and
// followed by the environment's tick, as the frame loop does; against the same 1,000 functions called as
// delegates in a plain loop and the tick, measured in one run, interleaved.
// Usage: dotnet run -c Release --project bench/LuaHost.Bench
const int Handlers = 1_000;

Engine.EngineLog.ConsoleOutput = false;
var env = LuaTool.Instance.GetEnv();
env.Run($$"""
    local us = CS.REzivod.Game.UpdateSystem
    count = 0
    handlers = {}
    for i = 1, {{Handlers}} do
      local f = function() count = count + 1 end
      handlers[i] = f
      us:AddUpdate(f)
    end
    """, "bench");
var table = (LuaTable)env.Run("return handlers", "bench")[0]!;
var plain = new Action[Handlers];
for (var i = 0; i < Handlers; i++) plain[i] = env.ToDelegate<Action>((LuaFunction)table[i + 1]!);

Console.WriteLine($"{Handlers:N0} Lua functions per frame");
Row.Next($"{Handlers:N0} script functions registered in `Game.UpdateSystem`, one `DoUpdate` and the Lua tick", Goal.Under(0.5e6), unit: "a frame");
Paired.Report(
    new Side("Game.UpdateSystem.DoUpdate and the tick", () =>
    {
        Game.UpdateSystem.DoUpdate();
        env.Tick();
    }),
    new Side("the same functions as delegates in a plain loop, and the tick", () =>
    {
        foreach (var a in plain) a();
        env.Tick();
    }),
    passesPerRound: 20);
Console.WriteLine($"(calls made: {env.Global<object>("count")})");
