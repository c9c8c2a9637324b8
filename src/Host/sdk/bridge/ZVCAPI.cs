/*
 * Static entry to the channel API: a caller uses a typed method, or passes a module name, a
 * function name and JSON text to the by-name methods, which pick a typed method by matching the
 * pair. Each typed method forwards to the channel held by ZVCChannel.Inst, so no state lives here.
 * Init stores the channel type and starts the channel; nothing here checks that it ran before the
 * other calls.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>The channel API: calls of a module, a function and JSON parameters, routed to the channel in use.</summary>
public static class ZVCAPI
{
    public const string BUILD_NO = "1.0.1.1000";

    /// <summary>
    /// Looked up again on every call, so a channel swapped in through UseChannel serves the very
    /// next call. The first lookup creates the channel.
    /// </summary>
    private static IZVC Channel => ZVCChannel.Inst.GetChannel();

    public static void Init(ZVCCore.ZVCChannelType channelType, Action<string>? callback)
    {
        // Stored before the channel is fetched. GetChannel does not consult the type, so the value
        // passed does not change which channel receives Init.
        ZVCChannel.Inst.ChannelType = channelType;
        Channel.Init(callback);
    }

    public static void Init(ZVCCore.ZVCChannelType channelType, string parameters, Action<string>? callback)
    {
        ZVCChannel.Inst.ChannelType = channelType;
        Channel.Init(parameters, callback);
    }

    public static void Login(string parameters = "") => Channel.Login(parameters);
    public static void Logout() => Channel.Logout();
    public static void CreateRole(string parameters = "") => Channel.CreateRole(parameters);
    public static void GetProductsInfo() => Channel.GetProductsInfo();
    public static void Pay(string p) => Channel.Pay(p);
    public static void OpenFAQ(string p) => Channel.OpenFAQ(p);
    public static void EnterGame(string p) => Channel.EnterGame(p);
    public static void Track(string p) => Channel.Track(p);
    public static void OpenPrivacy(string p) => Channel.OpenPrivacy(p);
    public static void SubscribeMessage(string p) => Channel.SubscribeMessage(p);
    public static void OpenNotice(string p) => Channel.OpenNotice(p);
    public static void InitCrash(string p) => Channel.InitCrash(p);
    public static void RecordException(string p) => Channel.RecordException(p);
    public static void SetCrashKeyValue(string p) => Channel.SetCrashKeyValue(p);
    public static string GetDeviceValue(string p) => Channel.GetDeviceValue(p);
    public static string GetTackingInfo() => Channel.GetTackingInfo();

    /// <summary>Routes by the exact pair of names; a pair not listed does nothing.</summary>
    public static void Call(string module, string func, string parameters)
    {
        // Matching is exact and case-sensitive: ("platform", "Login") matches nothing and returns
        // silently. Both names count, since "open" reaches OpenPrivacy under "privacy" but
        // OpenNotice under "notice".
        switch (module, func)
        {
            case ("platform", "login"): Login(parameters); break;
            // The parameters are dropped here, as for getProductsInfo, because the channel method
            // takes none.
            case ("platform", "logout"): Logout(); break;
            case ("platform", "getProductsInfo"): GetProductsInfo(); break;
            case ("platform", "pay"): Pay(parameters); break;
            case ("platform", "openHelpCenter"): OpenFAQ(parameters); break;
            case ("platform", "enterGame"): EnterGame(parameters); break;
            case ("platform", "createRole"): CreateRole(parameters); break;
            case ("tracking", "track"): Track(parameters); break;
            case ("privacy", "open"): OpenPrivacy(parameters); break;
            case ("push", "subscribeRemoteTopics"): SubscribeMessage(parameters); break;
            case ("notice", "open"): OpenNotice(parameters); break;
            case ("crash", "init"): InitCrash(parameters); break;
            case ("crash", "recordException"): RecordException(parameters); break;
            case ("crash", "setCustomKey"): SetCrashKeyValue(parameters); break;
        }
    }

    /// <summary>Device values and the tracking info; the empty text for any other pair.</summary>
    public static string CallString(string module, string func, string parameters) => (module, func) switch
    {
        ("tools", "getDeviceId") => GetDeviceValue("{\"key\":\"device_id\"}"),
        ("tools", "getZvDeviceId") => GetDeviceValue("{\"key\":\"zv_device_id\"}"),
        ("tools", "getDeviceInfo") => GetDeviceValue(parameters),
        ("tracking", "getTrackingInfo") => GetTackingInfo(),
        _ => "",
    };

    /// <summary>
    /// Answers true for any names without asking the channel, so true does not show that the pair
    /// exists.
    /// </summary>
    public static bool CallBool(string module, string func, string parameters) => true;

    /// <summary>
    /// Answers 0 without asking the channel; 0 equals none of the ZVCCode values.
    /// </summary>
    public static int CallInt(string module, string func, string parameters) => 0;
}
