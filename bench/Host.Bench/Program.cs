using Bench;
using REzivod.Base;

// One per-tick pass of UpdateSystem over 10,000 callbacks against a plain loop over an array of the same delegates,
// measured in one run, interleaved.
// Usage: dotnet run -c Release --project bench/Host.Bench
const int Count = 10_000;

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

Console.WriteLine($"{Count:N0} callbacks per pass");
Row.Next($"`UpdateSystem.DoUpdate()` over {Count:N0} registered callbacks", Goal.Within(2, "the plain loop") & Goal.NoBytes("per pass"), per: Count, unit: "a callback");
var r = Paired.Report(new Side("UpdateSystem.DoUpdate", system.DoUpdate), new Side("a plain loop over the delegates", PlainPass), passesPerRound: 200);
Console.WriteLine($"per callback: {r.SubjectNs / Count:F3} ns against {r.BaselineNs / Count:F3} ns (calls made: {sink.Calls})");

sealed class Sink
{
    public long Calls;
}

sealed class Counter(Sink sink)
{
    public void Tick() => sink.Calls++;
}
