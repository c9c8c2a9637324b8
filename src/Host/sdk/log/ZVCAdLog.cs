using System.Globalization;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The advertising-attribution log: one record filled from the core's app record and the attribution host,
/// stamped and sent whole ("attribution") on each event through an agent of the tracking log's kind.
/// </summary>
public sealed class ZVCAdLog
{
    public const string Event_Open = "open";
    public const string Event_Login = "login";

    private static volatile ZVCAdLog? instance;
    private static readonly object syslock = new();

    private ILogAgent? logAgent;
    private bool isInit;
    private string? biAppTag;
    private ZVCAdData? adData;
    private ZVCAdImpl? adImpl;

    private ZVCAdLog() { }

    public static ZVCAdLog GetInstance()
    {
        if (instance is null)
        {
            lock (syslock)
            {
                instance ??= new ZVCAdLog();
            }
        }
        return instance;
    }

    internal ZVCAdData? AdData => adData;

    /// <summary>The attribution host; the default one when none is set before the start.</summary>
    internal ZVCAdImpl? AdImpl
    {
        get => adImpl;
        set => adImpl = value;
    }

    public void InitLogModule(ZVCBaseLogAgent? logAgent, ZVCCore.ZVCChannelType channel, string? appId)
    {
        try
        {
            ZVCDebug.Log("[ZVCAdLog] InitLogModule channel = " + channel);
            if (logAgent is not null)
            {
                this.logAgent = logAgent;
                biAppTag = logAgent.LogAppId;
            }
            if (biAppTag is not null) isInit = true;
            InitAdData(channel, appId);
            ZVCDebug.Log("[ZVCAdLog] InitLogModule end.");
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCAdLog] InitLogModule exception = " + ex.Message);
        }
    }

    /// <summary>Fills the record; without a core record it logs an error and fails at the first read of it.</summary>
    public void InitAdData(ZVCCore.ZVCChannelType channel, string? appId)
    {
        adImpl ??= new ZVCAdImplDefault();
        adData ??= new ZVCAdData();
        var app = ZVCCore.GetInstance().appData;
        if (app is null) ZVCDebug.LogError("[ZVCAdLog] InitLogModule -ZVCCore.InitCoreModule must been called first.");
        adData.sdk_type = adImpl.getAdType();
        adData.app_id = appId;
        adData.package_channel = Required(app).pkg_channel;
        adData.os = app!.os;
        adData.os_version = app.os_version;
        // The attribution record's device type is the app record's model code, and its model the device type.
        adData.device_type = app.device_model_code;
        adData.device_model = app.device_type;
        adData.wx_language = app.device_lang;
        adData.wx_version = adImpl.getAdVersion();
        adData.sdk_version = app.sdk_version;
        adData.app_version = app.app_version;
        adData.ip = app.client_ip;
        adData.user_agent = adImpl.getUserAgent();
        adData.union_id = "";
        adData.host_app_id = adImpl.getHostId();
        adData.extra_info = "";
        adData.event_ts = ZVCUtils.getServerTimeStampNow().ToString(CultureInfo.InvariantCulture);
        adData.launch_options = adImpl.getExtraOpntions();
        RefreshUser();
    }

    /// <summary>Stamps the record with the event and sends it; refused before the start.</summary>
    public void traceEvent(string eventName, bool force = false)
    {
        if (!isInit)
        {
            ZVCDebug.Log("[ZVCAdLog] ZVCAdLog not been init.");
            return;
        }
        lock (syslock)
        {
            try
            {
                var record = adData ?? throw new InvalidOperationException("the attribution record is not filled");
                RefreshUser();
                record.event_name = eventName;
                record.open_id = Required(ZVCCore.GetInstance().appData).zv_device_id;
                record.event_ts = ZVCUtils.getServerTimeStampNow().ToString(CultureInfo.InvariantCulture);
                var line = record.toJsonString();
                ZVCDebug.Log("[ZVCAdLog] traceEvent jsonPropertiesString: " + line);
                logAgent?.logTrace("attribution", 1, line);
            }
            catch (Exception ex)
            {
                ZVCDebug.Log("[ZVCAdLog] traceEvent Exception: " + ex.Message);
            }
        }
    }

    /// <summary>Sets "union_id", "open_id", "user_id" or "uid" to a non-empty value; anything else changes nothing.</summary>
    public void setKeyValue(string? key, string? value)
    {
        if (!isInit)
        {
            ZVCDebug.Log("[ZVCAdLog] ZVCAdLog not been init.");
            return;
        }
        if (string.IsNullOrEmpty(value) || adData is null) return;
        switch (key)
        {
            case "union_id": adData.union_id = value; break;
            case "open_id": adData.open_id = value; break;
            case "user_id": adData.user_id = value; break;
            case "uid": adData.uid = value; break;
        }
    }

    private void RefreshUser()
    {
        var user = ZVCLog.GetInstance().UserData;
        if (user is null || adData is null) return;
        adData.user_id = user.user_id;
        adData.uid = user.game_uid;
    }

    private static ZVCAppData Required(ZVCAppData? app) => app ?? throw new InvalidOperationException("the core has no app record");

    internal static void ResetForTests()
    {
        lock (syslock) instance = null;
    }
}
