using System.Collections.Concurrent;
using System.Globalization;
using REzivod;
using static Core.ExchangeDefine;

namespace Core.Patch;

/// <summary>
/// Follows a block download: counts the written blocks of each content-pack file, and once a file has all its blocks
/// copies it (or unpacks it) to its final place on the copy threads; the main thread's poll registers the finished
/// copies with their MD5 in batches. The handle counts bytes of finished files.
/// </summary>
public class AsyncDLCChecker : AsyncProgressiveProcessor
{
    private const int CheckPauseMs = 100;

    // Fallback bound of a copy thread's wait for work; it is woken whenever a file is queued or the check ends.
    private const int CopyWaitMs = 100;

    private const string ErrorFormat = "DLCChecker error: {0}";

    // The check thread, then the copy threads.
    private readonly List<Thread> _threadList = new();

    // Files whose blocks are still counted; the check thread's alone once the threads run.
    private Dictionary<string, FileTransform> _cCheckDict = new(StringComparer.Ordinal);

    private ConcurrentQueue<FileTransform> _processingFiles = new();
    private ConcurrentQueue<FileTransform> _finishedFiles = new();

    // Released once per file queued for copying, and to wake every copy thread at the end.
    private SemaphoreSlim _processingSignal = new(0);

    private int _totalFilesFinishedSize;
    private int _totalFilesFinishedCount;
    private int _maxFileCount;
    private int _checkIndex;
    private int _copyThreadCount;

    private AsyncPatchBlockDownloader? _patchBlockDownloader;

    // The first failure of a worker thread; the main thread reports it after registering what was finished before it.
    private string? _failure;

    /// <summary>
    /// Starts a check of the files against the written blocks of <paramref name="patchBlockDownloader"/>, ending the
    /// previous check. Null, with nothing started, when the list is missing or empty or there is no downloader.
    /// A list with a missing entry or two entries of one download path is refused with an error.
    /// </summary>
    public ProgressiveAsyncHandler? AsyncCheck(List<FileTransform>? fileTransforms, AsyncPatchBlockDownloader? patchBlockDownloader)
    {
        BeginNewJob();
        if (fileTransforms == null || fileTransforms.Count == 0 || patchBlockDownloader == null) return null;

        // Checked whole before the downloader is referenced, so a refused list leaves nothing behind.
        var files = new Dictionary<string, FileTransform>(StringComparer.Ordinal);
        double maxValue = 0;
        foreach (var file in fileTransforms)
        {
            if (file?.downPath == null) throw new ArgumentException("A file of the check list has no downPath.", nameof(fileTransforms));
            if (!files.TryAdd(file.downPath, file))
                throw new ArgumentException("Two files of the check list have the downPath " + file.downPath, nameof(fileTransforms));
            maxValue += file.size;
        }

        _patchBlockDownloader = patchBlockDownloader;
        patchBlockDownloader.AddRef(this);
        _maxFileCount = fileTransforms.Count;
        _cCheckDict = files;
        var handler = new ProgressiveAsyncHandler { MaxValue = maxValue };
        ClearStopFlag();

        _copyThreadCount = Math.Max(1, PatchConfig.FileZipThreadCount);
        _threadList.Add(new Thread(() => CheckThread(patchBlockDownloader)) { IsBackground = true, Name = "DLCCheck" });
        for (var i = 0; i < _copyThreadCount; i++)
        {
            _threadList.Add(new Thread(CopyThread)
            {
                IsBackground = true,
                Name = "DLCCopy-" + i.ToString(CultureInfo.InvariantCulture),
            });
        }
        foreach (var thread in _threadList) thread.Start();

        _handler = handler;
        return handler;
    }

    public override void Stop()
    {
        base.Stop();
        if (_threadList.Count > 0) _processingSignal.Release(_threadList.Count);
        foreach (var thread in _threadList) thread.Join();
        _threadList.Clear();

        // Copies that ended while the stop was under way are on disk; the registry must know them.
        if (!_finishedFiles.IsEmpty)
        {
            var result = RegisterFinished();
            if (!result.IsOK) Log.Error("DLCChecker: registering finished files failed: " + result.ErrStr);
        }

        var downloader = _patchBlockDownloader;
        _patchBlockDownloader = null;
        downloader?.RemoveRef(this);
    }

    public override void Clear()
    {
        _cCheckDict = new Dictionary<string, FileTransform>(StringComparer.Ordinal);
        _handler = null;
        Interlocked.Exchange(ref _totalFilesFinishedCount, 0);
        _maxFileCount = 0;
        Interlocked.Exchange(ref _totalFilesFinishedSize, 0);
        _checkIndex = 0;
        _processingFiles = new ConcurrentQueue<FileTransform>();
        _finishedFiles = new ConcurrentQueue<FileTransform>();
        _processingSignal = new SemaphoreSlim(0);
        Volatile.Write(ref _failure, null);
    }

    public override void UpdateHandler()
    {
        var handler = _handler;
        if (IsStopRequested || handler == null) return;
        handler.CurrentValue = Volatile.Read(ref _totalFilesFinishedSize);

        // Read before registering: whatever was finished before the failure or the last file is in the queue by now.
        var failure = Volatile.Read(ref _failure);
        var allFinished = Volatile.Read(ref _totalFilesFinishedCount) >= _maxFileCount;

        var registered = RegisterFinished();
        if (!registered.IsOK)
        {
            OnFailed(string.Format(CultureInfo.InvariantCulture, ErrorFormat, registered.ErrStr));
            return;
        }
        if (failure != null)
        {
            OnFailed(failure);
            return;
        }
        if (!allFinished) return;

        _patchBlockDownloader?.RemoveRef(this);
        OnSucceed();
    }

    /// <summary>Main thread: registers every finished file waiting in the queue with one registry call.</summary>
    private CSFuncResult RegisterFinished()
    {
        var queue = _finishedFiles;
        if (queue.IsEmpty) return new CSFuncResult();
        var pairs = new List<StringPair>();
        while (queue.TryDequeue(out var file)) pairs.Add(new StringPair(file.copyPath, file.md5));
        return ResourceUtility.RegistFiles(pairs);
    }

    private void Fail(Exception e)
    {
        Interlocked.CompareExchange(ref _failure,
            string.Format(CultureInfo.InvariantCulture, ErrorFormat, CommonUtility.GetExceptionDesc(e, "")), null);
        _processingSignal.Release(_copyThreadCount);
    }

    private bool IsDone
        => IsStopRequested || Volatile.Read(ref _failure) != null
            || Volatile.Read(ref _totalFilesFinishedCount) >= _maxFileCount;

    // ---- check thread ----

    private void CheckThread(AsyncPatchBlockDownloader downloader)
    {
        try
        {
            while (!IsStopRequested && Volatile.Read(ref _failure) == null)
            {
                if (!CheckPass(downloader)) return;
                PatchWait.Sleep(CheckPauseMs, () => IsStopRequested);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Counts the blocks written since the last pass; true while files are still unfinished.</summary>
    private bool CheckPass(AsyncPatchBlockDownloader downloader)
    {
        var written = downloader.GetFinishedBlocks();
        DownloadBlockDesc[] fresh;
        lock (written)
        {
            var count = written.Count - _checkIndex;
            fresh = count > 0 ? new DownloadBlockDesc[count] : Array.Empty<DownloadBlockDesc>();
            if (count > 0) written.CopyTo(_checkIndex, fresh, 0, count);
        }

        foreach (var block in fresh)
        {
            var path = block?.fBlock?.savePath ?? "";
            if (!_cCheckDict.TryGetValue(path, out var file))
                throw new InvalidDataException("Downloaded file [" + path + "] not in check list!!!");
            file.downCount++;
            if (file.downCount == file.blockCount)
            {
                Enqueue(file);
                _cCheckDict.Remove(path);
            }
            _checkIndex++;
        }

        // Files complete before the check started, and files of no blocks.
        List<string>? complete = null;
        foreach (var (path, file) in _cCheckDict)
        {
            if (file.downCount >= file.blockCount) (complete ??= new List<string>()).Add(path);
        }
        if (complete != null)
        {
            foreach (var path in complete)
            {
                Enqueue(_cCheckDict[path]);
                _cCheckDict.Remove(path);
            }
        }

        return Volatile.Read(ref _totalFilesFinishedCount) < _maxFileCount;
    }

    private void Enqueue(FileTransform file)
    {
        _processingFiles.Enqueue(file);
        _processingSignal.Release();
    }

    // ---- copy threads ----

    private void CopyThread()
    {
        var signal = _processingSignal;
        try
        {
            while (!IsDone)
            {
                if (!_processingFiles.TryDequeue(out var file))
                {
                    signal.Wait(CopyWaitMs);
                    continue;
                }
                CopyFile(file);
                file.finished = true;
                _finishedFiles.Enqueue(file);
                Interlocked.Add(ref _totalFilesFinishedSize, file.size);
                if (Interlocked.Increment(ref _totalFilesFinishedCount) >= _maxFileCount) signal.Release(_copyThreadCount);
                Log.Info("DLC copy file:" + file.copyPath);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private static void CopyFile(FileTransform file)
    {
        if (!file.isZip)
        {
            AsyncFileCopier.CopySingleFile(file.downPath, file.copyPath, false);
            return;
        }

        var from = file.downPath!;
        var to = file.copyPath;
        var unpackFailed = new IOException("UnZip from " + from + " to " + to + " failed.");
        if (DataPathGuard.Writable(from, nameof(AsyncDLCChecker)) == null) throw DataPathGuard.Refusal(from);
        if (DataPathGuard.Writable(to, nameof(AsyncDLCChecker)) == null) throw DataPathGuard.Refusal(to);

        // A file's size only counts towards the progress (often it is the download size); the unpacking itself is
        // bounded by the archive limit and the free space.
        var unpacked = false;
        ZipUtility.UnZipBySeven(from, to!, new UnZipCallbackEvent((ok, _, _) => unpacked = ok));
        if (!unpacked) throw unpackFailed;
    }
}
