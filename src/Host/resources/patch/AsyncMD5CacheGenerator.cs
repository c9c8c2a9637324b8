/*
 * Hashes a folder tree on a background thread and stores the result as one enciphered text. The
 * starting call resets the counters, publishes a handle and starts the thread, which runs the
 * whole job from path checks through hashing to the write. The two counters are the only progress
 * shared between the threads: the generation thread advances them and UpdateHandler copies them to
 * the handle. Success is queued as a main-thread job, while a refused path, a lost file, a stop or
 * an exception ends the job through OnFailed.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Core.Patch;

/// <summary>
/// Writes the patch MD5 cache file of a folder on one thread: for every file below it its MD5, its size and, on
/// request, the MD5 of each block of <see cref="PatchConfig.BlockSize"/> bytes, as indented JSON enciphered with
/// <see cref="CommonConfig.AesKey"/> and coded in Base64. The handle counts files plus one for the write.
/// </summary>
public class AsyncMD5CacheGenerator : AsyncProgressiveProcessor
{
    private const string CancelText = "User cancel MD5 cache calculation.";

    private static readonly JsonWriterOptions s_jsonOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // The thread of the latest job; kept after it ends.
    private Thread? _thread;

    /// <summary>
    /// Stays 0 until the folder is listed. With three files it becomes 4, and the processed count
    /// reaches 3 after hashing and 4 after the write.
    /// </summary>
    private int _totalTaskNum;
    private int _processedTaskNum;

    // Used by the generation thread only; kept for later files and jobs.
    private byte[]? _wReadbuffer;

    /// <summary>
    /// BlockHash is null when block hashes were not requested, and an empty list for an empty file
    /// when they were.
    /// </summary>
    private sealed record FileEntry(string Md5, long Size, List<string>? BlockHash);

    /// <summary>Starts writing the cache of <paramref name="patchDir"/> to <paramref name="cachePath"/>.</summary>
    public ProgressiveAsyncHandler AsyncGenMD5Cache(string? patchDir, string? cachePath, bool calBlock)
    {
        BeginNewJob();
        Interlocked.Exchange(ref _totalTaskNum, 0);
        Interlocked.Exchange(ref _processedTaskNum, 0);
        _handler = new ProgressiveAsyncHandler();
        _thread = new Thread(() => Generate(patchDir, cachePath, calBlock)) { IsBackground = true, Name = "PatchMD5Cache" };
        // Must come before the start: a stop request left from an earlier job would make the new
        // thread cancel after its first file.
        ClearStopFlag();
        _thread.Start();
        return _handler;
    }

    public override void Stop()
    {
        base.Stop();
        // The thread looks at the stop flag only between files, so this can wait for the rest of a
        // large file, or for the final write.
        _thread?.Join();
    }

    public override void Clear()
    {
        _handler = null;
    }

    public override void UpdateHandler()
    {
        var handler = _handler;
        if (handler == null) return;
        // Read before the total: the thread sets the total before it counts any file, so this
        // order cannot show more done than there is to do.
        handler.CurrentValue = Volatile.Read(ref _processedTaskNum);
        handler.MaxValue = Volatile.Read(ref _totalTaskNum);
    }

    private void Generate(string? patchDir, string? cachePath, bool calBlock)
    {
        var dir = DataPathGuard.Readable(patchDir, nameof(AsyncMD5CacheGenerator));
        if (dir == null)
        {
            OnFailed(CommonUtility.GetExceptionDesc(DataPathGuard.Refusal(patchDir), ""));
            return;
        }
        var cacheFile = DataPathGuard.Writable(cachePath, nameof(AsyncMD5CacheGenerator));
        if (cacheFile == null)
        {
            OnFailed(CommonUtility.GetExceptionDesc(DataPathGuard.Refusal(cachePath), ""));
            return;
        }
        try
        {
            if (!Directory.Exists(dir))
            {
                OnFailed(string.Format(CultureInfo.InvariantCulture, "Patch dir {0} is not exists!", dir));
                return;
            }

            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Interlocked.Exchange(ref _totalTaskNum, files.Length + 1);
            // Insertion order is kept: a name met again replaces its value in place.
            var entries = new Dictionary<string, FileEntry>(StringComparer.Ordinal);
            foreach (var file in files)
            {
                var name = Path.GetRelativePath(dir, file).Replace('\\', '/');
                var entry = CalculateEntry(file, calBlock);
                // Null means the file vanished after the listing; one such file ends the job with
                // no cache written.
                if (entry == null)
                {
                    OnFailed(string.Format(CultureInfo.InvariantCulture, "Calculate MD5 for file {0} failed! block={1}",
                        file, calBlock ? "True" : "False"));
                    return;
                }
                entries[name] = entry;
                Interlocked.Increment(ref _processedTaskNum);
                // Also checked after the last file, so a stop seen here leaves the cache file
                // untouched. Once past the loop, the write runs to its end.
                if (IsStopRequested)
                {
                    OnFailed(CancelText);
                    return;
                }
            }

            var encoded = CommonUtility.AesEncryptorBase64(ToJson(entries), CommonConfig.AesKey);
            if (!encoded.IsOK || string.IsNullOrEmpty(encoded.RetStr))
            {
                OnFailed("Ecode MD5 cache Failed.");
                return;
            }
            CommonUtility.WriteAllTextReplacing(cacheFile, encoded.RetStr);
            // Counted before success is queued, so the copy made by that job shows current and
            // maximum equal.
            Interlocked.Increment(ref _processedTaskNum);
            ReportSucceeded();
        }
        catch (Exception e)
        {
            OnFailed(CommonUtility.GetExceptionDesc(e, ""));
        }
    }

    /// <summary>
    /// The success, with the final counts copied when it runs: the thread may finish between a poll's copy of the
    /// counters and its run of this job.
    /// </summary>
    private void ReportSucceeded()
    {
        _mainThreadJobQue.Enqueue(() =>
        {
            var handler = _handler;
            if (handler == null) return;
            UpdateHandler();
            handler.IsFinished = true;
            handler.HasError = false;
        });
    }

    /// <summary>
    /// Reads the file once for both kinds of hash. With a block size of 4, a 10-byte file gives
    /// reads of 4, 4 and 2 and three block hashes; an 8-byte file gives 4, 4 and 0 and two hashes.
    /// </summary>
    private FileEntry? CalculateEntry(string file, bool calBlock)
    {
        if (!File.Exists(file)) return null;
        var blockSize = Math.Max(1, PatchConfig.BlockSize);
        // The buffer only grows, so it may be longer than a block; the reads below are therefore
        // cut to blockSize, not to its length.
        if (_wReadbuffer == null || _wReadbuffer.Length < blockSize) _wReadbuffer = new byte[blockSize];
        var buffer = _wReadbuffer;

        // A buffer size of 1 turns off the stream's own buffering, as whole blocks are read
        // straight into the shared buffer.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var blocks = calBlock ? new List<string>() : null;
        long size = 0;
        while (true)
        {
            // Fills the block unless the file ends; a plain Read may return less and would shift
            // the block boundaries.
            var read = stream.ReadAtLeast(buffer.AsSpan(0, blockSize), blockSize, throwOnEndOfStream: false);
            if (read == 0) break;
            var block = buffer.AsSpan(0, read);
            whole.AppendData(block);
            blocks?.Add(Convert.ToHexStringLower(MD5.HashData(block)));
            size += read;
            if (read < blockSize) break;
        }
        return new FileEntry(Convert.ToHexStringLower(whole.GetHashAndReset()), size, blocks);
    }

    private static string ToJson(Dictionary<string, FileEntry> entries)
    {
        var output = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the output is read, since disposal flushes its last
        // bytes.
        using (var writer = new Utf8JsonWriter(output, s_jsonOptions))
        {
            writer.WriteStartObject();
            foreach (var (name, entry) in entries)
            {
                writer.WriteStartObject(name);
                writer.WriteString("md5", entry.Md5);
                writer.WriteNumber("size", entry.Size);
                if (entry.BlockHash != null)
                {
                    writer.WriteStartArray("block_hash");
                    foreach (var hash in entry.BlockHash) writer.WriteStringValue(hash);
                    writer.WriteEndArray();
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }
}
