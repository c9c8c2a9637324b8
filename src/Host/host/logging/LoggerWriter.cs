using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Device;

namespace REzivod;

/// <summary>
/// The log writer: the level filter (<see cref="LogLevelFilter"/>), the crash hand-off (<see cref="CrashHandOff"/>)
/// and this start's log file (<see cref="LogFile"/>), flushed every few seconds of game time.
/// </summary>
/// <remarks>The file side runs on the main thread; records from other threads are handed to it.</remarks>
public sealed class LoggerWriter
{
    public const int BUFF_SIZE = LogFile.BufferSize;
    public const float FLUSH_CLOCK = 3.0f;
    public const string LogFolderName = "ClientLogs";

    private const string SystemInfoFormat =
        "日志记录开始时间: {0}, 版本: {1}.\n                system:{2}   processorType:{3}   processorCount:{4}\n                存储容量:{5}   图形设备:{6} ({9})   供应商:{7}   存储容量:{8}   \n                ";

    private static readonly object s_instanceLock = new();
    private static LoggerWriter? s_instance;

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

    public static Regex luaStackInfoRegex => LuaTraceback.FramePattern();

    private readonly LogFile _file = new();
    private float flush_count_down = FLUSH_CLOCK;
    private LLogHandler? _lLogHandler;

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
        get => LogLevelFilter.Level;
        set => LogLevelFilter.Level = value;
    }

    public static void SetLogLevel(LogLevel level) => LogLevelFilter.Level = level;

    public static LogLevel GetLogLevel() => LogLevelFilter.Level;

    public static bool EnableErrorLog => LogLevelFilter.Passes(LogLevel.Error);
    public static bool EnableImportantDebugLog => LogLevelFilter.Passes(LogLevel.ImportantDebug);
    public static bool EnableWarningLog => LogLevelFilter.Passes(LogLevel.Warning);
    public static bool EnableInfoLog => LogLevelFilter.Passes(LogLevel.Info);
    public static bool EnableDebugLog => LogLevelFilter.Passes(LogLevel.Debug);

    /// <summary>The log file's path; empty where the platform keeps none.</summary>
    public string logPath => _file.Path;

    /// <summary>Opens the file's stream; tests replace it.</summary>
    internal Func<string, Stream> OpenStream
    {
        get => _file.OpenStream;
        set => _file.OpenStream = value;
    }

    /// <summary>True while an asynchronous write has not finished.</summary>
    internal bool IsWriteInFlight => _file.IsWriteInFlight;

    internal int BufferedLength => _file.BufferedLength;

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
        _file.Path = GetLogPath(logName);
        DeleteObsoleteFile(now.Month.ToString(CultureInfo.InvariantCulture));
        CreateLogFile();
    }

    /// <summary>Deletes every file of the log folder and its subfolders whose name up to its first "_" is not <paramref name="month"/>.</summary>
    public void DeleteObsoleteFile(string month) => _file.DeleteOtherMonths(month);

    /// <summary>The log file's path for <paramref name="logName"/>, a bare file name; empty on platforms without one.</summary>
    public string GetLogPath(string logName) => LogFile.PathFor(logName);

    /// <summary>Creates the folder, replaces a file of the same path, opens the writer and subscribes to the engine's log event.</summary>
    public void CreateLogFile()
    {
        if (!_file.Create()) return;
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
        if (LogLevelFilter.Passes(type)) WriteLog(condition, stackTrace, type);
    }

    /// <summary>Appends one record to the buffer; a full buffer starts an asynchronous write. Called off the main thread, it is handed to the main thread.</summary>
    public void WriteLog(string condition, string stackTrace, LogType type)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => WriteLog(condition, stackTrace, type));
            return;
        }
        _file.Append(condition, stackTrace, type, LOGTYPE_STR.TryGetValue(type, out var name) ? name : type.ToString());
    }

    /// <summary>Every late frame with the frame's scaled duration: every few seconds, writes and flushes what is buffered.</summary>
    public void TryFlushLog(float delta)
    {
        flush_count_down -= delta;
        if (flush_count_down > 0) return;
        flush_count_down = FLUSH_CLOCK;
        _file.Flush();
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
        _file.Close();
    }

    /// <summary>
    /// The level filter of the hook and the crash hand-off: plain messages and warnings pass by level; errors,
    /// assertions and exceptions always pass and go to the SDK's crash module and the crash-reporting client.
    /// </summary>
    public static bool TryUploadCrash(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        var level = LogLevelFilter.LevelOf(logType);
        if (level > LogLevel.Error) return LogLevelFilter.Passes(level);
        CrashHandOff.Send(format, args);
        return true;
    }

    /// <summary>The frames of a Lua traceback in <paramref name="text"/>: "file", "class", "method" and "line".</summary>
    public static List<Dictionary<string, string>> ExtracLuaStack(string text) => LuaTraceback.Frames(text);

    internal static void ResetForTests()
    {
        lock (s_instanceLock)
        {
            var old = s_instance;
            s_instance = null;
            LogLevelFilter.ResetForTests();
            if (old is null) return;
            EngineLog.MessageReceived -= old.OnLogCallBack;
            old._file.Abandon();
        }
    }
}
