/*
 * Measures three pieces of SDK work and hands each result to the shared Row table. The writer and
 * trace parts run their own sampling loops, because they build their PairedResult by hand, while
 * the account message goes through Paired.Report. The core, log module and user login are set up
 * between the first part and the second, so the writer runs before any of them. The first two
 * parts are reported only after the account message has been checked once.
 */
using System.Buffers;
using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Bench;
using Engine;
using ZolVane.SDK.ZVC;

// (a) The SDK JSON writer on a 37-member map with non-ASCII texts, against Utf8JsonWriter writing the same map
//     with every non-ASCII character escaped (the same output form), interleaved sample by sample.
// (b) traceEvent of a custom event with 20 properties to an agent that keeps only the last line, with the core's
//     app record and a user record merged in: time and bytes allocated per line.
// (c) an account message with 20 binding entries, as the native library sends it: the main thread's work from the
//     proxy's dispatch to the receiver, against JsonDocument.Parse of the same text, in a paired run.
const int WritesPerSample = 20_000;
const int TracesPerSample = 20_000;
// Both counts are odd, so Median picks a true middle: index 7 of 15, or 1 of 3.
var samples = Row.Short ? 3 : 15;

var map = new Dictionary<string, object?>();
for (var i = 0; i < 37; i++)
{
    // Over 37 entries this gives 13 non-ASCII texts, 12 longs and 12 plain texts with quotes to
    // escape.
    map["key_" + i] = (i % 3) switch
    {
        0 => "玩家名字 Ünïcödé " + i,
        1 => (object)(1_700_000_000_000L + i),
        _ => "plain/ascii text \"quoted\" " + i,
    };
}

var buffer = new ArrayBufferWriter<byte>(8192);
var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.Default, SkipValidation = true };
using var utf8 = new Utf8JsonWriter(buffer, options);

var sdk = new List<double>();
var baseline = new List<double>();
for (var s = 0; s < samples; s++)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < WritesPerSample; i++) _ = ZVCJson.Serialize(map);
    // Milliseconds to nanoseconds per write: a 40 ms sample gives 40 × 1e6 / 20,000 = 2,000 ns.
    sdk.Add(sw.Elapsed.TotalMilliseconds * 1e6 / WritesPerSample);

    sw.Restart();
    for (var i = 0; i < WritesPerSample; i++)
    {
        // The buffer and writer are reused, so both must be reset, or each pass would append to
        // the last one's output.
        buffer.ResetWrittenCount();
        utf8.Reset(buffer);
        utf8.WriteStartObject();
        foreach (var (key, value) in map)
        {
            // Whatever is not a string in the map is a boxed long; a boxed int would make the cast
            // throw.
            if (value is string text) utf8.WriteString(key, text);
            else utf8.WriteNumber(key, (long)value!);
        }
        utf8.WriteEndObject();
        // Without the flush, WrittenSpan would lack the bytes the writer has not yet committed.
        utf8.Flush();
        _ = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
    baseline.Add(sw.Elapsed.TotalMilliseconds * 1e6 / WritesPerSample);
}

var data = Path.Combine(Path.GetTempPath(), "sdk-bench-" + Environment.ProcessId);
Application.ConfigureFolders(Path.Combine(data, "content"), data);
ZVCDebug.EnableLog = false;
ZVCCore.GetInstance().InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1.0.0", "bench"));
var agent = new LastLineAgent();
var log = ZVCLog.GetInstance();
log.InitLogModule(agent, 0);
log.passportUserLoggedIn("123456", 1);
var properties = new Dictionary<string, object?>();
for (var i = 0; i < 20; i++) properties["prop_" + i] = i % 2 == 0 ? "值 " + i : i;

var traceUs = new List<double>();
long bytes = 0;
for (var s = 0; s < samples; s++)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < TracesPerSample; i++) log.traceEvent("custom_event", properties, null);
    traceUs.Add(sw.Elapsed.TotalMilliseconds * 1e3 / TracesPerSample);
    // Each sample overwrites this, so the last one is reported. The integer division drops
    // fractions of a byte, which hides the few objects the loop itself allocates.
    bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / TracesPerSample;
}

var account = new Engine.NativeSdk.DesktopSdkAccount
{
    Bindings = Enumerable.Range(0, 20).Select(i => new Engine.NativeSdk.DesktopSdkBinding(2 + i % 6, "id" + i, "名前 " + i, $"p{i}@mail.test")).ToArray(),
};
var message = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
{
    ["cmd"] = "update_account_info",
    ["data"] = new Dictionary<string, object> { ["user_info"] = account.ToUserInfo() },
});
var proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
var accountModule = ZVCComponentFactory.GetComponent<ZVCAccount>()!;
var received = 0;
accountModule.SetPCUpdateAccountCallBack((_, _) => received++);
var receivedBefore = received;
proxy.FromNativeSdkMessage(message);
// Checked as soon as the call returns: the message must reach the receiver once and synchronously,
// or the timed runs below would not cover the receiver's work.
if (received != receivedBefore + 1) throw new InvalidOperationException("the receiver missed the message");

// Paired sample by sample, before the medians sort the lists.
var writerRatios = sdk.Zip(baseline, (a, b) => a / b).ToArray();
double sdkNs = Median(sdk), baseNs = Median(baseline);
Console.WriteLine($"(a) SDK JSON writer, 37 members        {sdkNs,8:F0} ns   Utf8JsonWriter {baseNs,8:F0} ns   ratio {sdkNs / baseNs:F2}");
Console.WriteLine($"(b) traceEvent, 20 properties, merged  {Median(traceUs),8:F2} us per line, {bytes} bytes per line, {agent.Last.Length} characters");
Row.Next($"desktop SDK JSON writer on a {map.Count}-member map, a third of it non-ASCII text", Goal.Within(2, "`Utf8JsonWriter`"));
// The ratio is the median of the per-sample ratios, so it can differ from the printed quotient of
// the two medians. NaN marks bytes and p99, which this part does not measure.
Row.Add(new PairedResult("ZVCJson.Serialize", "Utf8JsonWriter with the same escaping", sdkNs, baseNs, Paired.Median(writerRatios),
    Paired.Quantile(writerRatios, 0.25), Paired.Quantile(writerRatios, 0.75), double.NaN, double.NaN, double.NaN));
Row.Next($"desktop SDK `traceEvent` of a 20-property custom event with the app and user records merged, to a recording agent ({agent.Last.Length} characters a line)",
    Goal.Under(20e3, "a line"), unit: "a line");
// Goals compare nanoseconds, so microseconds are scaled by 1e3: 12 µs becomes 12,000, under the
// 20,000 limit. The NaN ratio does no harm, since Goal.Under reads only SubjectNs; a ratio goal
// such as Within would fail on it.
Row.Add(new PairedResult("traceEvent", "none", Median(traceUs) * 1e3, double.NaN, double.NaN, double.NaN, double.NaN, bytes, double.NaN, double.NaN));
Row.Next($"desktop SDK account message with 20 bindings ({message.Length} characters) from the proxy's dispatch to the receiver, main-thread work",
    Goal.Under(100e3) & Goal.Within(3, "`JsonDocument.Parse`"));
Paired.Report(
    new Side($"(c) account message, 20 bindings, {message.Length} characters: dispatch to the receiver", () => proxy.FromNativeSdkMessage(message)),
    new Side("JsonDocument.Parse of the same text", () =>
    {
        using var doc = JsonDocument.Parse(message);
    }),
    passesPerRound: 2_000);
Directory.Delete(data, true);

// Sorts the caller's list in place, which loses the sample order; anything that pairs two lists by
// index has to run first.
static double Median(List<double> xs)
{
    xs.Sort();
    return xs[xs.Count / 2];
}

sealed class LastLineAgent : ZVCBaseLogAgent
{
    public LastLineAgent() : base("bench", "secret", "http://127.0.0.1:1/") { }

    public string Last { get; private set; } = "";

    /// <summary>
    /// Keeps only a reference to the newest line, adding almost nothing to the timed trace; its
    /// length later gives the characters per line in the report.
    /// </summary>
    public override void logTrace(string logTag, int logNumber, string logMessage) => Last = logMessage;
}
