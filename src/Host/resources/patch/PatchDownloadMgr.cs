using static Core.ExchangeDefine;

namespace Core.Patch;

/// <summary>
/// The scripts' one way into the patch engine: owns one instance of each worker, starts and stops them together,
/// forwards each request to its worker and, in <see cref="Poll"/>, hands every result to the main thread.
/// Main thread only; no host code calls it.
/// </summary>
public class PatchDownloadMgr
{
    private static PatchDownloadMgr? _Instance;

    private bool _running;

    // Made, started and stopped in this order.
    internal readonly AsyncHttpDownloader _asyncHttpDownloader;
    internal readonly AsyncMD5CacheGenerator _asyncMD5Generator;
    internal readonly AsyncPatchBlockDownloader _asyncBlockDownloader;
    internal readonly AsyncFileCopier _asyncFileCopier;
    internal readonly AsyncHttpPoster _asyncHttpPoster;
    internal readonly AsyncFileZipper _asyncFileZipper;
    internal readonly AsyncDLCChecker _asyncDLCChecker;

    private PatchDownloadMgr()
    {
        _asyncHttpDownloader = new AsyncHttpDownloader();
        _asyncMD5Generator = new AsyncMD5CacheGenerator();
        _asyncBlockDownloader = new AsyncPatchBlockDownloader();
        _asyncFileCopier = new AsyncFileCopier();
        _asyncHttpPoster = new AsyncHttpPoster();
        _asyncFileZipper = new AsyncFileZipper();
        _asyncDLCChecker = new AsyncDLCChecker();
    }

    /// <summary>The one facade, made on first use.</summary>
    public static PatchDownloadMgr Instance => _Instance ??= new PatchDownloadMgr();

    /// <summary>Starts every worker; nothing when already running.</summary>
    public void Start()
    {
        if (_running) return;
        _asyncHttpDownloader.Start();
        _asyncMD5Generator.Start();
        _asyncBlockDownloader.Start();
        _asyncFileCopier.Start();
        _asyncHttpPoster.Start();
        _asyncFileZipper.Start();
        _asyncDLCChecker.Start();
        _running = true;
    }

    /// <summary>Stops every worker and waits for their threads; nothing when not running.</summary>
    public void Stop()
    {
        if (!_running) return;
        StopWorkers();
        _running = false;
    }

    /// <summary>Queues a GET; <paramref name="finishCallback"/> gets the response text in a later <see cref="Poll"/>.</summary>
    public void AsyncDownload(string? url, AsyncFinishCallback? finishCallback)
        => _asyncHttpDownloader.AsyncDownload(url, finishCallback);

    /// <summary>
    /// Queues a POST; <paramref name="header"/> holds "name:value" entries separated by semicolons, and
    /// <paramref name="finishCallback"/> gets the response's headers and body as JSON in a later <see cref="Poll"/>.
    /// </summary>
    public void AsyncPost(string? url, string? header, string? body, AsyncPostCallback? finishCallback, string? contentType)
        => _asyncHttpPoster.AsyncPost(url, header, body, finishCallback, contentType);

    /// <summary>Starts a block download of the blocks in list order, ending the previous one; the handle counts bytes.</summary>
    public ProgressiveAsyncHandler AsyncBlockDownload(List<FileBlock>? fileBlocks)
    {
        var descs = new List<DownloadBlockDesc>(fileBlocks?.Count ?? 0);
        if (fileBlocks != null)
        {
            // A missing entry still becomes a block; its download fails, so the job cannot succeed without it.
            foreach (var block in fileBlocks) descs.Add(new DownloadBlockDesc(block));
        }
        return _asyncBlockDownloader.AsyncDownload(descs);
    }

    /// <summary>Moves the waiting blocks of the named files (names without folders) to the front of the download.</summary>
    public void SetPriorityFiles(List<string>? priortyFiles) => _asyncBlockDownloader.SetPriorityFiles(priortyFiles);

    /// <summary>
    /// Starts a content-pack check that follows the block download, ending the previous check; null, with nothing
    /// started, for an empty or missing list. The handle counts bytes of finished files.
    /// </summary>
    public ProgressiveAsyncHandler? AsyncDLCCheck(List<FileTransform>? fileTransforms)
        => _asyncDLCChecker.AsyncCheck(fileTransforms, _asyncBlockDownloader);

    /// <summary>Starts copying (or moving) each (from, to) pair, ending the previous copy job; the handle counts files.</summary>
    public ProgressiveAsyncHandler AsyncCopyFiles(List<StringPair>? srcDesList, bool moveInsteadCopy)
        => _asyncFileCopier.AsyncCopy(srcDesList, moveInsteadCopy);

    /// <summary>Starts packing or unpacking each job, ending the previous archive run; the handle counts jobs.</summary>
    public ProgressiveAsyncHandler AsyncZipOrUnzipFiles(List<ZipFileDesc>? fileDescList)
        => _asyncFileZipper.AsyncZipper(fileDescList);

    /// <summary>Starts writing the MD5 cache file of a folder, ending the previous one; the handle counts files plus the write.</summary>
    public ProgressiveAsyncHandler AsyncGenMD5Cache(string? patchDir, string? cachePath, bool calBlock)
        => _asyncMD5Generator.AsyncGenMD5Cache(patchDir, cachePath, calBlock);

    /// <summary>
    /// The per-frame step: the only place where script callbacks run and handles change. The block downloader goes
    /// before the checker, so blocks it collects are seen by the checker in the same poll.
    /// </summary>
    public void Poll()
    {
        _asyncHttpDownloader.Poll();
        _asyncBlockDownloader.Poll();
        _asyncMD5Generator.Poll();
        _asyncFileCopier.Poll();
        _asyncHttpPoster.Poll();
        _asyncFileZipper.Poll();
        _asyncDLCChecker.Poll();
    }

    private void StopWorkers()
    {
        _asyncHttpDownloader.Stop();
        _asyncMD5Generator.Stop();
        _asyncBlockDownloader.Stop();
        _asyncFileCopier.Stop();
        _asyncHttpPoster.Stop();
        _asyncFileZipper.Stop();
        _asyncDLCChecker.Stop();
    }

    /// <summary>Stops every worker of the facade, running or not, and forgets it.</summary>
    internal static void ResetForTests()
    {
        _Instance?.StopWorkers();
        _Instance = null;
    }
}
