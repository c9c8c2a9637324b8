using System.Collections.Concurrent;
using System.Globalization;

namespace Core.Patch;

/// <summary>
/// Packs single files into LZMA archives, or unpacks such archives, on a few threads with retries. The handle counts
/// jobs; the run succeeds at the poll that finds every job done, or fails with the first job that used up its attempts.
/// </summary>
public class AsyncFileZipper : AsyncProgressiveProcessor
{
    private readonly List<Thread> _threadList = new();
    private ConcurrentQueue<ZipFileDesc?> _processingQue = new();

    // Jobs of the run not yet finished successfully.
    private int _totalFilesToProcess;
    private int _totalFilesCount;

    private UnZipCallbackEvent _unzipCallback;
    private ZipCallbackEvent _zipCallback;

    public AsyncFileZipper()
    {
        _unzipCallback = new UnZipCallbackEvent(OnUnZipFinish);
        _zipCallback = new ZipCallbackEvent(OnZipFinish);
    }

    /// <summary>Starts a run over the jobs in list order; the handle's unit is jobs.</summary>
    public ProgressiveAsyncHandler AsyncZipper(List<ZipFileDesc>? fileDescList)
    {
        BeginNewJob();
        StartRun(fileDescList ?? new List<ZipFileDesc>());
        _handler = new ProgressiveAsyncHandler { MaxValue = _totalFilesCount };
        return _handler;
    }

    public override void Stop()
    {
        base.Stop();
        foreach (var thread in _threadList) thread.Join();
        _threadList.Clear();
    }

    public override void Clear()
    {
        _processingQue = new ConcurrentQueue<ZipFileDesc?>();
        _handler = null;
        Interlocked.Exchange(ref _totalFilesToProcess, 0);
    }

    public override void UpdateHandler()
    {
        var handler = _handler;
        if (handler == null) return;
        var left = Volatile.Read(ref _totalFilesToProcess);
        handler.CurrentValue = _totalFilesCount - left;
        if (left < 1) OnSucceed();
    }

    private void StartRun(List<ZipFileDesc> jobs)
    {
        Interlocked.Exchange(ref _totalFilesToProcess, jobs.Count);
        _totalFilesCount = jobs.Count;
        ClearStopFlag();

        _unzipCallback = new UnZipCallbackEvent(OnUnZipFinish);
        _zipCallback = new ZipCallbackEvent(OnZipFinish);
        var queue = _processingQue;
        foreach (var job in jobs) queue.Enqueue(job);

        // With no thread a run that has jobs could never end.
        var count = Math.Max(1, PatchConfig.FileZipThreadCount);
        var zip = _zipCallback;
        var unzip = _unzipCallback;
        for (var i = 0; i < count; i++)
        {
            _threadList.Add(new Thread(() => ArchiveThread(queue, zip, unzip))
            {
                IsBackground = true,
                Name = "PatchArchive-" + i.ToString(CultureInfo.InvariantCulture),
            });
        }
        foreach (var thread in _threadList) thread.Start();
    }

    // Both run on an archive thread inside the ZipUtility call; a failure raised here leaves that call.
    private void OnUnZipFinish(bool result, string from, string to)
    {
        if (!result) throw new IOException("UnZip from " + from + " to " + to + " failed.");
        Interlocked.Decrement(ref _totalFilesToProcess);
    }

    private void OnZipFinish(bool result, string[] paths, string output)
    {
        if (!result) throw new IOException("Zip [" + string.Join(",", paths) + "] to " + output + " failed.");
        Interlocked.Decrement(ref _totalFilesToProcess);
    }

    private void ArchiveThread(ConcurrentQueue<ZipFileDesc?> queue, ZipCallbackEvent zip, UnZipCallbackEvent unzip)
    {
        while (queue.TryDequeue(out var job))
        {
            if (IsStopRequested) return;
            try
            {
                Process(job, zip, unzip);
            }
            catch (Exception e)
            {
                OnFailed(CommonUtility.GetExceptionDesc(e, "Process " + (job?.ToString() ?? "null job ") + "failed:"));
                return;
            }
        }
    }

    private void Process(ZipFileDesc? job, ZipCallbackEvent zip, UnZipCallbackEvent unzip)
    {
        if (IsStopRequested) return;
        ArgumentNullException.ThrowIfNull(job);
        var input = job.IsZip ? job.fileOrDirectory!.FirstOrDefault() : job.srcPath;
        if (string.IsNullOrEmpty(input)) throw new ArgumentException("The job names no file to read.");
        // No later attempt could get past a refused path.
        if (DataPathGuard.Readable(input, nameof(AsyncFileZipper)) == null) throw DataPathGuard.Refusal(input);
        if (DataPathGuard.Writable(job.destPath, nameof(AsyncFileZipper)) == null) throw DataPathGuard.Refusal(job.destPath);
        var output = job.destPath!;

        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (job.IsZip) ZipUtility.ZipBySeven(input, output, zip);
                else ZipUtility.UnZipBySeven(input, output, unzip);
                return;
            }
            catch (Exception) when (attempt < 1 + PatchConfig.UnZipRetryNum)
            {
            }
            PatchWait.Sleep(PatchConfig.DownloadRetryTimeSpan, () => IsStopRequested);
            if (IsStopRequested) return;
        }
    }
}
