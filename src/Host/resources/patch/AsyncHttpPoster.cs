using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using REzivod;

namespace Core.Patch;

/// <summary>
/// Serves the scripts' POST requests one after the other on one long-lived thread, with retries; each result is a
/// JSON text of the response headers and body that waits until <see cref="ScriptHttpWorker{TApply}.Poll"/> hands it to the script's callback.
/// Header texts and bodies are never logged.
/// </summary>
public class AsyncHttpPoster : ScriptHttpWorker<PostApply>
{
    private static readonly JsonWriterOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public AsyncHttpPoster() : base("PatchHttpPost") { }

    /// <summary>
    /// Queues a POST of <paramref name="body"/> to <paramref name="url"/>, starting the worker when it has no thread.
    /// <paramref name="header"/> holds "name:value" entries separated by semicolons.
    /// </summary>
    public void AsyncPost(string? url, string? header, string? body, AsyncPostCallback? finishCallback, string? contentType)
    {
        Enqueue(new PostApply
        {
            url = url,
            header = header,
            body = body,
            finishCallback = finishCallback,
            contentType = contentType,
        });
    }

    private protected override void Complete(PostApply apply)
        => apply.finishCallback?.Invoke(apply.isOk, apply.header, apply.responseContent, apply.errString);

    /// <summary>Up to <see cref="PatchConfig.DownloadRetryNum"/> attempts; false when a stop cut them short.</summary>
    private protected override bool Serve(PostApply apply)
        => WithRetries(() => apply.responseContent = Post(apply), error =>
        {
            apply.isOk = error is null;
            if (error is not null) apply.errString = error;
        });

    private static string Post(PostApply apply)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, apply.url);
        ScriptHttp.TurnCachingOff(request);
        request.Headers.ConnectionClose = true;
        // A missing body fails the attempt.
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(apply.body!));
        if (!string.IsNullOrEmpty(apply.header)) AddHeaders(request, apply.header);
        request.Headers.Remove("Accept");
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        if (!string.IsNullOrEmpty(apply.contentType))
        {
            request.Content.Headers.Remove("Content-Type");
            if (!request.Content.Headers.TryAddWithoutValidation("Content-Type", apply.contentType))
                throw new FormatException("The content type is not a valid header value.");
        }

        using var response = ScriptHttp.Send(request);
        response.EnsureSuccessStatusCode();
        var body = ScriptHttp.ReadText(response.Content);

        var output = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(output, s_jsonOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("headers");
            foreach (var (name, values) in response.Headers) writer.WriteString(name, string.Join(", ", values));
            foreach (var (name, values) in response.Content.Headers) writer.WriteString(name, string.Join(", ", values));
            writer.WriteEndObject();
            writer.WriteString("body", body);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// Adds each "name:value" entry; a value keeps only what comes before a further colon. An entry without a colon
    /// fails the attempt. Errors name the entry by its place only, since header values may be credentials.
    /// </summary>
    private static void AddHeaders(HttpRequestMessage request, string header)
    {
        var entries = header.Split(';');
        for (var i = 0; i < entries.Length; i++)
        {
            var parts = entries[i].Split(':');
            if (parts.Length < 2)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Header entry {0} has no colon.", i + 1));
            var (name, value) = (parts[0], parts[1]);
            if (!request.Headers.TryAddWithoutValidation(name, value) && !request.Content!.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "Header entry {0} is not a valid header.", i + 1));
        }
    }
}
