/*
 * Fetches the player's status and activity list from a web service and turns them into pages of
 * the in-game web view. InitCms stores the callbacks and the configuration, then sends two GET
 * requests whose replies meet again in OnReply. An activity reply that can be read becomes the
 * list from which the two window methods build their addresses, so they do nothing until one has
 * arrived. Messages from the page come in through OnMessage, which either repeats the activity
 * request or hands data to the game.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The activities module: asks the activity service for its status and the running activities, hands both replies
/// to the game, opens activity pages in the native in-game web view and passes messages to and from the page.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ZVCCms : Component
{
    private Action<InitCmsConfig.InitCmsCallback>? _initCallBack;
    private Action<InitCmsConfig.CmsStatusObj>? _statusCallBack;
    private Action<string>? _cmsCallBack;
    private InitCmsConfig.InitCmsConfigObject? _cmsCongfigObj;
    /// <summary>
    /// Holds the last activity reply that could be converted, not a configuration. A failed or
    /// unreadable reply leaves the earlier list in place.
    /// </summary>
    private InitCmsConfig.InitCmsCallback? _initCmsConfig;

    public static ZVCCms? Instance { get; private set; }

    private Action<bool, string>? actionInitBack;
    private Action<bool, string>? actionStatusBack;

    protected override void OnWake()
    {
        // The component factory does not keep its object across scene loads, so this call is what
        // carries the stored callbacks and the list through one.
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        // The request helper reports only a failure flag and a text, so the two delegates add
        // which request was answered.
        actionInitBack = (failed, text) => OnReply(failed, text, activity: true);
        actionStatusBack = (failed, text) => OnReply(failed, text, activity: false);
        var proxy = ZVCGameBrigeProxy.Instance;
        // The proxy is looked up just this once, so it must exist before this component wakes.
        // Without it, or when InitPlatform gives false, neither "cms_fresh" nor "cms_callback"
        // reaches OnMessage.
        if (proxy is not null && proxy.InitPlatform()) proxy.AddListener(OnMessage);
    }

    protected override void OnDestroy()
    {
        // The comparison protects a newer component: if a second one has woken since, destroying
        // the first must not clear the reference to the second.
        if (Instance == this) Instance = null;
    }

    /// <summary>The current activity list; null before the first activity reply.</summary>
    internal InitCmsConfig.InitCmsCallback? CurrentActivities => _initCmsConfig;

    /// <summary>
    /// Everything is stored before the requests go out, so a reply finds its callback. A second
    /// call replaces the callbacks, and a late reply to the first call then goes to the new ones.
    /// </summary>
    public void InitCms(InitCmsConfig.InitCmsConfigObject configObj, Action<InitCmsConfig.InitCmsCallback>? initCallBack,
        Action<InitCmsConfig.CmsStatusObj>? statusCallback, Action<string>? CmsCallBack)
    {
        _initCallBack = initCallBack;
        _statusCallBack = statusCallback;
        _cmsCallBack = CmsCallBack;
        _cmsCongfigObj = configObj;
        InitCmsStatus(configObj);
        InitCmsActivity(configObj);
    }

    public void InitCmsStatus(InitCmsConfig.InitCmsConfigObject configObj)
        => ZVCHttpRequest.Instance.Get(configObj.initCmsUrl + PlayerQuery(configObj) + "&sdk=2.0" + "&device_info=" + DeviceInfo(), actionStatusBack);

    /// <summary>
    /// PlayerQuery begins with "?", so the address before it must not hold a query yet. A direct
    /// call does not store configObj; FreshCms and the windows go on using the one given to
    /// InitCms.
    /// </summary>
    public void InitCmsActivity(InitCmsConfig.InitCmsConfigObject configObj)
        => ZVCHttpRequest.Instance.Get(configObj.activityBaseUrl + "/api/activity/initEvent" + PlayerQuery(configObj) + "&sdk=2.0" + "&device_info=" + DeviceInfo(), actionInitBack);

    /// <summary>The activity request again with the stored configuration; nothing before <see cref="InitCms"/>.</summary>
    public void FreshCms()
    {
        if (_cmsCongfigObj is not null) InitCmsActivity(_cmsCongfigObj);
    }

    /// <summary>Opens a page for every current activity of type "activity".</summary>
    public void ShowGameActivityWindow()
    {
        // Both checks are needed, as a direct InitCmsActivity call can fill the list while no
        // configuration is stored.
        if (_initCmsConfig?.data is not { } items || _cmsCongfigObj is null) return;
        foreach (var item in items)
        {
            if (item.type != "activity") continue;
            Open(_cmsCongfigObj.activityBaseUrl + item.path + PlayerQuery(_cmsCongfigObj) + "&is_preload=0" + "&sdk=5.0");
        }
    }

    /// <summary>Opens a page for every current activity of type "activity2" with the window's options.</summary>
    public void ShowGameActivity2Window(InitCmsConfig.ShowGameActivity2ConfigObj configObj)
    {
        ArgumentNullException.ThrowIfNull(configObj);
        if (_initCmsConfig?.data is not { } items || _cmsCongfigObj is null) return;
        foreach (var item in items)
        {
            if (item.type != "activity2") continue;
            // The invariant culture keeps the values in the address independent of the player's
            // regional settings.
            Open(_cmsCongfigObj.activityBaseUrl + item.path + PlayerQuery(_cmsCongfigObj) + "&sdk=5.0" + "&bi_track_key=" + configObj.bi_track_key
                 + "&is_preload=0" + "&lord_level=0" + "&isUseDiamond=" + configObj.isUseDiamond.ToString(CultureInfo.InvariantCulture)
                 + "&diamond=" + configObj.diamond.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void sendMessageToSdk(string? method, string? parameters) => ZVCGameBrigeProxy.Instance?.sendMessageToCmsSdk(method, parameters);

    public void SetIapProductList(string? productList) => sendMessageToSdk("setAppStoreIapList", productList);

    public void setGoldCount(int goldCount, int diamond)
        => sendMessageToSdk("setGoldCount", ZVCJson.Serialize(new Dictionary<string, object?> { ["goldCount"] = goldCount, ["diamond"] = diamond }));

    private static void Open(string url) => ZVCGameBrigeProxy.Instance?.OpenInGameWebView(url);

    /// <summary>The player's values of every request and page, appended as they stand.</summary>
    internal static string PlayerQuery(InitCmsConfig.InitCmsConfigObject config)
    {
        var u = config.userInfo;
        // Null values join as empty text, so without userInfo the names stay and "&uid=" simply
        // has nothing after it. Callers append their own values with "&".
        return "?os=" + "&gameid=" + u?.gameId + "&king=" + u?.serverId + "&lang=" + u?.lang + "&uid=" + u?.gameUid + "&zvid=" + u?.zvid
               + "&platform=windows" + "&pkg_channel=" + u?.pkgChannel + "&game_token=" + u?.gameToken + "&city_level=" + u?.cityLevel;
    }

    /// <summary>The device object of the requests, URL-escaped: memory from the native side, the other two 0.</summary>
    private static string DeviceInfo()
    {
        var device = new Dictionary<string, object?>
        {
            ["device_total_memory"] = ZVCGameBrigeProxy.Instance?.GetRamMB(),
            ["device_avail_memory"] = 0,
            ["device_os"] = 0,
        };
        device["device_avail_memory"] = "windows";
        device["device_avail_memory"] = 0;
        // Escaping comes after serializing because the quotes and braces of the JSON would
        // otherwise stand raw in the query.
        return UrlEscaping.Escape(ZVCJson.Serialize(device), Encoding.UTF8);
    }

    private void OnReply(bool failed, string text, bool activity)
    {
        if (failed) return;
        try
        {
            // This pass only checks the shape and drops its result; the text is parsed again
            // below. The key is enough, so {"data": null} passes.
            if (ZVCJson.Deserialize(text) is not Dictionary<string, object?> map || !map.ContainsKey("data")) return;
        }
        catch (FormatException)
        {
            return;
        }
        try
        {
            if (activity)
            {
                var reply = InitCmsConfig.FromInitCallBackJsonString(text);
                // The list is stored before the callback runs, so the game may open a window from
                // inside the callback, and the list stays even if the callback throws.
                _initCmsConfig = reply;
                _initCallBack?.Invoke(reply);
            }
            else
            {
                _statusCallBack?.Invoke(InitCmsConfig.FromeStatusCallbackJsonString(text));
            }
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCCms] init cms return : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    private void OnMessage(string cmd, Dictionary<string, object?> message)
    {
        switch (cmd)
        {
            case "cms_fresh":
                FreshCms();
                break;
            // A message without "data" matches no case and is dropped. Otherwise the game gets the
            // value as JSON text.
            case "cms_callback" when message.TryGetValue("data", out var data):
                try
                {
                    _cmsCallBack?.Invoke(ZVCJson.Serialize(data));
                }
                catch (Exception ex)
                {
                    ZVCDebug.LogError("[ZVCCms] cms_callback return : " + ex.Message + "\n" + ex.StackTrace);
                }
                break;
        }
    }

    internal static void ResetForTests() => Instance = null;
}
