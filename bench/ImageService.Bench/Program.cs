/*
 * Measures the image service in two parts, each paired with a plain equivalent through
 * Paired.Report. The first fills one service with idle proxies and times whole engine frames
 * against a loop over two arrays. The second starts a PictureServer that answers with one
 * generated PNG, then times a service pass, in which finished downloads start further ones while
 * the main loop steps the engine, against worker tasks sharing a counter. The log handler, clock
 * and main-thread context are set before the first service is created.
 */
using System.Net;
using System.Net.Sockets;
using Bench;
using Engine;
using Engine.Assets;
using REzivod;

// The image service's frame update over 10,000 unreferenced proxies still cached, against a plain loop making the
// same expiry checks; and 100 downloads of a 256x256 PNG from a loopback server into textures, 8 at a time, through
// the service against plain HttpClient GETs decoded by the same decoder with the same parallelism.
// Usage: dotnet run -c Release --project bench/ImageService.Bench
const int Proxies = 10_000;
const int Downloads = 100;
const int InFlight = 8;

var clock = new ManualClock();
// Engine time now comes from this clock, and nothing in this program moves it by hand.
Time.Clock = clock;
EngineLog.Handler = new SilentLog();
MainThreadContext.Install();
CodeLoadHooks.Run(typeof(ImageService).Assembly);

// ---------- the frame update ----------
var cached = new SceneObject("cached").AddComponent<ImageService>();
// Without a base URL nothing starts: each key gets its proxy, and the disposed handle leaves it unreferenced.
for (var i = 0; i < Proxies; i++) cached.DownLoad("key" + i, null).Dispose();
EngineLoop.Step(0);
var counts = new int[Proxies];
var expiries = new float[Proxies];
var expired = 0;
void PlainChecks()
{
    var now = Time.RealtimeSinceStartup;
    for (var i = 0; i < counts.Length; i++)
    {
        // Both arrays stay at zero, so the count test never skips an entry and each one goes on to
        // the time comparison.
        if (counts[i] > 0 || now - expiries[i] < 20) continue;
        expired++;
    }
}
Console.WriteLine($"{Proxies:N0} unreferenced proxies, none expired");
Row.Next($"a frame with the image service holding {Proxies:N0} unreferenced proxies, none expired, one whole frame of the loop", Goal.Under(0.2e6) & Goal.NoBytes("per frame"), unit: "a frame");
Paired.Report(new Side("a frame with ImageService's update", () => EngineLoop.Step(0)), new Side("a plain loop over the same checks", PlainChecks), passesPerRound: 50);
// Destroyed before the download part, so that its 10,000 proxies add nothing to the frames stepped
// there.
EngineObject.DestroyImmediate(cached.SceneObject);
Console.WriteLine($"(plain loop found {expired} expired)");

// ---------- downloads ----------
var png = Picture(256, 256);
using var server = new PictureServer(png);
var service = new SceneObject("downloads").AddComponent<ImageService>();
service.SetGetRemoteURL(server.Url);
var done = 0;
var started = 0;
var failures = 0;

void Next()
{
    var key = "p" + started++;
    // Declared before the call so that the callback can capture it; a callback that runs before
    // DownLoad has returned sees null and does nothing.
    ImageService.ImageHandle? handle = null;
    handle = service.DownLoad(key, (state, texture) =>
    {
        if (state != ImageService.ImageState.DownLoadFinish || handle is null) return;
        done++;
        handle.Dispose();
        // Each completion starts at most one successor, which keeps 8 in flight: after the first
        // 8, 92 completions start another, and the last 8 find started at 100 and start none.
        if (started < Downloads) Next();
    }, _ => failures++);
}

void ThroughTheService()
{
    done = started = 0;
    for (var i = 0; i < InFlight; i++) Next();
    while (done + failures < Downloads)
    {
        EngineLoop.Step(0);
        Thread.Yield();
    }
    // Every pass asks for the keys p0 to p99 again, so the service is disposed and stepped once
    // before the next pass begins.
    service.Dispose();
    EngineLoop.Step(0);
}

var client = new HttpClient();
void PlainHttpClient()
{
    var next = 0;
    var workers = new Task[InFlight];
    for (var w = 0; w < InFlight; w++)
    {
        workers[w] = Task.Run(async () =>
        {
            // Each worker claims a number atomically; 1 to 100 are downloaded, and the 8 workers
            // then stop on 101 to 108.
            while (Interlocked.Increment(ref next) <= Downloads)
            {
                var body = await client.GetByteArrayAsync(server.Url + "/p" + next).ConfigureAwait(false);
                if (!ImageDecoder.TryDecode(body, WebRequestDefaults.MaxTextureSize, out _, out _, out _, out var error)) throw new InvalidDataException(error);
            }
        });
    }
#pragma warning disable RS0030 // the bench's own thread waits for its workers
    Task.WaitAll(workers);
#pragma warning restore RS0030
}

Console.WriteLine($"{Downloads} downloads of a {png.Length / 1024.0:F0} KiB 256x256 PNG, {InFlight} at a time");
Row.Next($"{Downloads} downloads of a {png.Length / 1024.0:F0} KiB 256×256 PNG from a loopback server into textures, {InFlight} at a time", Goal.Within(1.5, "`HttpClient`"));
var r = Paired.Report(new Side("ImageService.DownLoad into textures", ThroughTheService), new Side("HttpClient GET and the same decoder", PlainHttpClient), passesPerRound: 1, rounds: 31, warmupMs: 3000);
// Nanoseconds for a pass become microseconds per download: 50,000,000 ns / 100 / 1000 is 500 µs.
Console.WriteLine($"per download: {r.SubjectNs / Downloads / 1000:F0} µs against {r.BaselineNs / Downloads / 1000:F0} µs (failures {failures})");

// A noisy picture, so that it compresses as a photo does rather than as a flat colour.
static byte[] Picture(int width, int height)
{
    // The fixed seed gives the same picture on every run.
    var random = new Random(7);
    var pixels = new byte[width * height * 4];
    for (var i = 0; i < pixels.Length; i += 4)
    {
        // Four bytes make a pixel, so at width 256 offset 1032 is pixel 258, which is x 2, y 1.
        // The byte casts below wrap: 250 + 23 gives 17.
        var (x, y) = (i / 4 % width, i / 4 / width);
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) =
            ((byte)(x + random.Next(24)), (byte)(y + random.Next(24)), (byte)((x ^ y) + random.Next(24)), (byte)255);
    }
    return TestSupport.TestMedia.Png(width, height, pixels);
}

static class WebRequestDefaults
{
    public const int MaxTextureSize = Engine.Networking.WebRequest.DefaultMaxTextureSize;
}

/// <summary>Serves one picture for every path, from a free 127.0.0.1 port.</summary>
sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _picture;

    public PictureServer(byte[] picture)
    {
        _picture = picture;
        // Port 0 lets the system pick a free port. The socket must be closed before HttpListener
        // starts on that port, hence the inner scope.
        using (var socket = new TcpListener(IPAddress.Loopback, 0))
        {
            socket.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndpoint).Port}";
        }
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        // Sixteen accept loops, twice the 8 requests either side keeps in flight.
        for (var i = 0; i < 16; i++) _ = Task.Run(Serve);
    }

    public string Url { get; }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            try
            {
                var context = await _listener.GetContextAsync().ConfigureAwait(false);
                context.Response.ContentType = "image/png";
                context.Response.ContentLength64 = _picture.Length;
                await context.Response.OutputStream.WriteAsync(_picture).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
            }
        }
    }

    public void Dispose() => _listener.Close();
}

sealed class SilentLog : ILogHandler
{
    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) { }
    public void LogException(Exception exception, EngineObject? context) { }
}
