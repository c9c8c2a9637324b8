using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using REzivod;

namespace Core.Patch;

/// <summary>
/// Downloads patch files cut into ranged blocks: download threads fetch and MD5-check the blocks, one writer thread
/// writes them at their offsets, and the main thread's poll publishes progress and collects the written blocks.
/// </summary>
public class AsyncPatchBlockDownloader : AsyncProgressiveProcessor
{
    /// <summary>Written blocks are collected into the finished list at most this often.</summary>
    private const double CollectIntervalSeconds = 2;

    private const int WaitingPauseMs = 100;

    private const string AllThreadsFailedText = "Download block error: all threads throw exceptions";

    // Download threads that ended with an error, and those that ended on an empty queue or a stop.
    private int _threadRetryTimes;
    private int _threadNormalQuit;

    // The download threads, then the writer.
    private readonly List<Thread> _threadList = new();

    private ConcurrentQueue<DownloadBlockDesc> _downloadingQue = new();
    private ConcurrentQueue<DownloadBlockDesc> _writingQue = new();
    private ConcurrentQueue<DownloadBlockDesc> _finishedQue = new();

    // Written blocks in collection order; guarded by locking the list itself.
    private List<DownloadBlockDesc> _downloadedBlocks = new();

    private int _totalBlockToWrite;

    // Set while the main thread re-orders the download queue.
    private volatile bool _isWaiting;

    private long _totalBytes;
    private long _downloadBytes;

    // Seconds of real time since start-up.
    private double _checkCountDown;
    private double _lastSpeedCalTime;
    private long _lastSpeedCalDownloadBytes;

    // Held for every take from the download queue and for a whole re-ordering.
    private readonly object _reorderLock = new();

    // Wakes the writer when a block is queued for it, so its idle pause ends early.
    private readonly AutoResetEvent _blockQueued = new(false);

    // Pulsed when the writer takes blocks, so download threads waiting for room go on at once.
    private readonly object _roomSignal = new();

    // Download threads started for the current job; the job fails once that many have ended with an error among them.
    private int _downloadThreadCount;

    private static double Now => Engine.Time.RealtimeSinceStartupAsDouble;

    /// <summary>Starts a job over the blocks in list order; the handle counts bytes written to disk.</summary>
    public ProgressiveAsyncHandler AsyncDownload(List<DownloadBlockDesc>? blockDescList)
    {
        BeginNewJob();

        var blocks = blockDescList ?? new List<DownloadBlockDesc>();
        _downloadedBlocks = new List<DownloadBlockDesc>();
        _finishedQue = new ConcurrentQueue<DownloadBlockDesc>();
        _totalBytes = 0;
        Interlocked.Exchange(ref _totalBlockToWrite, blocks.Count);
        _lastSpeedCalDownloadBytes = 0;
        Interlocked.Exchange(ref _downloadBytes, 0);
        _lastSpeedCalTime = Now;
        Interlocked.Exchange(ref _threadRetryTimes, 0);
        Interlocked.Exchange(ref _threadNormalQuit, 0);
        ClearStopFlag();

        // A missing entry stays in the queue: its download fails, so the job cannot succeed without it.
        foreach (var block in blocks)
        {
            _totalBytes += block?.fBlock?.size ?? 0;
            _downloadingQue.Enqueue(block!);
        }

        _downloadThreadCount = Math.Max(1, PatchConfig.DownLoadThreadCount);
        for (var i = 0; i < _downloadThreadCount; i++)
        {
            _threadList.Add(new Thread(DownloadThread)
            {
                IsBackground = true,
                Name = "PatchBlockDownload-" + i.ToString(CultureInfo.InvariantCulture),
            });
        }
        _threadList.Add(new Thread(WriterThread) { IsBackground = true, Name = "PatchBlockWriter" });
        foreach (var thread in _threadList) thread.Start();

        _handler = new ProgressiveAsyncHandler { MaxValue = _totalBytes };
        return _handler;
    }

    /// <summary>Moves the waiting blocks of the named files (names without folders) to the front of the queue.</summary>
    public void SetPriorityFiles(List<string>? priorityFiles)
    {
        Log.Info("SetPriorityFiles!!!!");
        if (_downloadingQue.IsEmpty) return;

        var names = new HashSet<string>(StringComparer.Ordinal);
        if (priorityFiles != null)
        {
            foreach (var name in priorityFiles)
            {
                if (name != null) names.Add(name);
            }
        }

        _isWaiting = true;
        try
        {
            lock (_reorderLock)
            {
                var priority = new List<DownloadBlockDesc>();
                var normal = new List<DownloadBlockDesc>();
                while (_downloadingQue.TryDequeue(out var block))
                {
                    var path = block?.fBlock?.savePath;
                    if (path != null && names.Contains(Path.GetFileName(path))) priority.Add(block!);
                    else normal.Add(block!);
                }
                foreach (var block in priority)
                {
                    _downloadingQue.Enqueue(block);
                    Log.Info("priority:" + block.fBlock.savePath);
                }
                foreach (var block in normal) _downloadingQue.Enqueue(block);
            }
        }
        finally
        {
            _isWaiting = false;
        }
    }

    /// <summary>
    /// The written blocks in the order the main thread collected them. Readers on other threads lock the returned
    /// list while they read it and take only entries below the count they saw under the lock.
    /// </summary>
    public List<DownloadBlockDesc> GetFinishedBlocks() => _downloadedBlocks;

    public override void Stop()
    {
        base.Stop();
        foreach (var thread in _threadList) thread.Join();
        _threadList.Clear();
    }

    public override void Clear()
    {
        _downloadingQue = new ConcurrentQueue<DownloadBlockDesc>();
        _writingQue = new ConcurrentQueue<DownloadBlockDesc>();
        _finishedQue = new ConcurrentQueue<DownloadBlockDesc>();
        _downloadedBlocks = new List<DownloadBlockDesc>();
        _handler = null;
        Interlocked.Exchange(ref _totalBlockToWrite, 0);
        _totalBytes = 0;
        Interlocked.Exchange(ref _downloadBytes, 0);
        _isWaiting = false;
        _checkCountDown = 0;
    }

    public override void UpdateHandler()
    {
        UpdateDownloadedBlocks();
        var handler = _handler;
        if (handler == null) return;

        var failed = Volatile.Read(ref _threadRetryTimes);
        if (failed > 0 && failed + Volatile.Read(ref _threadNormalQuit) >= _downloadThreadCount)
        {
            OnFailed(AllThreadsFailedText);
            return;
        }

        var now = Now;
        var dt = now - _lastSpeedCalTime;
        if (dt * 1000 < PatchConfig.DownloadSpeedCalTime || dt <= 0) return;
        _lastSpeedCalTime = now;
        var downloaded = Interlocked.Read(ref _downloadBytes);
        var speed = (downloaded - _lastSpeedCalDownloadBytes) / dt;
        _lastSpeedCalDownloadBytes = downloaded;
        handler.CurrentValue = downloaded;
        if (speed > 1) handler.ValueChangeSpeed = (float)speed;
    }

    private void UpdateDownloadedBlocks()
    {
        var now = Now;
        if (!(_checkCountDown < now) || _finishedQue.IsEmpty) return;
        var list = _downloadedBlocks;
        lock (list)
        {
            for (var n = _finishedQue.Count; n > 0 && _finishedQue.TryDequeue(out var block); n--) list.Add(block);
        }
        _checkCountDown = now + CollectIntervalSeconds;
    }

    // ---- download threads ----

    private void DownloadThread()
    {
        DownloadBlockDesc? block = null;
        try
        {
            while (true)
            {
                while (_isWaiting && !IsStopRequested) Thread.Sleep(WaitingPauseMs);
                bool taken;
                lock (_reorderLock) taken = _downloadingQue.TryDequeue(out block);
                if (!taken || IsStopRequested)
                {
                    Interlocked.Increment(ref _threadNormalQuit);
                    return;
                }
                if (DownloadBlock(block!))
                {
                    _writingQue.Enqueue(block!);
                    _blockQueued.Set();
                }
            }
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _threadRetryTimes);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Download block {0} error: {1}",
                block?.ToString() ?? "null", CommonUtility.GetExceptionDesc(e, "")));
        }
    }

    /// <summary>True when the block's verified bytes are in <c>blockBytes</c>; false when the worker stopped first.</summary>
    private bool DownloadBlock(DownloadBlockDesc block)
    {
        var fBlock = block.fBlock;
        var limit = PatchConfig.BlockBufferLimit;
        if (fBlock.size > limit || fBlock.size < 1 || fBlock.offset < 0)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Illegal block limit={0} block={1}", limit, block));
        // The file must lie in the data folders; refused without a request.
        if (DataPathGuard.Writable(fBlock.savePath, nameof(AsyncPatchBlockDownloader)) == null)
            throw DataPathGuard.Refusal(fBlock.savePath);
        if (IsStopRequested) return false;

        var attempts = 0;
        while (true)
        {
            if (_writingQue.Count < PatchConfig.DownloadBlockWriteQueueSize)
            {
                try
                {
                    DownloadOnce(block);
                    return true;
                }
                catch (Exception) when (attempts < PatchConfig.DownloadRetryNum)
                {
                    attempts++;
                }
                Thread.Sleep(Math.Max(0, PatchConfig.DownloadRetryTimeSpan));
            }
            else
            {
                // The write queue is full: wait for the writer to take blocks, at most the pause; no attempt counts.
                lock (_roomSignal)
                {
                    if (_writingQue.Count >= PatchConfig.DownloadBlockWriteQueueSize)
                        Monitor.Wait(_roomSignal, Math.Max(0, PatchConfig.ThreadSleepTime));
                }
            }
            if (IsStopRequested) return false;
        }
    }

    /// <summary>One ranged GET of exactly the block's bytes, checked against its MD5.</summary>
    private static void DownloadOnce(DownloadBlockDesc block)
    {
        var fBlock = block.fBlock;
        using var request = new HttpRequestMessage(HttpMethod.Get, fBlock.downUrl);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
        request.Headers.Range = new RangeHeaderValue(fBlock.offset, (long)fBlock.offset + fBlock.size - 1);

        var timeOut = Math.Max(1, PatchConfig.RequestTimeOutWait);
        using var timer = new CancellationTokenSource();
        timer.CancelAfter(timeOut);
        HttpResponseMessage response;
        try
        {
#pragma warning disable RS0030 // worker thread: blocks only itself
            response = PatchHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token)
                .GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "No response within {0} ms.", timeOut));
        }

        using (response)
        {
            response.EnsureSuccessStatusCode();
            using var stream = response.Content.ReadAsStream();
            var buffer = GC.AllocateUninitializedArray<byte>(fBlock.size);
            var totalRead = 0;
            while (totalRead < buffer.Length)
            {
                // Every read gets the whole time-out afresh.
                timeOut = Math.Max(1, PatchConfig.RequestTimeOutWait);
                timer.CancelAfter(timeOut);
                int read;
                try
                {
                    var pending = stream.ReadAsync(buffer.AsMemory(totalRead), timer.Token);
#pragma warning disable RS0030 // worker thread: blocks only itself
                    read = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
                }
                catch (OperationCanceledException) when (timer.IsCancellationRequested)
                {
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                        "No data within {0} ms, totalRead={1}.", timeOut, totalRead));
                }
                if (read <= 0)
                    throw new EndOfStreamException("Reach http stream end, totalRead=" + totalRead.ToString(CultureInfo.InvariantCulture) + " block=" + block);
                totalRead += read;
            }

            var expected = (fBlock.md5 ?? "").ToLowerInvariant();
            var actual = CommonUtility.CalBytesMD5(buffer);
            if (!string.Equals(expected, actual, StringComparison.Ordinal))
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "Inconsistent md5 for block={0}, block_md5={1}, download_md5={2}", block, fBlock.md5, actual));
            block.blockBytes = buffer;
        }
    }

    // ---- writer thread ----

    private void WriterThread()
    {
        var batch = new List<DownloadBlockDesc>();
        var succeeded = false;
        try
        {
            while (true)
            {
                if (IsStopRequested) return;
                if (_isWaiting)
                {
                    Thread.Sleep(WaitingPauseMs);
                    continue;
                }

                batch.Clear();
                while (!IsStopRequested && _writingQue.TryDequeue(out var block)) batch.Add(block);
                if (batch.Count > 0)
                {
                    lock (_roomSignal) Monitor.PulseAll(_roomSignal);
                }
                if (batch.Count >= 3)
                    batch.Sort((a, b) => string.CompareOrdinal(a.fBlock.savePath, b.fBlock.savePath));
                if (IsStopRequested) return;

                WriteBatch(batch);
                if (IsStopRequested) return;
                if (Interlocked.Add(ref _totalBlockToWrite, -batch.Count) == 0 && !succeeded)
                {
                    succeeded = true;
                    OnSucceed();
                }

                // Idle: wait for the next block, at most the pause.
                if (batch.Count == 0 && !IsStopRequested) _blockQueued.WaitOne(Math.Max(0, PatchConfig.ResultQueueeWaitTime));
            }
        }
        catch (Exception e)
        {
            OnFailed(CommonUtility.GetExceptionDesc(e, ""));
        }
    }

    private void WriteBatch(List<DownloadBlockDesc> batch)
    {
        if (batch.Count == 0) return;
        var path = batch[0].fBlock.savePath;
        var file = OpenForWrite(path);
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var block = batch[i];
                if (i > 0)
                {
                    if (IsStopRequested) return;
                    if (!string.Equals(block.fBlock.savePath, path, StringComparison.Ordinal))
                    {
                        file.Dispose();
                        path = block.fBlock.savePath;
                        file = OpenForWrite(path);
                    }
                }
                file.Seek(block.fBlock.offset, SeekOrigin.Begin);
                file.Write(block.blockBytes, 0, block.blockBytes.Length);
                // On to the system before the block counts as written: the content-pack check may copy the file next.
                file.Flush();
                block.blockBytes = Array.Empty<byte>();
                Interlocked.Add(ref _downloadBytes, block.fBlock.size);
                _finishedQue.Enqueue(block);
            }
        }
        finally
        {
            file.Dispose();
        }
    }

    private static FileStream OpenForWrite(string? path)
        => CommonUtility.OpenFile(path) ?? throw new IOException(string.Format(CultureInfo.InvariantCulture, "Open file {0} error.", path));
}
