using System.Collections.Concurrent;
using REzivod;

namespace Core.Patch;

/// <summary>
/// Serves the scripts' GET requests one after the other on one long-lived thread, with retries; the response texts
/// wait until <see cref="ScriptHttpWorker{TApply}.Poll"/> hands them to the scripts' callbacks on the main thread.
/// </summary>
public class AsyncHttpDownloader : ScriptHttpWorker<DownloadApply>
{
    public AsyncHttpDownloader() : base("PatchHttpGet") { }

    /// <summary>Queues a GET of <paramref name="url"/>, starting the worker when it has no thread.</summary>
    public void AsyncDownload(string? url, AsyncFinishCallback? finishCallback)
    {
        Enqueue(new DownloadApply { url = url, finishCallback = finishCallback });
    }

    private protected override void Complete(DownloadApply apply)
        => apply.finishCallback?.Invoke(apply.isOk, apply.downloadContent, apply.errString);

    /// <summary>Up to <see cref="PatchConfig.DownloadRetryNum"/> attempts; false when a stop cut them short.</summary>
    private protected override bool Serve(DownloadApply apply)
        => WithRetries(() => apply.downloadContent = Get(apply.url), error =>
        {
            apply.isOk = error is null;
            if (error is not null) apply.errString = error;
        });

    private static string Get(string? url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        ScriptHttp.TurnCachingOff(request);
        using var response = ScriptHttp.Send(request);
        response.EnsureSuccessStatusCode();
        return ScriptHttp.ReadText(response.Content);
    }
}
