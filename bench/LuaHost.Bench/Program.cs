using System.Diagnostics;
using REzivod;
using REzivod.Base;

// 1,000 script functions registered by a script in Game.UpdateSystem, called by one scheduler pass per frame,
// followed by the environment's tick, as the frame loop does.
const int Handlers = 1_000;
const int FramesPerSample = 200;
const int Samples = 25;

Engine.EngineLog.ConsoleOutput = false;
var env = LuaTool.Instance.GetEnv();
env.Run($$"""
    local us = CS.REzivod.Game.UpdateSystem
    count = 0
    for i = 1, {{Handlers}} do
      us:AddUpdate(function() count = count + 1 end)
    end
    """, "bench");

void Frame()
{
    Game.UpdateSystem.DoUpdate();
    env.Tick();
}

var warm = Stopwatch.StartNew();
while (warm.ElapsedMilliseconds < 1500) Frame();

var times = new double[Samples];
var sw = new Stopwatch();
for (int s = 0; s < Samples; s++)
{
    sw.Restart();
    for (int f = 0; f < FramesPerSample; f++) Frame();
    sw.Stop();
    times[s] = sw.Elapsed.TotalMilliseconds / FramesPerSample;
}
Array.Sort(times);

long before = GC.GetAllocatedBytesForCurrentThread();
for (int f = 0; f < 100; f++) Frame();
long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;

double median = times[Samples / 2];
Console.WriteLine($"{Handlers} Lua functions in Game.UpdateSystem, one pass + tick per frame");
Console.WriteLine($"  median {median,8:F3} ms/frame   (best {times[0]:F3}, worst {times[^1]:F3}; {median * 1e6 / Handlers:F0} ns/call; goal < 0.5 ms)");
Console.WriteLine($"  allocated {bytes} bytes/frame   (calls made: {env.Global<object>("count")})");
