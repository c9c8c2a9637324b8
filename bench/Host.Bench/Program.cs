using System.Diagnostics;
using REzivod.Base;

// One per-tick pass of UpdateSystem over N callbacks against a plain loop over the same delegates.
const int Count = 10_000;
const int PassesPerSample = 200;
const int Samples = 25;

var sink = new Sink();
var callbacks = new Action[Count];
for (int i = 0; i < Count; i++) callbacks[i] = new Counter(sink).Tick;

var system = new UpdateSystem();
foreach (var cb in callbacks) system.AddUpdate(cb);

void PlainPass()
{
    var arr = callbacks;
    for (int i = 0; i < arr.Length; i++) arr[i]();
}

double Measure(Action pass)
{
    // Warm-up long enough for tiered compilation (and its profile-guided rejit) to settle.
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 1500) pass();
    var times = new double[Samples];
    var sw = new Stopwatch();
    for (int s = 0; s < Samples; s++)
    {
        sw.Restart();
        for (int p = 0; p < PassesPerSample; p++) pass();
        sw.Stop();
        times[s] = sw.Elapsed.TotalNanoseconds / PassesPerSample / Count;
    }
    Array.Sort(times);
    return times[Samples / 2];
}

long BytesPerPass(Action pass, int passes = 100)
{
    pass();
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < passes; i++) pass();
    return (GC.GetAllocatedBytesForCurrentThread() - before) / passes;
}

double plain = Measure(PlainPass);
double scheduler = Measure(system.DoUpdate);
double plainAgain = Measure(PlainPass);
plain = Math.Min(plain, plainAgain);

Console.WriteLine($"callbacks per pass        {Count}");
Console.WriteLine($"plain loop                {plain,8:F3} ns/callback");
Console.WriteLine($"UpdateSystem.DoUpdate     {scheduler,8:F3} ns/callback");
Console.WriteLine($"ratio (scheduler / plain) {scheduler / plain,8:F2}");
Console.WriteLine($"bytes allocated per pass  plain {BytesPerPass(PlainPass)}, scheduler {BytesPerPass(system.DoUpdate)}");
Console.WriteLine($"(calls made: {sink.Calls})");

sealed class Sink
{
    public long Calls;
}

sealed class Counter(Sink sink)
{
    public void Tick() => sink.Calls++;
}
