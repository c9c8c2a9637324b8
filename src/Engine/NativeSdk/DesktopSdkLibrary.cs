using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Device;

namespace Engine.NativeSdk;

/// <summary>
/// Stand-in for the platform SDK's native desktop library, "zvxgame.dll": it takes command texts, knows a few device
/// values and sends messages to one callback from a thread of its own, as the native library does. It records
/// every command, and tests inject the messages it sends. It answers the account query and the binding window with
/// <see cref="Account"/>, the privacy agreement with {"code":1} and a chosen picture with its path; web views,
/// browser pages, payments and every other command are recorded and never opened.
/// </summary>
/// <remarks>Its members are safe from any thread; the callback runs on the library's thread.</remarks>
public sealed class DesktopSdkLibrary
{
    public const string FileName = "zvxgame.dll";

    /// <summary>The name of the library's message thread.</summary>
    public const string ThreadName = "zvxgame";

    private static readonly object s_loadLock = new();
    private static DesktopSdkLibrary? s_loaded;

    private readonly object _lock = new();
    private readonly List<string> _commands = new();
    private readonly BlockingCollection<(string Message, BackgroundWork.Ticket Pending)> _outbox = new();
    private Action<string>? _callback;
    private Thread? _thread;
    private (int Width, int Height, bool KeepAspectRatio)? _windowMinimumSize;

    private DesktopSdkLibrary() { }

    /// <summary>The account reported to "ask_account_info" and "account_bind".</summary>
    public DesktopSdkAccount Account { get; set; } = new();

    /// <summary>Whether the library file is there to load; tests set false to run without it.</summary>
    public static bool IsPresent { get; set; } = true;

    /// <summary>The library, loaded on the first call; null when it is not present.</summary>
    public static DesktopSdkLibrary? Load()
    {
        lock (s_loadLock)
        {
            if (!IsPresent) return null;
            return s_loaded ??= new DesktopSdkLibrary();
        }
    }

    /// <summary>The library loaded so far; null before the first <see cref="Load"/>.</summary>
    public static DesktopSdkLibrary? Loaded
    {
        get
        {
            lock (s_loadLock) return s_loaded;
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the native side; true once started.</summary>
    public bool Init()
    {
        lock (_lock)
        {
            IsInitialized = true;
            return true;
        }
    }

    /// <summary>The one receiver of the library's messages; null stops delivery (messages are then dropped).</summary>
    public void SetCallback(Action<string>? callback)
    {
        lock (_lock) _callback = callback;
    }

    /// <summary>Hands one command text to the native side.</summary>
    public void Send(string command)
    {
        ArgumentNullException.ThrowIfNull(command);
        lock (_lock) _commands.Add(command);
        if (Answer(command) is { } reply) Deliver(reply);
    }

    /// <summary>The message that answers a command, or null for none.</summary>
    private string? Answer(string command)
    {
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(command) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        var cmd = message?["cmd"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        switch (cmd)
        {
            case "ask_account_info":
            case "account_bind":
                return new JsonObject { ["cmd"] = cmd, ["data"] = new JsonObject { ["user_info"] = Account.ToUserInfo() } }.ToJsonString();
            case "open_privacy":
                return new JsonObject { ["cmd"] = cmd, ["data"] = "{\"code\":1}" }.ToJsonString();
            case "alert_selectpic":
                var path = message!["data"] is JsonObject data && data["path"] is JsonValue pv && pv.TryGetValue<string>(out var p) ? p : null;
                return new JsonObject { ["cmd"] = cmd, ["data"] = path }.ToJsonString();
            default:
                return null;
        }
    }

    /// <summary>Every command text sent so far, in order.</summary>
    public IReadOnlyList<string> Commands
    {
        get
        {
            lock (_lock) return _commands.ToArray();
        }
    }

    /// <summary>The game window's minimum size and whether it keeps its aspect ratio.</summary>
    public void SetWindowMinimumSize(int width, int height, bool keepAspectRatio)
    {
        lock (_lock) _windowMinimumSize = (width, height, keepAspectRatio);
    }

    /// <summary>The minimum size last set; null before.</summary>
    public (int Width, int Height, bool KeepAspectRatio)? WindowMinimumSize
    {
        get
        {
            lock (_lock) return _windowMinimumSize;
        }
    }

    /// <summary>One device value by key; null for a key the library does not know.</summary>
    public string? GetDeviceInfo(string key) => key switch
    {
        "device_id" => SystemInfo.DeviceUniqueIdentifier,
        "device_name" => SystemInfo.DeviceName,
        "device_type" => "Desktop",
        "os_name" => SystemInfo.OperatingSystemFamily,
        "os_version" => SystemInfo.OperatingSystem,
        "device_lang" => CultureInfo.CurrentUICulture.Name,
        "device_tz" => TimeZoneInfo.Local.Id,
        "country_code" => CountryCode(),
        "RamMB" => SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
        "cpu_freq" => SystemInfo.ProcessorFrequency.ToString(CultureInfo.InvariantCulture),
        "display_size" => $"{Screen.Width}x{Screen.Height}",
        "resolution_info" => string.Create(CultureInfo.InvariantCulture, $"{Screen.Width}x{Screen.Height}@{Screen.Dpi}dpi"),
        "client_ip" => "127.0.0.1",
        _ => null,
    };

    /// <summary>Sends a message to the callback from the library's thread, after the messages queued before it.</summary>
    public void Deliver(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_lock)
        {
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = ThreadName };
                _thread.Start();
            }
        }
        var pending = BackgroundWork.Begin();
        try
        {
            _outbox.Add((message, pending));
        }
        catch (InvalidOperationException)
        {
            // Unloaded: the message is never delivered.
            pending.Dispose();
            throw;
        }
    }

    private void Run()
    {
        foreach (var (message, pending) in _outbox.GetConsumingEnumerable())
        {
            Action<string>? callback;
            lock (_lock) callback = _callback;
            try
            {
                callback?.Invoke(message);
            }
            catch (Exception ex)
            {
                // A native library cannot throw into its caller; the message is lost.
                EngineLog.LogException(ex);
            }
            finally
            {
                // The callback has handed the message on (to the main thread's queue, say).
                pending.Dispose();
            }
        }
    }

    private static string CountryCode()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    private void Unload()
    {
        _outbox.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Unloads the library (its thread ends) and makes it present again.</summary>
    internal static void ResetForTests()
    {
        lock (s_loadLock)
        {
            s_loaded?.Unload();
            s_loaded = null;
            IsPresent = true;
        }
    }
}
