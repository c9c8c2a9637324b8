using System.Globalization;
using System.Text;
using Engine;

namespace REzivod;

/// <summary>
/// One start's log file in "ClientLogs": its path, the removal of other months' files, and the records, buffered
/// and written asynchronously when the buffer is full, written and flushed when asked.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed class LogFile
{
    public const int BufferSize = 10240;

    // Lone surrogates become U+FFFD instead of failing the write and losing the records around them.
    private static readonly UTF8Encoding s_encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly StringBuilder _buffer = new(BufferSize + 32);
    private Task? _write;
    private StreamWriter? _output;

    // Set when an asynchronous write may have left text in the writer's own buffer.
    private bool _unflushed;

    /// <summary>Opens the file's stream; tests replace it.</summary>
    public Func<string, Stream> OpenStream = static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>The file's path; empty where the platform keeps none.</summary>
    public string Path { get; set; } = "";

    public bool IsOpen => _output is not null;

    /// <summary>True while an asynchronous write has not finished.</summary>
    public bool IsWriteInFlight => _write is { IsCompleted: false };

    public int BufferedLength => _buffer.Length;

    /// <summary>The path for <paramref name="logName"/>, a bare file name; empty on platforms without one.</summary>
    public static string PathFor(string logName)
    {
        if (!IsBareFileName(logName)) throw new ArgumentException($"'{logName}' is not a bare file name", nameof(logName));
        return Application.Platform switch
        {
            PlatformKind.Android or PlatformKind.IPhonePlayer or PlatformKind.OSXEditor
                => string.Format(CultureInfo.InvariantCulture, "{0}/ClientLogs/{1}.log", Application.PersistentDataPath, logName),
            PlatformKind.WindowsPlayer or PlatformKind.WindowsEditor
                => string.Format(CultureInfo.InvariantCulture, "{0}/../ClientLogs/{1}.log", Application.DataPath, logName),
            _ => "",
        };
    }

    private static bool IsBareFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return false;
        return name.IndexOfAny(new[] { '/', '\\', ':' }) < 0;
    }

    /// <summary>Deletes every file of the log folder and its subfolders whose name up to its first "_" is not <paramref name="month"/>.</summary>
    public void DeleteOtherMonths(string month)
    {
        if (string.IsNullOrEmpty(Path)) return;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        // Links are neither followed nor deleted, so nothing outside the folder is touched.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(folder, "*", options).ToArray())
        {
            var name = System.IO.Path.GetFileName(file);
            var cut = name.IndexOf('_', StringComparison.Ordinal);
            var prefix = cut < 0 ? name : name[..cut];
            if (prefix == month) continue;
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
                // In use elsewhere: it stays until a later start.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Creates the folder, replaces a file of the same path and opens the writer; false (logged) when it cannot.</summary>
    public bool Create()
    {
        if (string.IsNullOrEmpty(Path)) return false;
        Stream? stream = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (File.Exists(Path)) File.Delete(Path);
            stream = OpenStream(Path);
            _output = new StreamWriter(stream, s_encoding, BufferSize);
        }
        catch (Exception ex)
        {
            Log.Error("can't Create file = {0},\n{1}", Path, ex.Message);
            _output?.Dispose();
            _output = null;
            stream?.Dispose();
            return false;
        }
        Log.Info("Create file = {0}", Path);
        return true;
    }

    /// <summary>Appends one record; a full buffer starts an asynchronous write unless one is running.</summary>
    public void Append(string condition, string stackTrace, LogType type, string kindName)
    {
        if (_output is null)
        {
            Log.Error("not Exists File = {0} ！", Path);
            return;
        }

        var now = Time.Now.ToString(CultureInfo.CurrentCulture);
        if (type == LogType.Log)
        {
            _buffer.Append('[').Append(now).Append(']').Append("log: ").Append(condition).Append("\n\n");
        }
        else
        {
            _buffer.Append('[').Append(now).Append(']').Append(kindName).Append(": ").Append(condition).Append('\n');
            if (string.IsNullOrEmpty(stackTrace)) _buffer.Append(Environment.StackTrace).Append("\n\n");
            else _buffer.Append(stackTrace).Append('\n');
        }

        if (_buffer.Length >= BufferSize && !CheckWriteInFlight()) StartAsyncWrite();
    }

    /// <summary>Writes and flushes what is buffered, after the write in flight.</summary>
    public void Flush()
    {
        WaitForWrite();
        if (_output is null) return;
        if (_buffer.Length > 0)
        {
            _output.Write(_buffer);
            _output.Flush();
            _buffer.Clear();
            _unflushed = false;
        }
        else if (_unflushed)
        {
            _output.Flush();
            _unflushed = false;
        }
    }

    /// <summary>Writes what is left and closes the file; nothing happens when it is not open.</summary>
    public void Close()
    {
        WaitForWrite();
        var output = _output;
        if (output is null) return;
        try
        {
            if (_buffer.Length > 0)
            {
                output.Write(_buffer);
                _buffer.Clear();
            }
        }
        finally
        {
            _output = null;
            _unflushed = false;
            output.Dispose();
        }
    }

    /// <summary>Drops the file without writing what is buffered (tests).</summary>
    public void Abandon()
    {
        WaitForWrite();
        try
        {
            _output?.Dispose();
        }
        catch (IOException)
        {
        }
        _output = null;
    }

    // True while the last asynchronous write runs; a finished one is forgotten (a failed one loses its text).
    private bool CheckWriteInFlight()
    {
        var handle = _write;
        if (handle is null) return false;
        if (!handle.IsCompleted) return true;
        _ = handle.Exception;
        _write = null;
        return false;
    }

    private void StartAsyncWrite()
    {
        // The array belongs to this write until it finishes.
        var chunk = new char[_buffer.Length];
        _buffer.CopyTo(0, chunk, 0, chunk.Length);
        _buffer.Clear();
        _unflushed = true;
        try
        {
            _write = _output!.WriteAsync(chunk, 0, chunk.Length);
        }
        catch (Exception)
        {
            // A failed write loses its text; the next one starts normally.
            _write = null;
        }
    }

    private void WaitForWrite()
    {
        var handle = _write;
        if (handle is null) return;
        _write = null;
        try
        {
#pragma warning disable RS0030 // one short file write; flush and close must not overtake it
            handle.Wait();
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
            // A failed write loses its text without a report.
        }
    }
}
