using System.Diagnostics;
using System.Net.Sockets;

namespace REzivod;

/// <summary>
/// Waits, on a worker, until the store at <see cref="ImageStoreSettings.ServiceUrl"/> takes a connection, for at most
/// <see cref="ImageStoreSettings.AnswerWait"/>: a store started beside the game may not listen yet at the first
/// upload. One wait a service URL; uploads after it answered (or the wait ran out) go at once.
/// </summary>
internal static class StoreAnswer
{
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);
    private static readonly object s_lock = new();
    private static string? s_url;
    private static Task? s_wait;

    public static Task WhenAnswers()
    {
        var url = ImageStoreSettings.ServiceUrl;
        var limit = ImageStoreSettings.AnswerWait;
        if (limit <= TimeSpan.Zero || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Task.CompletedTask;
        lock (s_lock)
        {
            if (s_wait is null || s_url != url)
            {
                s_url = url;
                s_wait = Task.Run(() => Poll(uri, limit));
            }
            return s_wait;
        }
    }

    private static async Task Poll(Uri uri, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < limit)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(ConnectLimit);
            try
            {
                await socket.ConnectAsync(uri.Host, uri.Port, timeout.Token).ConfigureAwait(false);
                return;
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException)
            {
            }
            await Task.Delay(Pause).ConfigureAwait(false);
        }
    }

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_url = null;
            s_wait = null;
        }
    }
}
