using System.Collections.Concurrent;
using REzivod;

namespace Core.Patch;

/// <summary>
/// Serves the scripts' GET requests one after the other on one long-lived thread, with retries; the response texts
/// wait until <see cref="Poll"/> hands them to the scripts' callbacks on the main thread.
/// </summary>
public class AsyncHttpDownloader
{
    // 0 or 1; every access goes through Interlocked. Set while there is no thread.
    private int _stopFlag = 1;
    private Thread? _thread;
    private ConcurrentQueue<DownloadApply> _applyQue = new();
    private ConcurrentQueue<DownloadApply> _resultQue = new();

    private bool IsStopRequested => Interlocked.CompareExchange(ref _stopFlag, 0, 0) != 0;

    /// <summary>Queues a GET of <paramref name="url"/>, starting the worker when it has no thread.</summary>
    public void AsyncDownload(string? url, AsyncFinishCallback? finishCallback)
    {
        if (_thread == null) Start();
        _applyQue.Enqueue(new DownloadApply { url = url, finishCallback = finishCallback });
    }

    /// <summary>Restarts the thread with empty queues: requests not yet served and results not yet polled are dropped.</summary>
    public void Start()
    {
        Stop();
        var applies = _applyQue = new ConcurrentQueue<DownloadApply>();
        var results = _resultQue = new ConcurrentQueue<DownloadApply>();
        _thread = new Thread(() => Run(applies, results)) { IsBackground = true, Name = "PatchHttpGet" };
        Interlocked.Exchange(ref _stopFlag, 0);
        _thread.Start();
    }

    /// <summary>Stops the thread after the attempt in progress.</summary>
    public void Stop()
    {
        if (_thread == null) return;
        Interlocked.Exchange(ref _stopFlag, 1);
        _thread.Join();
        _thread = null;
    }

    /// <summary>Main thread: calls back every request finished so far, in order.</summary>
    public void Poll()
    {
        var results = _resultQue;
        for (var n = results.Count; n > 0 && results.TryDequeue(out var apply); n--)
            apply.finishCallback?.Invoke(apply.isOk, apply.downloadContent, apply.errString);
    }

    private void Run(ConcurrentQueue<DownloadApply> applies, ConcurrentQueue<DownloadApply> results)
        => ScriptHttp.RunWorker(applies, results, () => IsStopRequested, Serve);

    /// <summary>Up to <see cref="PatchConfig.DownloadRetryNum"/> attempts; false when a stop cut them short.</summary>
    private bool Serve(DownloadApply apply)
    {
        for (var attempt = 0; attempt < PatchConfig.DownloadRetryNum; attempt++)
        {
            if (attempt > 0 && IsStopRequested) return false;
            apply.isOk = true;
            try
            {
                apply.downloadContent = Get(apply.url);
                return true;
            }
            catch (Exception e)
            {
                apply.isOk = false;
                apply.errString = CommonUtility.GetExceptionDesc(e, "");
            }
            PatchWait.Sleep(PatchConfig.DownloadRetryTimeSpan, () => IsStopRequested);
        }
        return true;
    }

    private static string Get(string? url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        ScriptHttp.TurnCachingOff(request);
        using var response = ScriptHttp.Send(request);
        response.EnsureSuccessStatusCode();
        return ScriptHttp.ReadText(response.Content);
    }
}
