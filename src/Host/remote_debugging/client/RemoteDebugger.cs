using System.Collections;
using System.Globalization;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Device;
using Engine.Networking;
using REzivod;

namespace RemoteDebugger;

/// <summary>
/// The debug-server client: registers the device, uploads the engine's log messages in one batch per second, and
/// hands the command texts of a WebSocket to a script function.
/// </summary>
/// <remarks>Main thread only: the log event, the per-frame check, the posts and the WebSocket's continuations all run there.</remarks>
public sealed class RemoteDebugger : Component
{
    public static string debugFlagStr = "quillfasten";
    public const string URLFmt = "http://{0}/phone/";
    public static string URL = "";
    public const string WSURLFmt = "ws://{0}/ws/run_cmd/";
    public static string WSURL = "";
    public static int repeatNum = 5;
    public const string LogTag = "RemoteDebugger";
    public static string DeviceID = "";
    public static string DeviceName = "";
    public static bool debuging;
    public static readonly DateTime dateStart = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    private const int CommandBufferSize = 1024;
    private const string RepeatFormat = "{0} [repeatxxx :{1}]\n";
    private const string TrailerFormat = "|{0} {1} {2}";

    /// <summary>Log messages containing one of these are counted but not uploaded.</summary>
    public List<string> fliterStr;

    /// <summary>The second of the open batch.</summary>
    public uint logTimeStamp;

    /// <summary>The open batch's text.</summary>
    public StringBuilder logCache;

    /// <summary>The script function that receives each command text; may be absent.</summary>
    public Action<string>? luaCmdHandler;

    public ClientWebSocket ws;

    /// <summary>
    /// How often each message text was seen in the open batch, in the order first seen: entries are only added and
    /// the map only cleared, so it lists them in the order they were added.
    /// </summary>
    public Dictionary<string, int> logMap;

    private bool _subscribed;

    // The time text of the current second, made once a second rather than once a message.
    private long _timeTextSecond = long.MinValue;
    private CultureInfo? _timeTextCulture;
    private string _timeText = "";

    public RemoteDebugger()
    {
        logTimeStamp = GetTimeStamp();
        logCache = new StringBuilder();
        logMap = new Dictionary<string, int>(StringComparer.Ordinal);
        ws = new ClientWebSocket();
        fliterStr = new List<string> { "base/logger_util:hook", "双击查看" };
    }

    /// <summary>The second of the device's local wall clock: whole seconds since <see cref="dateStart"/>.</summary>
    public static uint GetTimeStamp() => unchecked((uint)(long)(Time.Now - dateStart).TotalSeconds);

    /// <summary>Sets <see cref="URL"/> and <see cref="WSURL"/> for the debug server at <paramref name="debugAddr"/> (host and port).</summary>
    public static void SetDebugAddr(string debugAddr)
    {
        URL = string.Format(CultureInfo.InvariantCulture, URLFmt, debugAddr);
        WSURL = string.Format(CultureInfo.InvariantCulture, WSURLFmt, debugAddr);
    }

    public void SetLuaCmdHandler(Action<string>? handler) => luaCmdHandler = handler;

    /// <summary>Whether the clipboard carries the remote-debug marker; always false outside debug builds.</summary>
    public static bool isOpenRemoteDebug() => Application.IsDebugBuild && Clipboard.Text.Contains(debugFlagStr, StringComparison.Ordinal);

    protected override void OnWake()
    {
        DeviceID = SystemInfo.DeviceUniqueIdentifier;
        DeviceName = (SystemInfo.DeviceType + "-" + SystemInfo.DeviceName).Replace(" ", "", StringComparison.Ordinal);
    }

    protected override void OnStart()
    {
        if (debuging)
        {
            EngineLog.Log("already remote debug----------->");
            return;
        }
        EngineLog.Log("start remote debug----------->");
        debuging = true;
        Register();
        EngineLog.MessageReceived += OnLogMessage;
        _subscribed = true;
        _ = RunCommandLoop();
        AddStartLine();
    }

    protected override void OnUpdate()
    {
        var now = GetTimeStamp();
        if (now != logTimeStamp) SendLog(now);
    }

    protected override void OnDisable()
    {
        EngineLog.Log("stop remote debug----------->");
        ws.Abort();
        debuging = false;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) EngineLog.MessageReceived -= OnLogMessage;
        _subscribed = false;
        ws.Dispose();
    }

    /// <summary>Counts the message and, unless it was seen more than <see cref="repeatNum"/> times or is filtered, adds it to the batch.</summary>
    public void OnLogMessage(string logString, string stackTrace, LogType type)
    {
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(logMap, logString, out _);
        if (++count > repeatNum) return;
        foreach (var filter in fliterStr)
            if (logString.Contains(filter, StringComparison.Ordinal)) return;
        var now = GetTimeStamp();
        if (now != logTimeStamp) SendLog(now);
        logCache.Append('\n').Append(TimeText()).Append("  ").Append(SecretMask.Apply(logString)).Append('\n');
    }

    /// <summary>The local time in the current culture's general date and time form.</summary>
    private string TimeText()
    {
        var now = Time.Now;
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        var culture = CultureInfo.CurrentCulture;
        if (second != _timeTextSecond || !ReferenceEquals(culture, _timeTextCulture))
        {
            _timeText = now.ToString(culture);
            _timeTextSecond = second;
            _timeTextCulture = culture;
        }
        return _timeText;
    }

    /// <summary>Closes the open batch (repeat lines and the trailer), posts it when it holds more than the trailer, and opens the batch of <paramref name="newts"/>.</summary>
    public void SendLog(uint newts)
    {
        if (logCache.Length == 0 && logMap.Count == 0)
        {
            // Nothing was logged: there is nothing to post and nothing to build.
            logTimeStamp = newts;
            return;
        }
        logCache.Append(GetRepeatLogInfo());
        var trailer = string.Format(CultureInfo.InvariantCulture, TrailerFormat, DeviceID, logTimeStamp, DeviceName);
        logCache.Append(trailer);
        var text = logCache.ToString();
        logMap.Clear();
        logTimeStamp = newts;
        logCache.Clear();
        if (text.Length > trailer.Length) StartRoutine(DoHttpPost("update_log", text));
    }

    /// <summary>One line for each text seen more than <see cref="repeatNum"/> times in the open batch, with its count.</summary>
    public string GetRepeatLogInfo()
    {
        var lines = new StringBuilder();
        foreach (var (text, count) in logMap)
            if (count > repeatNum) lines.AppendFormat(CultureInfo.InvariantCulture, RepeatFormat, SecretMask.Apply(text), count);
        return lines.ToString();
    }

    /// <summary>Posts <paramref name="text"/>, form-encoded, to <see cref="URL"/> + <paramref name="path"/>; failures are logged, not retried.</summary>
    public IEnumerator DoHttpPost(string path, string text)
    {
        var request = WebRequest.Post(URL + path, FormEncoding.Encode(text));
        try
        {
            request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
            request.SendWebRequest();
            while (!request.IsDone) yield return null;
            if (request.Result == WebRequestResult.ConnectionError)
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "[{0}]: http conn error {1} {2}", LogTag, path, request.Error));
            else if (request.Result == WebRequestResult.ProtocolError)
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "[{0}]: http prot error {1} {2}", LogTag, path, request.Error));
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Register()
    {
        var info = new PhoneInfo
        {
            ID = DeviceID,
            T = Time.Now.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.CurrentCulture),
            Name = DeviceName,
        };
        StartRoutine(DoHttpPost("register", info.Dump()));
    }

    // The launch-parameter text of the clipboard, masked: never the whole clipboard.
    private void AddStartLine()
    {
        var now = GetTimeStamp();
        if (now != logTimeStamp) SendLog(now);
        var launch = SecretMask.Apply(ClipBufferParser.instance.GetJsonStr(Clipboard.Text));
        logCache.Append('-', 48).Append('\n').Append(TimeText()).Append("  ").Append(launch).Append('\n');
    }

    // Continuations resume on the main thread through its synchronisation context. Any failure ends the channel for good.
    private async Task RunCommandLoop()
    {
        try
        {
            await ws.ConnectAsync(new Uri(WSURL + DeviceID), CancellationToken.None);
            var carried = 0;
            var carry = new byte[3];
            while (true)
            {
                var buffer = new byte[CommandBufferSize];
                carry.AsSpan(0, carried).CopyTo(buffer);
                var received = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, carried, CommandBufferSize - carried), CancellationToken.None);
                var length = carried + received.Count;
                // A character cut by the buffer's end goes whole into the next command of the same message.
                var complete = received.EndOfMessage ? length : length - IncompleteTail(buffer, length);
                carried = length - complete;
                buffer.AsSpan(complete, carried).CopyTo(carry);
                var text = Encoding.UTF8.GetString(buffer, 0, complete);
                var nul = text.IndexOf('\0', StringComparison.Ordinal);
                luaCmdHandler?.Invoke(nul >= 0 ? text[..nul] : text);
            }
        }
        catch (Exception ex)
        {
            debuging = false;
            Console.WriteLine(ex.Message);
        }
    }

    /// <summary>The number of bytes at the end of <paramref name="buffer"/>[0..length) that begin a UTF-8 sequence left unfinished.</summary>
    internal static int IncompleteTail(byte[] buffer, int length)
    {
        for (var back = 1; back <= 3 && back <= length; back++)
        {
            var b = buffer[length - back];
            if ((b & 0xC0) == 0x80) continue;
            var needed = (b & 0xE0) == 0xC0 ? 2 : (b & 0xF0) == 0xE0 ? 3 : (b & 0xF8) == 0xF0 ? 4 : 1;
            return needed > back ? back : 0;
        }
        return 0;
    }

    internal static void ResetForTests()
    {
        debugFlagStr = "quillfasten";
        URL = "";
        WSURL = "";
        repeatNum = 5;
        DeviceID = "";
        DeviceName = "";
        debuging = false;
    }
}
