using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Core.Patch;

/// <summary>One request of the script GET and POST workers, bounded by the time-outs of <see cref="PatchConfig"/>.</summary>
internal static class ScriptHttp
{
    private const int ReadChunk = 64 * 1024;

    /// <summary>Asks every cache on the way to stay out of it.</summary>
    /// <summary>
    /// One worker thread: takes requests from <paramref name="applies"/>, serves each and queues it in
    /// <paramref name="results"/>; a request taken while stopping is dropped. Failures of the thread are logged.
    /// </summary>
    public static void RunWorker<T>(ConcurrentQueue<T> applies, ConcurrentQueue<T> results, Func<bool> isStopRequested, Func<T, bool> serve)
    {
        try
        {
            if (isStopRequested()) return;
            while (true)
            {
                if (!applies.TryDequeue(out var apply) || isStopRequested())
                {
                    Thread.Sleep(Math.Max(1, PatchConfig.ThreadSleepTime));
                    if (isStopRequested()) return;
                    continue;
                }
                if (!serve(apply)) return;
                results.Enqueue(apply);
            }
        }
        catch (Exception e)
        {
            REzivod.Log.Error(e);
        }
    }

    public static void TurnCachingOff(HttpRequestMessage request)
    {
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
    }

    /// <summary>Sends and waits for the response headers for at most <see cref="PatchConfig.RequestTimeOutWait"/>; the body is read later.</summary>
    public static HttpResponseMessage Send(HttpRequestMessage request)
    {
        var timeOut = Math.Max(1, PatchConfig.RequestTimeOutWait);
        using var timer = new CancellationTokenSource(timeOut);
        try
        {
#pragma warning disable RS0030 // worker thread: blocks only itself
            return PatchHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token)
                .GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "No response within {0} ms.", timeOut));
        }
    }

    /// <summary>
    /// The whole body as text: UTF-8 unless a byte-order mark says otherwise. Every read waits at most
    /// <see cref="PatchConfig.RequestTimeOutWait"/>.
    /// </summary>
    public static string ReadText(HttpContent content)
    {
        using var stream = content.ReadAsStream();
        using var body = new MemoryStream();
        using var timer = new CancellationTokenSource();
        var buffer = new byte[ReadChunk];
        while (true)
        {
            var timeOut = Math.Max(1, PatchConfig.RequestTimeOutWait);
            timer.CancelAfter(timeOut);
            int read;
            try
            {
                var pending = stream.ReadAsync(buffer.AsMemory(), timer.Token);
#pragma warning disable RS0030 // worker thread: blocks only itself
                read = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            catch (OperationCanceledException) when (timer.IsCancellationRequested)
            {
                throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                    "No data within {0} ms, totalRead={1}.", timeOut, body.Length));
            }
            if (read <= 0) break;
            body.Write(buffer, 0, read);
        }
        body.Position = 0;
        using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
