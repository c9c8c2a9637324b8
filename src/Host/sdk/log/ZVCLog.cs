/*
 * Keeps the state behind the tracked lines: app id, launch and session ids, user record, extension
 * map and RUM sampling decision. InitLogModule must come first, with an agent that has an app id,
 * because traceEvent refuses events until then. traceEvent takes the lock; TraceLocked then fills
 * two shared maps, checks and changes the launch or session state and passes the maps to the
 * builder for the event name. Platform login, logout, focus changes and payments go through
 * traceEvent too. A session opens only after passportUserLoggedIn, and losing focus or logging out
 * ends it.
 */
using System.Globalization;
using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The tracking log: each report becomes one compact JSON line with a tag, handed at once to the upload agent.
/// No queue, no batching, no retry; failures are one line to the SDK log gate and nothing is raised.
/// </summary>
/// <remarks>Main thread; <see cref="traceEvent"/> holds the log's lock while it builds and hands over a line.</remarks>
public sealed partial class ZVCLog
{
    public const string DATA_VERSION = "3.0";
    public const string LOG_SOURCE = "zvc_sdk";
    public const int LOOP_ID_MAX = 30;

    /// <summary>
    /// The event names steer the switch in TraceLocked, and a name it does not list is sent as a
    /// custom event. Changing a value changes both the branch taken and the "event" text of the
    /// line.
    /// </summary>
    public const string KPIEvent_Launch_Start = "launch_start";
    public const string KPIEvent_Launch_End = "launch_end";
    public const string KPIEvent_Session_Start = "session_start";
    public const string KPIEvent_Session_End = "session_end";
    public const string KPIEvent_Focus_In = "focus_in";
    public const string KPIEvent_Focus_Out = "focus_out";
    public const string KPIEvent_New_User = "new_user";
    public const string KPIEvent_Payment = "payment";
    public const string KPIEvent_Heart_Beat = "heart_beat";
    public const string RUM_ServiceMonitoring = "service_monitoring";
    public const string SDK_LOG = "sdk_log";
    public const string ACTION = "action";

    /// <summary>
    /// The stored flag is 1 for a device that is sampled out and 0 for one that sends, the reverse
    /// of what the key's name suggests.
    /// </summary>
    public const string TH_RUM_IS_SAMPLED = "th_rum_is_sampled";
    public const string TH_RUM_SAMPLE_RATE = "th_rum_sample_rate";

    private const string RumDataVersion = "1.0";

    private static volatile ZVCLog? instance;
    /// <summary>
    /// Held while the instance is made and while traceEvent builds a line from the shared maps.
    /// </summary>
    private static readonly object syslock = new();

    /// <summary>Makes the generator of a sampling draw; tests give a seeded one.</summary>
    internal static Func<Random> NewRandom = static () => new Random();

    /// <summary>
    /// Set once an app id is known and not taken back, so logging out does not stop the log.
    /// </summary>
    private bool isInit;
    /// <summary>
    /// Lets "session_start" through; true from passportUserLoggedIn until userLoggedOut.
    /// </summary>
    private bool isLoggedIn;
    private string? biAppTag;
    private string? launchId;
    private string? sessionId;
    private long sessionStartTs;
    private long sessionEndTs;
    private int kpiLoopId;
    private int customLoopId;
    internal ZVCBIUserData? biUserData;
    /// <summary>
    /// Extra properties for the lines built under the lock; they outlast a logout, since nothing in
    /// the log clears the map.
    /// </summary>
    private Dictionary<string, object?>? thBIExtendJobj;
    internal ILogAgent? logAgent;
    private float rumSampleRate = 1f;
    private bool isRumSampled = true;

    // Cleared and refilled for every line.
    private readonly Dictionary<string, object?> defaultJsonAttributes;
    private readonly Dictionary<string, object?> defaultJsonProperties;
    /// <summary>
    /// This map and the next are scratch space into which the merge methods turn the user and app
    /// records; they too are used only under the lock.
    /// </summary>
    private readonly Dictionary<string, object?> defaultUserDict;
    private readonly Dictionary<string, object?> defaultAppDataDict;

    private ZVCLog()
    {
        defaultJsonAttributes = new Dictionary<string, object?>(16);
        defaultJsonProperties = new Dictionary<string, object?>(64);
        defaultUserDict = new Dictionary<string, object?>(8);
        defaultAppDataDict = new Dictionary<string, object?>(40);
        // This agent has no address or app id. No line reaches it, because isInit stays false
        // until InitLogModule brings an agent with an app id.
        logAgent = new ZVCLogAgent();
    }

    public static ZVCLog GetInstance()
    {
        // The check outside the lock spares later calls the locking, and the one inside keeps two
        // threads that both saw null from making two logs. The field is volatile so that this
        // unlocked read sees a fully built object.
        if (instance is null)
        {
            lock (syslock)
            {
                instance ??= new ZVCLog();
            }
        }
        return instance;
    }

    public bool RumSampled => isRumSampled;

    /// <summary>The user record of the logged-in player; null while nobody is logged in.</summary>
    internal ZVCBIUserData? UserData => biUserData;

    /// <summary>Starts the log with the agent (a null one keeps the agent before) and sends "launch_start".</summary>
    public void InitLogModule(ZVCBaseLogAgent? logAgent, float rumSampleRate)
    {
        if (logAgent is not null)
        {
            this.logAgent = logAgent;
            biAppTag = logAgent.LogAppId;
        }
        try
        {
            var appData = ZVCCore.GetInstance().appData;
            // Gives the app record the same id as the lines. A core record made after this call
            // does not get the id from here.
            if (appData is not null) appData.app_id = biAppTag ?? "";
            if (biAppTag is not null) isInit = true;
            this.rumSampleRate = rumSampleRate;
            // isRumSampledOut works on the field, so the new rate has to be stored before this
            // call.
            isRumSampled = !isRumSampledOut();
            // Comes after isInit is set, or traceEvent would refuse it. On a second start with the
            // launch still open, TraceLocked drops the event.
            traceEvent(KPIEvent_Launch_Start, null, null);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] initWithDefaultConfig exception = " + ex.Message);
        }
    }

    /// <summary>Traces one event; both maps may be null, and force lets a RUM line through the sampling.</summary>
    public void traceEvent(string eventName, Dictionary<string, object?>? customJsonProperties, Dictionary<string, object?>? otherJsonMessage, bool force = false)
    {
        if (!isInit)
        {
            ZVCDebug.Log("[ZVCLog] ZVCLog not been init.");
            return;
        }
        // The maps and ids are shared, so one event must be finished before the next clears them.
        // The builders catch their own failures; the catch below takes what TraceLocked throws
        // outside them.
        lock (syslock)
        {
            try
            {
                TraceLocked(eventName, customJsonProperties, otherJsonMessage, force);
            }
            catch (Exception ex)
            {
                ZVCDebug.LogError("[ZVCLog] traceEvent exception = " + ex.Message);
            }
        }
    }

    private void TraceLocked(string eventName, Dictionary<string, object?>? custom, Dictionary<string, object?>? other, bool force)
    {
        var attributes = defaultJsonAttributes;
        attributes.Clear();
        attributes.Add("event", eventName);
        attributes.Add("data_version", DATA_VERSION);
        attributes.Add("log_source", LOG_SOURCE);
        attributes.Add("event_ts", ZVCUtils.getServerTimeStampNow());
        // Both ids are absent while no launch or session is open. The two start events rely on
        // that: they add their new id further down with Add, which would throw if the key were
        // already there.
        if (launchId is not null) attributes.Add("launch_id", launchId);
        if (sessionId is not null) attributes.Add("session_id", sessionId);
        if (biUserData is not null) attributes.Add("user_id", biUserData.user_id);
        if (biAppTag is not null) attributes.Add("app_id", biAppTag);

        var properties = defaultJsonProperties;
        properties.Clear();
        // The caller's entries go into the shared map, so the builders add and remove keys there
        // and leave the caller's map alone.
        if (custom is { Count: > 0 }) ZVCObjToDict.MergeDictionary(properties, custom);

        // Only the action and custom branches pass on the other map, as "detail"; the remaining
        // events ignore it.
        switch (eventName)
        {
            case KPIEvent_Launch_Start:
                if (launchId is not null)
                {
                    ZVCDebug.Log("[ZVCLog] trace launch_start: launch not end");
                    return;
                }
                launchId = "launch_" + ZVCUtils.getGuid() + ZVCUtils.getServerTimeStampNow().ToString(CultureInfo.InvariantCulture);
                var appData = ZVCCore.GetInstance().appData;
                // Set before the build, which merges the app record into the properties.
                if (appData is not null) appData.launch_id = launchId;
                attributes.Add("launch_id", launchId);
                buildKPIEventLog(attributes, properties, true, true);
                break;
            case KPIEvent_Launch_End:
                buildKPIEventLog(attributes, properties, true, true);
                // Cleared after the build, so the line still belongs to its launch and a new
                // "launch_start" is accepted. The builder catches its own exceptions, so this
                // happens even when the line failed.
                launchId = null;
                break;
            case KPIEvent_Session_Start:
                if (!isLoggedIn)
                {
                    ZVCDebug.Log("[ZVCLog] trace session_start: user not logged-in !!!");
                    return;
                }
                if (sessionId is not null)
                {
                    ZVCDebug.Log("[ZVCLog] trace session_start: session not end");
                    return;
                }
                sessionId = "session_" + ZVCUtils.getGuid() + ZVCUtils.getServerTimeStampNow().ToString(CultureInfo.InvariantCulture);
                // Kept for "session_end", which works out the session's length from it.
                sessionStartTs = ZVCUtils.getServerTimeStampNow();
                attributes.Add("session_id", sessionId);
                buildKPIEventLog(attributes, properties, true, true);
                break;
            case KPIEvent_Session_End:
                // Reached, for example, when a logout follows a loss of focus that already ended
                // the session; nothing is sent then.
                if (sessionId is null)
                {
                    ZVCDebug.Log("[ZVCLog] trace session_end: event get sessionId = null");
                    return;
                }
                sessionEndTs = ZVCUtils.getServerTimeStampNow();
                // The difference of two server stamps, sent as text: a start of 1000 and an end of
                // 4500 give "3500".
                properties.Add("session_length", (sessionEndTs - sessionStartTs).ToString(CultureInfo.InvariantCulture));
                buildKPIEventLog(attributes, properties, true, true);
                sessionId = null;
                break;
            case KPIEvent_Focus_In:
            case KPIEvent_Focus_Out:
                buildKPIEventLog(attributes, properties, false, true);
                break;
            case KPIEvent_New_User:
            case KPIEvent_Payment:
            case KPIEvent_Heart_Beat:
                buildKPIEventLog(attributes, properties, true, true);
                break;
            case RUM_ServiceMonitoring:
                buildRUMEventLog(attributes, properties, force);
                break;
            case SDK_LOG:
                buildSDKLogEvent(attributes, properties);
                break;
            case ACTION:
                buildActionEventLog(attributes, properties, other);
                break;
            default:
                buildCustomEventLog(attributes, properties, other);
                break;
        }
    }

    /// <summary>true traces "session_start" then "focus_in"; false "focus_out" then "session_end".</summary>
    public void applicationFocus(bool isFocus)
    {
        if (isFocus)
        {
            // The session comes first so that "focus_in" carries its id. If a session is already
            // open or nobody is logged in, "session_start" is dropped and "focus_in" still goes
            // out.
            traceEvent(KPIEvent_Session_Start, null, null);
            traceEvent(KPIEvent_Focus_In, null, null);
        }
        else
        {
            // Sent while the session is open, so that it carries the id that "session_end" then
            // clears.
            traceEvent(KPIEvent_Focus_Out, null, null);
            traceEvent(KPIEvent_Session_End, null, null);
        }
    }

    /// <summary>A platform user logged in: the user record is made (or its id replaced) and a session opens.</summary>
    public void passportUserLoggedIn(string? zvid, long zvidCreateTs)
    {
        if (biUserData is null)
        {
            // The game fields are not known yet, so the constructor sets them to "" or "0" until
            // gameServerUserLoggedIn fills them.
            biUserData = new ZVCBIUserData(zvid, zvidCreateTs, null, null, null, null, null, null);
        }
        else
        {
            ZVCDebug.LogWarning("[ZVCLog] user has logged in !!!");
            // Only the platform id and its creation time are replaced; the game fields stay as
            // they were.
            biUserData.user_id = zvid;
            biUserData.zvid_create_ts = zvidCreateTs;
        }
        // Must be set before the trace, since "session_start" is refused without it. If a session
        // is still open, the event is dropped and that session goes on.
        isLoggedIn = true;
        traceEvent(KPIEvent_Session_Start, null, null);
    }

    /// <summary>The game user is known; refused before a platform login. No line is sent.</summary>
    public void gameServerUserLoggedIn(string? gameUserId, string? gameUidCreateTs, string? gameServerId, string? level, string? vipLevel,
        string? language, Dictionary<string, object?>? customJsonProperties = null)
    {
        if (biUserData is null)
        {
            ZVCDebug.LogWarning("[ZVCLog] passport user has not logged in !!!");
            return;
        }
        // Runs of digits pass and anything else becomes "0": "42" stays "42", while null, "-1" and
        // "12.5" give "0".
        biUserData.game_uid = FormatData.checkIsNumberic(gameUserId);
        biUserData.game_uid_create_ts = FormatData.checkIsNumberic(gameUidCreateTs);
        biUserData.level = FormatData.checkIsNumberic(level);
        biUserData.vip_level = FormatData.checkIsNumberic(vipLevel);
        biUserData.gameserver_id = gameServerId;
        biUserData.lang = language;
    }

    public void userLoggedOut()
    {
        ZVCDebug.Log("[ZVCLog] onUserLoggedOut");
        // Has to come before the record is dropped, so that the session's last line still carries
        // the user.
        traceEvent(KPIEvent_Session_End, null, null);
        biUserData = null;
        isLoggedIn = false;
    }

    public void paymentSuccess(string? iapProductName, string? iapProductId, string? price, string? transactionId, string? currency, string? paymentProcessor)
        => traceEvent(KPIEvent_Payment, buildPaymentJsonProperties(iapProductName, iapProductId, price, transactionId, currency, paymentProcessor), null);

    /// <summary>
    /// The arguments go in as given, the price as text, and a null stays as a null value under its
    /// key.
    /// </summary>
    public Dictionary<string, object?> buildPaymentJsonProperties(string? iapProductName, string? iapProductId, string? price,
        string? transactionId, string? currency, string? paymentProcessor) => new()
    {
        ["iap_product_name"] = iapProductName,
        ["iap_product_id"] = iapProductId,
        ["price"] = price,
        ["transaction_id"] = transactionId,
        ["currency"] = currency,
        ["payment_processor"] = paymentProcessor,
    };

    /// <summary>Adds or replaces one extension property, which keeps its place; an empty key or value changes nothing.</summary>
    public void setBIExtendJobj(string? extKey, string? extValue)
    {
        try
        {
            thBIExtendJobj ??= new Dictionary<string, object?>();
            if (string.IsNullOrEmpty(extKey) || string.IsNullOrEmpty(extValue)) return;
            // Add takes the slot that Remove has just freed, which is how a replaced key keeps its
            // position. An existing key must be removed first, because Add throws on a duplicate.
            thBIExtendJobj.Remove(extKey);
            thBIExtendJobj.Add(extKey, extValue);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCLog] setBIExtendJobj: exception = " + ex.Message);
        }
    }

    /// <summary>
    /// Null before "launch_start" and again after "launch_end".
    /// </summary>
    public string? getBILaunchId() => launchId;

    /// <summary>
    /// Null while no session is open, for example between losing focus and regaining it.
    /// </summary>
    public string? getBISessionId() => sessionId;

    /// <summary>The log's identity as a new map, which later lines leave alone.</summary>
    public Dictionary<string, object?> getBILogInfo()
    {
        var info = new Dictionary<string, object?>
        {
            ["data_version"] = DATA_VERSION,
            ["log_source"] = LOG_SOURCE,
        };
        if (launchId is not null) info.Add("launch_id", launchId);
        if (sessionId is not null) info.Add("session_id", sessionId);
        if (biUserData is not null) info.Add("zvid", biUserData.user_id);
        if (biAppTag is not null) info.Add("app_id", biAppTag);
        var properties = new Dictionary<string, object?>();
        var appData = ZVCCore.GetInstance().appData;
        if (appData is not null)
        {
            ZVCObjToDict.ToDictionary(appData, properties);
            // Launch and app id belong to the top level of the result, so the app record's copies
            // are taken out.
            properties.Remove("launch_id");
            properties.Remove("app_id");
        }
        if (biUserData is not null)
        {
            properties.Add("game_uid", biUserData.game_uid);
            properties.Add("gameserver_id", biUserData.gameserver_id);
        }
        info.Add("properties", properties);
        return info;
    }

    /// <summary>
    /// The sampling decision, kept per device in player preferences: taken again only when the rate changed; a rate
    /// between 0 and 1 draws from a newly seeded generator.
    /// </summary>
    public bool isRumSampledOut()
    {
        // The defaults stand for a device with no stored decision: flag 1 and rate 0 mean sampled
        // out. A first start with rate 0 therefore returns true without writing anything.
        var storedFlag = PlayerPrefs.GetInt(TH_RUM_IS_SAMPLED, 1);
        var storedRate = PlayerPrefs.GetFloat(TH_RUM_SAMPLE_RATE, 0f);
        // An unchanged rate keeps the earlier draw, so a device does not switch sides from one
        // start to the next.
        if (storedRate == rumSampleRate) return storedFlag != 0;
        PlayerPrefs.SetFloat(TH_RUM_SAMPLE_RATE, rumSampleRate);
        bool sampledOut;
        if (rumSampleRate <= 0f) sampledOut = true;
        else if (rumSampleRate >= 1f) sampledOut = false;
        else
        {
            var r = NewRandom().Next(0, 10000);
            // r runs from 0 to 9999. At a rate of 0.25 the left side is 2500, so r = 2499 (2500 <
            // 2500 is false) sends and r = 2500 is sampled out: 2500 of the 10000 draws send. A
            // rate of 0.00005 gives 0.5, which is below even the smallest r + 1, so the device is
            // always out.
            sampledOut = rumSampleRate * 10000f < r + 1;
        }
        PlayerPrefs.SetInt(TH_RUM_IS_SAMPLED, sampledOut ? 1 : 0);
        return sampledOut;
    }

    /// <summary>Digits after the point in the float's shortest text.</summary>
    public int calculateDigitsAfterFloatingPoint(float value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        var e = text.IndexOfAny(['E', 'e']);
        var mantissa = e < 0 ? text : text[..e];
        // Small and large floats come out in exponent form, such as "1.5E-05", so the exponent is
        // read apart from the mantissa; the sign must be allowed for "-05" and "+10".
        var exponent = e < 0 ? 0 : int.Parse(text.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var point = mantissa.IndexOf('.');
        var digits = point < 0 ? 0 : mantissa.Length - point - 1;
        // A negative exponent adds digits and a positive one takes them away: "1.5E-05" has 1
        // digit and exponent -5, giving 6, as in 0.000015. "1.5E+10" would give -9, which is
        // raised to 0.
        return Math.Max(0, digits - exponent);
    }

    internal static void ResetForTests()
    {
        // The next GetInstance makes a new log with no user, ids or counters carried over. The
        // sampling decision in the player preferences is not touched.
        lock (syslock) instance = null;
        NewRandom = static () => new Random();
    }
}
