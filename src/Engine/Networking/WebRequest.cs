using System.Net;
using System.Text;

namespace Engine.Networking;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the connection dropped or the time-out passed.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>An answer came but its body could not be used (a texture GET whose body is no image it reads).</summary>
    DataProcessingError,
}

/// <summary>
/// A GET or POST of an http(s) address, or a GET of a file:// address, that runs off the main thread and is polled
/// with <see cref="IsDone"/> or heard through <see cref="Completed"/>. Files inside the application package are read
/// this way on platforms that keep them in an archive. A texture GET (<see cref="GetTexture"/>) also decodes the
/// body into a <see cref="Texture"/> off the main thread. There is no time-out unless <see cref="Timeout"/> is set.
/// </summary>
/// <remarks>The creator disposes it; disposing a running request cancels it.</remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>The largest width or height a texture GET accepts unless told otherwise.</summary>
    public const int DefaultMaxTextureSize = 8192;

    private static readonly HttpClient s_client = new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _disposing = new();
    private readonly int _maxTextureSize;
    private Task? _task;
    private volatile bool _done;
    private bool _disposed;
    private bool _completedRaised;
    private Action<WebRequest>? _completed;

    private WebRequest(string url, string method, byte[]? body, int maxTextureSize = 0)
    {
        Url = url;
        Method = method;
        Body = body;
        _maxTextureSize = maxTextureSize;
    }

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)), "GET", null);

    /// <summary>
    /// A GET of an http or https address whose body, a PNG or JPEG image, becomes <see cref="Texture"/>. Other schemes
    /// fail with a connection error; a body that is no readable image, or an image wider or taller than
    /// <paramref name="maxSize"/> pixels, fails with <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public static WebRequest GetTexture(string url, int maxSize = DefaultMaxTextureSize)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        return new(url, "GET", null, maxSize);
    }

    /// <summary>A POST of <paramref name="body"/> as it stands; the content type is whatever header the caller sets.</summary>
    public static WebRequest Post(string url, byte[] body)
        => new(url ?? throw new ArgumentNullException(nameof(url)), "POST", body ?? throw new ArgumentNullException(nameof(body)));

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The POST body; null for a GET.</summary>
    public byte[]? Body { get; }

    /// <summary>Seconds the request may take; 0 for no limit.</summary>
    public int Timeout { get; set; }

    public bool IsDone => _done;

    /// <summary>Whether this is a texture GET.</summary>
    public bool IsTextureRequest => _maxTextureSize > 0;

    /// <summary>The downloaded image of a texture GET once it succeeded, unnamed and owned by the caller; null otherwise.</summary>
    public Assets.Texture2D? Texture { get; private set; }

    /// <summary>
    /// Raised once, on the main thread, in the frame after the request finished (successful or not); a handler added
    /// after that runs at once. Never raised for a request disposed before it.
    /// </summary>
    /// <remarks>Main thread only.</remarks>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (value is null) return;
            if (_completedRaised) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Null on success; the reason otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary><see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status; 200 for a file that was read; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body once done; null before and on failure.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text; empty before, on failure and for an empty body.</summary>
    public string Text => Data is null ? "" : Encoding.UTF8.GetString(Data);

    /// <summary>Headers sent with the request, in the order set; a header set twice keeps the last value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Sets a request header before the request is sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_task is not null) throw new InvalidOperationException("headers are set before the request is sent");
        var at = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (at >= 0) _headers[at] = new(name, value);
        else _headers.Add(new(name, value));
    }

    /// <summary>Starts the request; safe to call once.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_task is not null) throw new InvalidOperationException("the request was already sent");
        var pending = BackgroundWork.Begin();
        _task = Task.Run(async () =>
        {
            try
            {
                await RunAsync().ConfigureAwait(false);
            }
            finally
            {
                _done = true;
                MainThread.Post(RaiseCompleted);
                pending.Dispose();
            }
        });
        return this;
    }

    private void RaiseCompleted()
    {
        if (_disposed || _completedRaised) return;
        _completedRaised = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Cancels a running request and releases it; idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _disposing.Cancel();
        // Once done, the request no longer reads the token, though its task may still be finishing: no continuation.
        if (_task is null || _done) _disposing.Dispose();
        else _task.ContinueWith(_ => _disposing.Dispose(), TaskScheduler.Default);
    }

    private async Task RunAsync()
    {
        using var timeout = Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _disposing.Token);
        var token = linked.Token;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot resolve destination host");
                return;
            }
            if (IsTextureRequest && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Fail(WebRequestResult.ConnectionError, $"Unsupported protocol: {uri.Scheme}");
                return;
            }
            if (uri.IsFile && Body is null)
            {
                var path = uri.LocalPath;
                if (!File.Exists(path))
                {
                    ResponseCode = 404;
                    Fail(WebRequestResult.ConnectionError, "Cannot connect to destination host");
                    return;
                }
                Data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
                ResponseCode = 200;
                Result = WebRequestResult.Success;
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Fail(WebRequestResult.ConnectionError, $"Unsupported protocol: {uri.Scheme}");
                return;
            }
            using var message = BuildMessage(uri);
            using var response = await s_client.SendAsync(message, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode && IsTextureRequest)
            {
                Decode(body);
            }
            else if (response.IsSuccessStatusCode)
            {
                Data = body;
                Result = WebRequestResult.Success;
            }
            else
            {
                Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, _disposing.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, ex.Message);
        }
    }

    // Off the main thread, so that a large image costs the frame nothing.
    private void Decode(byte[] body)
    {
        if (!Assets.ImageDecoder.TryDecode(body, _maxTextureSize, out var width, out var height, out var pixels, out var error))
        {
            Fail(WebRequestResult.DataProcessingError, error);
            return;
        }
        Data = body;
        Texture = new Assets.Texture2D("", width, height, pixels);
        Result = WebRequestResult.Success;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Body is null ? System.Net.Http.HttpMethod.Get : System.Net.Http.HttpMethod.Post, uri);
        // A GET carries content headers on an empty body, so that every header set goes out.
        if (Body is not null || _headers.Exists(h => IsContentHeader(h.Key)))
            message.Content = new ByteArrayContent(Body ?? Array.Empty<byte>());
        foreach (var (name, value) in _headers)
        {
            if (message.Content is not null && IsContentHeader(name))
                message.Content.Headers.TryAddWithoutValidation(name, value);
            else
                message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static bool IsContentHeader(string name)
        => name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
           || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
        Data = null;
    }
}
