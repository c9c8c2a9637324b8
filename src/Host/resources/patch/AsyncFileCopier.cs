using System.Globalization;
using static Core.ExchangeDefine;

namespace Core.Patch;

/// <summary>
/// Copies or moves a list of (source, destination) pairs in order on one thread. The handle counts pairs; the job
/// fails with the description of the first error, and the pairs done before it stay done.
/// </summary>
public class AsyncFileCopier : AsyncProgressiveProcessor
{
    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private Thread? _thread;

    // The job's pairs until the thread takes them.
    private List<StringPair>? _cCopyList;
    private readonly object _copyListLock;

    private int _totalTaskNum;
    private int _doneTaskNum;

    public AsyncFileCopier()
    {
        _copyListLock = new object();
    }

    /// <summary>Starts copying (or moving) each pair in order; the pairs are copied, so later changes to the list do not reach the job.</summary>
    public ProgressiveAsyncHandler AsyncCopy(List<StringPair>? srcDesList, bool moveInsteadCopy)
    {
        BeginNewJob();
        _handler = new ProgressiveAsyncHandler();
        var thread = new Thread(() => CopyThread(moveInsteadCopy)) { IsBackground = true, Name = "PatchFileCopy" };
        ClearStopFlag();
        var count = srcDesList?.Count ?? 0;
        Interlocked.Exchange(ref _totalTaskNum, count);
        Interlocked.Exchange(ref _doneTaskNum, 0);
        UpdateHandler();

        var pairs = new List<StringPair>(count);
        if (srcDesList != null)
        {
            // A missing entry becomes an empty pair, which fails when its turn comes.
            foreach (var pair in srcDesList) pairs.Add(pair == null ? new StringPair() : new StringPair(pair));
        }
        lock (_copyListLock) _cCopyList = pairs;
        _thread = thread;
        thread.Start();
        return _handler;
    }

    public override void Stop()
    {
        base.Stop();
        if (_thread != null)
        {
            _thread.Join();
            _thread = null;
        }
        _handler = null;
        lock (_copyListLock) _cCopyList = null;
    }

    public override void UpdateHandler()
    {
        var handler = _handler;
        if (handler == null) return;
        handler.CurrentValue = Volatile.Read(ref _doneTaskNum);
        handler.MaxValue = Volatile.Read(ref _totalTaskNum);
    }

    /// <summary>
    /// Copies <paramref name="from"/> over <paramref name="to"/> (or moves it there), making the destination's folder.
    /// Both must lie in the data folders. A copy replaces the destination only once it is complete.
    /// </summary>
    public static void CopySingleFile(string? from, string? to, bool moveInsteadCopy)
    {
        var source = DataPathGuard.Writable(from, nameof(CopySingleFile)) ?? throw DataPathGuard.Refusal(from);
        var target = DataPathGuard.Writable(to, nameof(CopySingleFile)) ?? throw DataPathGuard.Refusal(to);
        if (!File.Exists(source))
            throw new FileNotFoundException(string.Format(CultureInfo.InvariantCulture, "Cannot find from path in copySingleFile: {0}", from));

        var dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);

        // Onto itself there is nothing to do; deleting the destination first would lose the file.
        if (string.Equals(source, target, s_pathComparison)) return;

        if (moveInsteadCopy)
        {
            File.Move(source, target, overwrite: true);
            return;
        }

        var temp = target + "." + Guid.NewGuid().ToString("N") + CommonUtility.TempSuffix;
        try
        {
            File.Copy(source, temp, overwrite: false);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The copy's own error is the one that matters.
        }
    }

    private void CopyThread(bool moveInsteadCopy)
    {
        List<StringPair>? pairs;
        lock (_copyListLock)
        {
            pairs = _cCopyList;
            _cCopyList = null;
        }
        // Stopped before the thread got the list.
        if (pairs == null) return;

        string? error = null;
        foreach (var pair in pairs)
        {
            if (IsStopRequested) return;
            try
            {
                CopySingleFile(pair.firstStr, pair.secondStr, moveInsteadCopy);
                Interlocked.Increment(ref _doneTaskNum);
            }
            catch (Exception e)
            {
                error = CommonUtility.GetExceptionDesc(e, "");
                break;
            }
        }

        if (error != null) OnFailed(error);
        else OnSucceed();
    }
}
