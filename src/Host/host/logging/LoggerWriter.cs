using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Crash;
using Engine.Device;

namespace REzivod;

/// <summary>
/// The level filter, the crash hand-off and the log file: one file per start in "ClientLogs", buffered and written
/// asynchronously when full, written and flushed every few seconds of game time. The file side runs on the main thread.
/// </summary>
public sealed partial class LoggerWriter
{
    public const int BUFF_SIZE = 10240;
    public const float FLUSH_CLOCK = 3.0f;
    public const string LogFolderName = "ClientLogs";

    private const string SystemInfoFormat =
        "日志记录开始时间: {0}, 版本: {1}.\n                system:{2}   processorType:{3}   processorCount:{4}\n                存储容量:{5}   图形设备:{6} ({9})   供应商:{7}   存储容量:{8}   \n                ";

    // Lone surrogates become U+FFFD instead of failing the write and losing the records around them.
    private static readonly UTF8Encoding s_fileEncoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static readonly object s_instanceLock = new();
    private static LoggerWriter? s_instance;
    private static volatile LogLevel s_logLevel = LogLevel.Debug;

    public static readonly IReadOnlyDictionary<LogType, LogLevel> LogTypeToLevel = new Dictionary<LogType, LogLevel>
    {
        [LogType.Error] = LogLevel.Error,
        [LogType.Assert] = LogLevel.Error,
        [LogType.Warning] = LogLevel.Warning,
        [LogType.Log] = LogLevel.Info,
        [LogType.Exception] = LogLevel.Error,
    };

    public static readonly IReadOnlyDictionary<LogType, string> LOGTYPE_STR = new Dictionary<LogType, string>
    {
        [LogType.Error] = "Error",
        [LogType.Assert] = "Assert",
        [LogType.Warning] = "Warning",
        [LogType.Exception] = "Exception",
    };

    // An optional tab; the file (greedy); ":"; the line number; ": in function "; the function.
    [GeneratedRegex(@"\t?(.*):([0-9]+): in function (.+)", RegexOptions.CultureInvariant)]
    private static partial Regex LuaStackInfoPattern();

    public static Regex luaStackInfoRegex => LuaStackInfoPattern();

    private readonly StringBuilder _cachedLogs = new(BUFF_SIZE + 32);
    private float flush_count_down = FLUSH_CLOCK;
    private Task? _async_write_handle;
    private LLogHandler? _lLogHandler;
    private StreamWriter? _output;
    private string m_logPath = "";

    // Set when an asynchronous write may have left text in the writer's own buffer.
    private bool _unflushed;

    /// <summary>Opens the file's stream; tests replace it.</summary>
    internal Func<string, Stream> OpenStream = static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);

    private LoggerWriter()
    {
    }

    public static LoggerWriter instance
    {
        get
        {
            var current = s_instance;
            if (current is not null) return current;
            lock (s_instanceLock) return s_instance ??= new LoggerWriter();
        }
    }

    /// <summary>The process-wide level; <see cref="LogLevel.Debug"/> at start.</summary>
    public static LogLevel logLevel
    {
        get => s_logLevel;
        set => s_logLevel = value;
    }

    public static void SetLogLevel(LogLevel level) => s_logLevel = level;

    public static LogLevel GetLogLevel() => s_logLevel;

    public static bool EnableErrorLog => s_logLevel >= LogLevel.Error;
    public static bool EnableImportantDebugLog => s_logLevel >= LogLevel.ImportantDebug;
    public static bool EnableWarningLog => s_logLevel >= LogLevel.Warning;
    public static bool EnableInfoLog => s_logLevel >= LogLevel.Info;
    public static bool EnableDebugLog => s_logLevel >= LogLevel.Debug;

    /// <summary>The log file's path; empty where the platform keeps none.</summary>
    public string logPath => m_logPath;

    /// <summary>True while an asynchronous write has not finished.</summary>
    internal bool IsWriteInFlight => _async_write_handle is { IsCompleted: false };

    internal int BufferedLength => _cachedLogs.Length;

    /// <summary>Hooks the engine's log handler and opens this start's log file.</summary>
    public void InitWriter()
    {
        _lLogHandler = new LLogHandler();
        var now = Time.Now;
        var logName = string.Join("_",
            now.Month.ToString(CultureInfo.InvariantCulture),
            now.Day.ToString(CultureInfo.InvariantCulture),
            now.Hour.ToString(CultureInfo.InvariantCulture),
            now.Minute.ToString(CultureInfo.InvariantCulture),
            now.Second.ToString(CultureInfo.InvariantCulture));
        m_logPath = GetLogPath(logName);
        DeleteObsoleteFile(now.Month.ToString(CultureInfo.InvariantCulture));
        CreateLogFile();
    }

    /// <summary>Deletes every file of the log folder and its subfolders whose name up to its first "_" is not <paramref name="month"/>.</summary>
    public void DeleteObsoleteFile(string month)
    {
        if (string.IsNullOrEmpty(m_logPath)) return;
        var folder = Path.GetDirectoryName(m_logPath);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        // Links are neither followed nor deleted, so nothing outside the folder is touched.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(folder, "*", options).ToArray())
        {
            var name = Path.GetFileName(file);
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

    /// <summary>The log file's path for <paramref name="logName"/>, a bare file name; empty on platforms without one.</summary>
    public string GetLogPath(string logName)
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
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return name.IndexOfAny(new[] { '/', '\\', ':' }) < 0;
    }

    /// <summary>Creates the folder, replaces a file of the same path, opens the writer and subscribes to the engine's log event.</summary>
    public void CreateLogFile()
    {
        if (string.IsNullOrEmpty(m_logPath)) return;
        Stream? stream = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_logPath)!);
            if (File.Exists(m_logPath)) File.Delete(m_logPath);
            stream = OpenStream(m_logPath);
            _output = new StreamWriter(stream, s_fileEncoding, BUFF_SIZE);
        }
        catch (Exception ex)
        {
            Log.Error("can't Create file = {0},\n{1}", m_logPath, ex.Message);
            _output?.Dispose();
            _output = null;
            stream?.Dispose();
            return;
        }
        Log.Info("Create file = {0}", m_logPath);
        EngineLog.MessageReceived += OnLogCallBack;
        OutputSystemInfo();
    }

    public void OutputSystemInfo()
    {
        Log.Info(SystemInfoFormat,
            Time.Now.ToString(CultureInfo.CurrentCulture),
            SystemInfo.EngineVersion,
            SystemInfo.OperatingSystem,
            SystemInfo.ProcessorType,
            SystemInfo.ProcessorCount,
            SystemInfo.SystemMemorySize,
            SystemInfo.GraphicsDeviceName,
            SystemInfo.GraphicsDeviceVendor,
            SystemInfo.GraphicsMemorySize,
            SystemInfo.GraphicsDeviceVersion);
    }

    /// <summary>The engine's main-thread log event: writes what passes the level filter.</summary>
    public void OnLogCallBack(string condition, string stackTrace, LogType type)
    {
        if (s_logLevel >= LevelOf(type)) WriteLog(condition, stackTrace, type);
    }

    /// <summary>Appends one record to the buffer; a full buffer starts an asynchronous write. Called off the main thread, it is handed to the main thread.</summary>
    public void WriteLog(string condition, string stackTrace, LogType type)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => WriteLog(condition, stackTrace, type));
            return;
        }
        if (_output is null)
        {
            Log.Error("not Exists File = {0} ！", m_logPath);
            return;
        }

        var now = Time.Now.ToString(CultureInfo.CurrentCulture);
        if (type == LogType.Log)
        {
            _cachedLogs.Append('[').Append(now).Append(']').Append("log: ").Append(condition).Append("\n\n");
        }
        else
        {
            _cachedLogs.Append('[').Append(now).Append(']').Append(KindName(type)).Append(": ").Append(condition).Append('\n');
            if (string.IsNullOrEmpty(stackTrace)) _cachedLogs.Append(Environment.StackTrace).Append("\n\n");
            else _cachedLogs.Append(stackTrace).Append('\n');
        }

        if (_cachedLogs.Length >= BUFF_SIZE && !CheckWriteInFlight()) StartAsyncWrite();
    }

    /// <summary>Every late frame with the frame's scaled duration: every few seconds, writes and flushes what is buffered.</summary>
    public void TryFlushLog(float delta)
    {
        flush_count_down -= delta;
        if (flush_count_down > 0) return;
        flush_count_down = FLUSH_CLOCK;
        WaitForWrite();
        if (_output is null) return;
        if (_cachedLogs.Length > 0)
        {
            _output.Write(_cachedLogs);
            _output.Flush();
            _cachedLogs.Clear();
            _unflushed = false;
        }
        else if (_unflushed)
        {
            _output.Flush();
            _unflushed = false;
        }
    }

    /// <summary>At quit: gives the engine its handler back, writes what is left and closes the file.</summary>
    public void ResumeLogger()
    {
        if (_lLogHandler is not null)
        {
            _lLogHandler.resume();
            _lLogHandler = null;
        }
        EngineLog.MessageReceived -= OnLogCallBack;
        WaitForWrite();
        var output = _output;
        if (output is null) return;
        try
        {
            if (_cachedLogs.Length > 0)
            {
                output.Write(_cachedLogs);
                _cachedLogs.Clear();
            }
        }
        finally
        {
            _output = null;
            _unflushed = false;
            output.Dispose();
        }
    }

    /// <summary>
    /// The level filter of the hook and the crash hand-off: plain messages and warnings pass by level; errors,
    /// assertions and exceptions always pass and go to the SDK's crash module and the crash-reporting client.
    /// </summary>
    public static bool TryUploadCrash(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        var level = LevelOf(logType);
        if (level > LogLevel.Error) return s_logLevel >= level;

        var text = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        // Each record gets a map of its own: the hook runs on any thread.
        Dictionary<string, object?> parameters;
        if (text.StartsWith("[LUA]", StringComparison.Ordinal))
        {
            var frames = ExtracLuaStack(text);
            var lineEnd = text.IndexOf('\n', StringComparison.Ordinal);
            var firstLine = lineEnd < 0 ? text : text[..lineEnd];
            parameters = new Dictionary<string, object?>
            {
                ["name"] = firstLine,
                ["reason"] = firstLine,
                ["stackTrace"] = frames,
            };
        }
        else
        {
            parameters = new Dictionary<string, object?> { ["log_message"] = text };
        }
        global::ZolVane.SDK.ZVX.ZVX.Call("crash", "recordException", parameters);
        CrashReporter.Log(CrashLogSeverity.Error, "{0}", text);
        return true;
    }

    /// <summary>The frames of a Lua traceback in <paramref name="text"/>: "file", "class", "method" and "line".</summary>
    public static List<Dictionary<string, string>> ExtracLuaStack(string text)
    {
        var frames = new List<Dictionary<string, string>>();
        var marker = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (marker < 0) return frames;
        // Past the marker, its line break and a tab.
        var p = marker + 18;
        if (p > text.Length) return frames;
        while (true)
        {
            var e = text.IndexOf('\n', p);
            if (e < 0)
            {
                e = text.Length;
                if (p >= e) break;
                e -= 1;
            }
            var match = luaStackInfoRegex.Match(text, p, e - p);
            Dictionary<string, string> frame;
            if (match.Success)
            {
                var file = match.Groups[1].Value;
                var slash = file.LastIndexOf('/');
                frame = new Dictionary<string, string>
                {
                    ["file"] = file,
                    ["class"] = slash < 0 ? file : file[(slash + 1)..],
                    ["method"] = match.Groups[3].Value,
                    ["line"] = match.Groups[2].Value,
                };
            }
            else
            {
                frame = new Dictionary<string, string>
                {
                    ["file"] = "",
                    ["class"] = "",
                    ["method"] = text.Substring(p + 1, e - p),
                    ["line"] = "",
                };
            }
            frames.Add(frame);
            p = e + 1;
        }
        return frames;
    }

    private static LogLevel LevelOf(LogType type) => type switch
    {
        LogType.Log => LogLevel.Info,
        LogType.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    private static string KindName(LogType type) => LOGTYPE_STR.TryGetValue(type, out var name) ? name : type.ToString();

    // True while the last asynchronous write runs; a finished one is forgotten (a failed one loses its text).
    private bool CheckWriteInFlight()
    {
        var handle = _async_write_handle;
        if (handle is null) return false;
        if (!handle.IsCompleted) return true;
        _ = handle.Exception;
        _async_write_handle = null;
        return false;
    }

    private void StartAsyncWrite()
    {
        // The array belongs to this write until it finishes.
        var chunk = new char[_cachedLogs.Length];
        _cachedLogs.CopyTo(0, chunk, 0, chunk.Length);
        _cachedLogs.Clear();
        _unflushed = true;
        try
        {
            _async_write_handle = _output!.WriteAsync(chunk, 0, chunk.Length);
        }
        catch (Exception)
        {
            // A failed write loses its text; the next one starts normally.
            _async_write_handle = null;
        }
    }

    private void WaitForWrite()
    {
        var handle = _async_write_handle;
        if (handle is null) return;
        _async_write_handle = null;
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

    internal static void ResetForTests()
    {
        lock (s_instanceLock)
        {
            var old = s_instance;
            s_instance = null;
            s_logLevel = LogLevel.Debug;
            if (old is null) return;
            EngineLog.MessageReceived -= old.OnLogCallBack;
            old.WaitForWrite();
            try
            {
                old._output?.Dispose();
            }
            catch (IOException)
            {
            }
            old._output = null;
        }
    }
}
