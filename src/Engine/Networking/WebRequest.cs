using System.Net;

namespace Engine.Networking;

/// <summary>
/// A GET of an http(s) or file:// address that runs off the main thread and is polled with <see cref="IsDone"/>.
/// Files inside the application package are read this way on platforms that keep them in an archive.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient s_client = new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private Task? _task;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public string Url { get; }

    /// <summary>Seconds the request may take; 0 for no limit.</summary>
    public int Timeout { get; set; }

    public bool IsDone => _task is { IsCompleted: true };

    /// <summary>Null on success; the reason otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 200 for a file that was read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body once done; null before and on failure.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Starts the request; safe to call once.</summary>
    public WebRequest SendWebRequest()
    {
        if (_task is not null) throw new InvalidOperationException("the request was already sent");
        _task = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        using var cts = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Error = "Cannot resolve destination host";
                return;
            }
            if (uri.IsFile)
            {
                var path = uri.LocalPath;
                if (!File.Exists(path))
                {
                    Error = "Cannot connect to destination host";
                    ResponseCode = 404;
                    return;
                }
                Data = await File.ReadAllBytesAsync(path, cts.Token).ConfigureAwait(false);
                ResponseCode = 200;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Error = $"Unsupported protocol: {uri.Scheme}";
                return;
            }
            using var response = await s_client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            var body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Data = body;
            else Error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
            Data = null;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Error = ex.Message;
            Data = null;
        }
    }
}
