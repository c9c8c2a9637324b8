using System.Net.Sockets;

namespace Core.Patch;

/// <summary>
/// The HTTP client of the patch engine: one connection pool for all workers, no cookies, no decompression, default
/// certificate validation. Connecting is bounded by <see cref="PatchConfig.ReadWriteTimeOut"/>, read at every connect.
/// </summary>
internal static class PatchHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectCallback = ConnectAsync,
    })
    {
        // Each caller bounds its own phases.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(Math.Max(1, PatchConfig.ReadWriteTimeOut));
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timeout.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("Connecting to " + context.DnsEndPoint.Host + ":" + context.DnsEndPoint.Port + " timed out.");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
