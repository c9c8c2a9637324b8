/*
 * Turns account messages from the native side into a ZVCUser and one callback for the game. Waking
 * registers OnMessage with the bridge proxy; the login and bind calls only send requests through
 * it, and results come in as messages. OnMessage picks the event kind from the command, then
 * Report parses the user, stores it and calls back, in that order, so the callback already sees
 * the new user. One bad needed field rejects the whole record, and the previous user stays.
 */
using System.Globalization;
using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The account module: asks the native side for the account, keeps the user it reports and tells the game
/// through one callback.
/// </summary>
/// <remarks>Main thread only. Needs the bridge proxy to exist when it wakes.</remarks>
public sealed class ZVCAccount : Component
{
    public enum ZVCAccountEvent
    {
        Login = 3,
        Bind = 4,
        Unbind = 5,
        Switch = 6,
        Delete = 7,
        Refresh = 8,
        Add = 10,
        Select = 11,
    }

    public static ZVCAccount? Instance { get; private set; }

    private ZVCUser? _currentUser;
    internal Action<ZVCAccountEvent, ZVCUser>? _updateAccountInfoCallBack;

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        var proxy = ZVCGameBrigeProxy.Instance;
        // Without a proxy, or when InitPlatform returns false, no listener is added and messages
        // do not reach this component, though Instance is set.
        if (proxy is not null && proxy.InitPlatform()) proxy.AddListener(OnMessage);
    }

    protected override void OnDestroy()
    {
        // An older instance destroyed after a newer one woke must not clear the newer one's
        // registration.
        if (Instance == this) Instance = null;
    }

    public ZVCUser? GetCurrentLoginUser() => _currentUser;

    public void SetPCUpdateAccountCallBack(Action<ZVCAccountEvent, ZVCUser>? callback) => _updateAccountInfoCallBack = callback;

    public void ZVCLogin()
    {
        ZVCDebug.Log("[ZVCAccount] HandlePCLoginProcess");
        ZVCGameBrigeProxy.Instance?.AskAccountInfo();
    }

    public void ZVCShowBindAccount()
    {
        ZVCDebug.Log("[ZVCAccount] ZVCShowBindAccount");
        ZVCGameBrigeProxy.Instance?.ShowBindWindow();
    }

    private void OnMessage(string cmd, Dictionary<string, object?> message)
    {
        if (!message.TryGetValue("data", out var data)) return;
        ZVCAccountEvent kind;
        switch (cmd)
        {
            case "ask_account_info": kind = ZVCAccountEvent.Login; break;
            case "update_account_info": kind = ZVCAccountEvent.Refresh; break;
            case "account_bind": kind = ZVCAccountEvent.Bind; break;
            case "account_unbind": kind = ZVCAccountEvent.Unbind; break;
            default: return;
        }
        // Dropped silently when the key is absent; a "user_info" that is present but null goes on
        // and fails in Report.
        if (data is not Dictionary<string, object?> dataMap || !dataMap.TryGetValue("user_info", out var userInfo)) return;
        if (kind != ZVCAccountEvent.Login)
        {
            // A bad record here goes on to the proxy, which logs it.
            Report(kind, userInfo);
            return;
        }
        // Report also runs the game's callback, so an exception thrown there is logged here as
        // well, after the user has been stored.
        try
        {
            Report(kind, userInfo);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCAccount] ask_account_info return : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    private void Report(ZVCAccountEvent kind, object? userInfo)
    {
        // TextOf lets both forms through: a string is parsed as JSON, and an already parsed map is
        // serialized and parsed again.
        var parsed = ZVCJson.Deserialize(TextOf(userInfo) ?? throw new FormatException("\"user_info\" is null")) as Dictionary<string, object?>;
        var user = ParseZVXPCUserWithResponse(parsed ?? throw new FormatException("\"user_info\" is not a JSON object"));
        _currentUser = user;
        _updateAccountInfoCallBack?.Invoke(kind, user);
    }

    /// <summary>The user of a parsed "user_info": {"data": {user fields}}; a needed field missing or unreadable fails it.</summary>
    /// <exception cref="FormatException">A needed field is missing, null or does not read.</exception>
    public static ZVCUser ParseZVXPCUserWithResponse(Dictionary<string, object?> responseDict)
    {
        if (!responseDict.TryGetValue("data", out var data)) throw new FormatException("\"data\" is missing");
        var map = data as Dictionary<string, object?>;
        // The needed "zvid" is read first: a "data" that is no object leaves map null and fails
        // there, which the map! uses below rely on.
        var user = new ZVCUser
        {
            ZvID = Needed(map, "zvid"),
        };
        // An absent key keeps the default of ZVCUser, while a key with a null value assigns null.
        if (Optional(map!, "username", out var name)) user.UserName = name;
        if (Optional(map!, "account_type", out var type)) user.UserType = type;
        user.SessionKey = Needed(map, "sessionKey");
        // A whole number reads as it stands; any other value by its text.
        var created = NeededValue(map, "createTimeMs");
        // Text may hold only digits and a leading sign: "-5" and "1200" read, "1,200" and "12.5"
        // throw.
        user.UserIdCreateTs = created is long whole ? whole
            : long.TryParse(TextOf(created), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ts)
                ? ts : throw new FormatException("\"createTimeMs\" is not a whole number");
        user.IsNewUser = bool.TryParse(Needed(map, "isNew"), out var isNew) ? isNew : throw new FormatException("\"isNew\" is not true or false");
        if (Optional(map!, "accountId", out var accountId)) user.UserGroupId = accountId;
        if (Optional(map!, "sns_platform", out var sns)) user.UserSnsPlatfrom = sns;

        // The key has to exist, but a value that is no list, null included, counts as no bindings.
        if (!map!.TryGetValue("bindInfos", out var bindInfos)) throw new FormatException("\"bindInfos\" is missing");
        if (bindInfos is List<object?> entries)
        {
            foreach (var entry in entries)
            {
                var binding = entry as Dictionary<string, object?> ?? throw new FormatException("a binding entry is not an object");
                var typeValue = NeededValue(binding, "bindType");
                // The range check keeps a large number from being cut to an int: 3000000000 goes
                // to the text branch, does not parse and throws.
                var bindType = typeValue is long number and >= int.MinValue and <= int.MaxValue ? (int)number
                    : int.TryParse(TextOf(typeValue), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t)
                        ? t : throw new FormatException("\"bindType\" is not a whole number");
                var info = binding.TryGetValue("bindInfo", out var i) ? i as Dictionary<string, object?> : null;
                // Needed runs first and rejects a null info before OptionalOrEmpty uses it. The
                // type is looked at only afterwards, so an entry of unknown type without an "id"
                // still fails the record.
                var social = new ZVCUserSocialData(Needed(info, "id"), OptionalOrEmpty(info!, "name"), OptionalOrEmpty(info!, "email"));
                // A later entry of the same type replaces the earlier one.
                switch (bindType)
                {
                    case 2: user.FacebookSocialData = social; break;
                    case 3: user.VKSocialData = social; break;
                    case 5: user.GoogleSocialData = social; break;
                    case 7: user.ZolvaneIdSocialData = social; break;
                    default: ZVCDebug.Log("[ZVCAccount] ParseTHUserWithResponse unknow account type !!!"); break;
                }
            }
        }
        return user;
    }

    /// <summary>
    /// bool has its own case because it is not IFormattable and would otherwise be serialized as
    /// JSON. Numbers are formatted with the invariant culture, so 1.5 does not become "1,5" on some
    /// systems.
    /// </summary>
    private static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => ZVCJson.Serialize(value),
    };

    private static string Needed(Dictionary<string, object?>? map, string key) => TextOf(NeededValue(map, key))!;

    private static object NeededValue(Dictionary<string, object?>? map, string key)
    {
        if (map is null) throw new FormatException($"no map holds \"{key}\"");
        if (!map.TryGetValue(key, out var value)) throw new FormatException($"\"{key}\" is missing");
        return value ?? throw new FormatException($"\"{key}\" is null");
    }

    /// <summary>
    /// True means only that the key exists; text is still null when its value is null.
    /// </summary>
    private static bool Optional(Dictionary<string, object?> map, string key, out string? text)
    {
        text = null;
        if (!map.TryGetValue(key, out var value)) return false;
        text = TextOf(value);
        return true;
    }

    private static string OptionalOrEmpty(Dictionary<string, object?> map, string key) => Optional(map, key, out var text) ? text ?? "" : "";

    internal static void ResetForTests() => Instance = null;
}
