using Engine;
using Engine.Crash;
using Engine.NativeSdk;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The command channel of the desktop SDK modules to the native desktop SDK: JSON commands keyed by "cmd" go out,
/// messages come in and go to every listener. Without the native library commands are dropped and device queries
/// answer null.
/// </summary>
/// <remarks>
/// Main thread only. The library's messages arrive on its own thread and are handed to the main thread before
/// they are dispatched.
/// </remarks>
public sealed class ZVCGameBrigeProxy : Component
{
    public static ZVCGameBrigeProxy? Instance;

    private readonly List<Action<string, Dictionary<string, object?>>> _handlerList = new();
    private IZVCGameBrige? _gameBrigeImpl;

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        var library = DesktopSdkLibrary.Load();
        if (library is not null) _gameBrigeImpl = ZVCNativeGameBrige.Bind(library, OnLibraryMessage);
    }

    /// <summary>Sets the binding; tests and other editions use it.</summary>
    internal void SetBinding(IZVCGameBrige? binding) => _gameBrigeImpl = binding;

    private void OnLibraryMessage(string strMsg) => MainThread.Post(() =>
    {
        if (this.IsAlive()) FromNativeSdkMessage(strMsg);
    });

    /// <summary>True when the native library is bound.</summary>
    public bool InitPlatform() => _gameBrigeImpl is not null;

    /// <summary>Appends the listener unless it is null or already listed.</summary>
    public void AddListener(Action<string, Dictionary<string, object?>>? listener)
    {
        if (listener is null || _handlerList.Contains(listener)) return;
        _handlerList.Add(listener);
    }

    /// <summary>As <see cref="AddListener"/>, but only when the native library is bound.</summary>
    public void AddGameMessageHandler(Action<string, Dictionary<string, object?>>? handler)
    {
        if (_gameBrigeImpl is null) return;
        AddListener(handler);
    }

    public List<Action<string, Dictionary<string, object?>>> GetCurList() => _handlerList;

    public void NotifyGameStart() => SendCmd(Cmd("appStarted", "data", new Dictionary<string, object?>()));

    public void AskAccountInfo()
    {
        if (_gameBrigeImpl is null) return;
        SendCmd(Cmd("ask_account_info"));
    }

    public void ShowBindWindow() => SendCmd(Cmd("account_bind"));

    public void GetProductList(string? lang) => SendCmd(Cmd("init_payment", "lang", lang));

    public void pay(string? uid, string? productId, string? sku_id, string? group_id, string? name)
    {
        var dict = Cmd("open_pay");
        dict["sku_id"] = sku_id;
        dict["productId"] = productId;
        dict["group_id"] = group_id;
        dict["name"] = name;
        dict["uid"] = uid;
        SendCmd(dict);
    }

    public void OpenPrivacy() => SendCmd(Cmd("open_privacy", "data", ""));

    public void selectPicture(int type, int width, int height, string? strFilePath)
        => SendCmd(Cmd("alert_selectpic", "data", new Dictionary<string, object?>
        {
            ["type"] = type,
            ["width"] = width,
            ["height"] = height,
            ["path"] = strFilePath,
        }));

    public void CreateNewUser() => SendCmd(Cmd("start_new_game", "type", ""));

    public void OpenInGameWebView(string? url) => SendCmd(Cmd("open_web_view", "url", url));

    public void CloseInGameWebView() => SendCmd(Cmd("close_web_view", "url", ""));

    public void OpenUserCenter() => SendCmd(Cmd("open_user_center", "type", ""));

    public void SwitchAccount() => SendCmd(Cmd("account_switch", "type", ""));

    public void OpenUrl(string? url)
    {
        if (_gameBrigeImpl is null || string.IsNullOrEmpty(url)) return;
        SendCmd(Cmd("open_in_browser", "url", url));
    }

    public void sendMessageToCmsSdk(string? method, string? parameters)
    {
        var dict = Cmd("call_cms_method", "method", method);
        dict["parameters"] = parameters;
        SendCmd(dict);
    }

    /// <summary>Writes the map as compact JSON and hands it to the native side; a null map is refused with an error line.</summary>
    public void SendCmd(Dictionary<string, object?>? dict)
    {
        if (dict is null)
        {
            ZVCDebug.LogError("[ZVCGameBrigeProxy.SendCmd] dict is null");
            return;
        }
        var msg = ZVCJson.Serialize(dict);
        ZVCDebug.Log("[ZVCGameBrigeProxy.SendCmd] msg: ", msg);
        _gameBrigeImpl?.SendToSdk(msg);
    }

    public void SetWinMinInfo(int iWidth, int iHeight, bool bAspectRatio) => _gameBrigeImpl?.SetWinMinInfo(iWidth, iHeight, bAspectRatio);

    public string? GetClientIp() => GetDeviceInfo("client_ip");
    public string? GetCPUMaxFreqKHz() => GetDeviceInfo("cpu_freq");
    public string? GetRamMB() => GetDeviceInfo("RamMB");
    public string? GetDisplaySize() => GetDeviceInfo("display_size");
    public string? GetResolutionInfo() => GetDeviceInfo("resolution_info");
    public string? GetCountryCode() => GetDeviceInfo("country_code");
    public string? GetDeviceTimeZone() => GetDeviceInfo("device_tz");
    public string? GetDeviceLanguage() => GetDeviceInfo("device_lang");
    public string? GetDeviceName() => GetDeviceInfo("device_name");
    public string? GetDeviceType() => GetDeviceInfo("device_type");
    public string? GetOsVersion() => GetDeviceInfo("os_version");
    public string? GetOsName() => GetDeviceInfo("os_name");
    public string? GetDeviceID() => GetDeviceInfo("device_id");

    /// <summary>One device value by the caller's key; null without the native library.</summary>
    public string? GetDeviceInfo(string strDeviceInfoKey) => _gameBrigeImpl?.GetDeviceInfo(strDeviceInfoKey);

    /// <summary>
    /// Dispatches one native message by its "cmd" to every listener in order; a message that is not a JSON object
    /// with "cmd" is ignored. "test_crash" crashes the process. A listener's failure is logged and the walk goes on.
    /// </summary>
    public void FromNativeSdkMessage(string? message)
    {
        ZVCDebug.Log("[ZVCGameBrigeProxy.FromNativeSdkMessage] msg: ", message);
        Dictionary<string, object?> map;
        try
        {
            if (message is null || ZVCJson.Deserialize(message) is not Dictionary<string, object?> parsed) return;
            map = parsed;
        }
        catch (FormatException)
        {
            return;
        }
        if (map.Count == 0 || !map.TryGetValue("cmd", out var cmdValue)) return;
        var cmd = cmdValue is null ? "" : cmdValue as string ?? ZVCJson.Serialize(cmdValue).Trim('"');
        if (cmd == "test_crash")
        {
            ForcedCrash.Crash(ForcedCrashKind.AccessViolation);
            return;
        }
        // The next listener is taken before the current one runs: one appended by the last listener waits for the next message.
        for (var i = 0; i < _handlerList.Count; i++)
        {
            var listener = _handlerList[i];
            var hasNext = i + 1 < _handlerList.Count;
            try
            {
                listener(cmd, map);
            }
            catch (Exception ex)
            {
                ZVCDebug.LogError($"[ZVCGameBrigeProxy.FromNativeSdkMessage] listener failed on \"{cmd}\": {ex}");
            }
            if (!hasNext) break;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static Dictionary<string, object?> Cmd(string cmd) => new() { ["cmd"] = cmd };

    private static Dictionary<string, object?> Cmd(string cmd, string key, object? value) => new() { ["cmd"] = cmd, [key] = value };

    internal static void ResetForTests() => Instance = null;
}
