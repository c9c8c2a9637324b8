using System.Globalization;
using System.Text;

namespace Engine.Crash;

/// <summary>Severity of a log line printed to the crash-reporting client.</summary>
public enum CrashLogSeverity
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>What a crash record holds.</summary>
public enum CrashRecordKind
{
    Init,
    ExceptionHandler,
    Log,
    Exception,
    UserId,
    /// <summary>Desktop client: debug mode switched (Text "True" or "False").</summary>
    DebugMode,
    /// <summary>Desktop client: vectored exception handling switched.</summary>
    VectoredHandling,
    /// <summary>Desktop client: the level for automatic reports.</summary>
    AutoReportLevel,
    /// <summary>Desktop client started: user id and version; the key is shown masked.</summary>
    Start,
    /// <summary>Desktop client: a report with type and extra information.</summary>
    FullReport,
    /// <summary>Desktop client: a report of name, message and stack.</summary>
    ShortReport,
    /// <summary>Desktop client: one scene-data pair.</summary>
    SceneData,
}

/// <summary>One thing the crash-reporting client was given.</summary>
/// <param name="Text">The app id, the log line, the report's message or the user id.</param>
/// <param name="Exception">The reported exception (reports and unhandled exceptions only).</param>
public sealed record CrashRecord(CrashRecordKind Kind, CrashLogSeverity Severity, string Text, Exception? Exception = null);

/// <summary>
/// The crash-reporting client. It keeps what it is given in memory and appends it to
/// "{persistent}/crash/records.log". Calls before <see cref="Init"/> are dropped, as the client is not started.
/// Safe from any thread.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "crash";
    public const string FileName = "records.log";

    private static readonly object s_lock = new();
    private static readonly List<CrashRecord> s_records = new();
    private static readonly UTF8Encoding s_encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static string? s_appId;
    private static string? s_filePath;
    private static string s_userId = "";
    private static bool s_handlerInstalled;
    private static bool s_started;
    private static string? s_appKey;

    public static bool IsInitialized
    {
        get
        {
            lock (s_lock) return s_started;
        }
    }

    public static string? AppId
    {
        get
        {
            lock (s_lock) return s_appId;
        }
    }

    public static string UserId
    {
        get
        {
            lock (s_lock) return s_userId;
        }
    }

    public static bool ExceptionHandlerInstalled
    {
        get
        {
            lock (s_lock) return s_handlerInstalled;
        }
    }

    /// <summary>The record file; null until the client is started.</summary>
    public static string? FilePath
    {
        get
        {
            lock (s_lock) return s_filePath;
        }
    }

    /// <summary>A copy of everything recorded since start-up.</summary>
    public static IReadOnlyList<CrashRecord> Records
    {
        get
        {
            lock (s_lock) return s_records.ToArray();
        }
    }

    /// <summary>Starts the client; a second call is ignored.</summary>
    public static void Init(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        lock (s_lock)
        {
            if (s_started) return;
            s_started = true;
            s_appId = appId;
            s_filePath = Path.Combine(Application.PersistentDataPath, FolderName, FileName);
            AddLocked(new CrashRecord(CrashRecordKind.Init, CrashLogSeverity.Info, appId));
        }
    }

    /// <summary>Reports exceptions that nothing caught.</summary>
    public static void InstallExceptionHandler()
    {
        lock (s_lock)
        {
            if (!s_started || s_handlerInstalled) return;
            s_handlerInstalled = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            AddLocked(new CrashRecord(CrashRecordKind.ExceptionHandler, CrashLogSeverity.Info, ""));
        }
    }

    /// <summary>Prints a log line; the format takes "{0}" placeholders.</summary>
    public static void Log(CrashLogSeverity severity, string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        var text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        Add(new CrashRecord(CrashRecordKind.Log, severity, text));
    }

    public static void ReportException(Exception exception, string? message)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Add(new CrashRecord(CrashRecordKind.Exception, CrashLogSeverity.Error, message ?? "", exception));
    }

    public static void SetUserId(string? userId)
    {
        lock (s_lock)
        {
            if (!s_started) return;
            s_userId = userId ?? "";
            AddLocked(new CrashRecord(CrashRecordKind.UserId, CrashLogSeverity.Info, s_userId));
        }
    }

    /// <summary>Desktop client: whether it runs in debug mode; recorded before the start too.</summary>
    public static bool DebugMode { get; private set; }

    /// <summary>Desktop client: whether vectored exception handling is on.</summary>
    public static bool VectoredExceptionHandling { get; private set; } = true;

    /// <summary>Desktop client: the level from which reports are sent on their own.</summary>
    public static int AutoReportLevel { get; private set; }

    public static void SetDebugMode(bool enabled)
    {
        lock (s_lock)
        {
            DebugMode = enabled;
            AddLocked(new CrashRecord(CrashRecordKind.DebugMode, CrashLogSeverity.Info, enabled.ToString()));
        }
    }

    public static void SetVectoredExceptionHandling(bool enabled)
    {
        lock (s_lock)
        {
            VectoredExceptionHandling = enabled;
            AddLocked(new CrashRecord(CrashRecordKind.VectoredHandling, CrashLogSeverity.Info, enabled.ToString()));
        }
    }

    public static void SetAutoReportLevel(int level)
    {
        lock (s_lock)
        {
            AutoReportLevel = level;
            AddLocked(new CrashRecord(CrashRecordKind.AutoReportLevel, CrashLogSeverity.Info, level.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Starts the desktop client for a user and version with the application key; a second start is ignored. The
    /// key is kept by the client only: records show it masked.
    /// </summary>
    public static void Start(string? userId, string? version, string appKey)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        lock (s_lock)
        {
            if (s_started) return;
            s_started = true;
            s_appKey = appKey;
            s_userId = userId ?? "";
            s_filePath = Path.Combine(Application.PersistentDataPath, FolderName, FileName);
            AddLocked(new CrashRecord(CrashRecordKind.Start, CrashLogSeverity.Info, $"user={userId} version={version} key={MaskedKey}"));
        }
    }

    /// <summary>Whether the desktop client holds a key; the key itself never leaves the client.</summary>
    public static bool HasAppKey
    {
        get
        {
            lock (s_lock) return !string.IsNullOrEmpty(s_appKey);
        }
    }

    /// <summary>The text records show in place of a key.</summary>
    public const string MaskedKey = "***";

    /// <summary>Desktop client: a handled exception with its type and extra information.</summary>
    public static void ReportException(int type, string? name, string? message, string? stack, IReadOnlyDictionary<string, string>? extInfo)
    {
        var extra = extInfo is null ? "" : string.Join(";", extInfo.Select(e => e.Key + "=" + e.Value));
        Add(new CrashRecord(CrashRecordKind.FullReport, CrashLogSeverity.Error, $"type={type} name={name} message={message} stack={stack} ext={extra}"));
    }

    /// <summary>Desktop client: a handled exception by name, message and stack.</summary>
    public static void ReportException(string? name, string? message, string? stack)
        => Add(new CrashRecord(CrashRecordKind.ShortReport, CrashLogSeverity.Error, $"name={name} message={message} stack={stack}"));

    public static void AddSceneData(string? key, string? value)
        => Add(new CrashRecord(CrashRecordKind.SceneData, CrashLogSeverity.Info, key + "=" + value));

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString());
        Add(new CrashRecord(CrashRecordKind.Exception, CrashLogSeverity.Error, "unhandled", exception));
    }

    private static void Add(CrashRecord record)
    {
        lock (s_lock)
        {
            if (!s_started) return;
            AddLocked(record);
        }
    }

    private static void AddLocked(CrashRecord record)
    {
        s_records.Add(record);
        if (s_filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(s_filePath)!);
            File.AppendAllText(s_filePath, FormatLine(record), s_encoding);
        }
        catch (IOException)
        {
            // The record stays in memory; the disk copy is best effort.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string FormatLine(CrashRecord record)
    {
        var text = record.Exception is null ? record.Text : record.Text + "\n" + record.Exception;
        var time = Time.Now.ToString("o", CultureInfo.InvariantCulture);
        return $"{time}\t{record.Kind}\t{record.Severity}\t{Escape(text)}\n";
    }

    private static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\r", "\\r").Replace("\n", "\\n");

    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            if (s_handlerInstalled) AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            s_handlerInstalled = false;
            s_records.Clear();
            s_appId = null;
            s_appKey = null;
            s_started = false;
            s_filePath = null;
            s_userId = "";
            DebugMode = false;
            VectoredExceptionHandling = true;
            AutoReportLevel = 0;
        }
    }
}
