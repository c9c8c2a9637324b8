using System.Diagnostics;

namespace RemoteDebugger;

/// <summary>Reads a request's body within a time limit, so that a slow peer cannot hold the one-at-a-time service.</summary>
internal static class RequestBody
{
    private const int ChunkSize = 81920;

    /// <summary>The whole body of <paramref name="input"/>, read within <paramref name="limit"/>.</summary>
    /// <exception cref="TimeoutException">The body did not arrive in time; the read left pending ends when the connection closes.</exception>
    public static byte[] Read(Stream input, TimeSpan limit)
    {
        var body = new MemoryStream();
        var buffer = new byte[ChunkSize];
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var left = limit - watch.Elapsed;
            var read = input.ReadAsync(buffer, 0, buffer.Length);
            if (left <= TimeSpan.Zero || !((IAsyncResult)read).AsyncWaitHandle.WaitOne(left))
            {
                _ = read.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                throw new TimeoutException($"the request body did not arrive within {limit.TotalSeconds:0.#} s ({body.Length} bytes came)");
            }
#pragma warning disable RS0030 // worker thread: the service's pool thread, and the read has finished
            var count = read.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (count == 0) return body.ToArray();
            body.Write(buffer, 0, count);
        }
    }
}
