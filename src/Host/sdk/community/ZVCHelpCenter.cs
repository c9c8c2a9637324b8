/*
 * Builds the addresses of the ticket and FAQ pages and opens them through the native proxy, and
 * posts a signed query for unread notices. Player and game values come from the account module and
 * the SDK data provider, device values from the proxy, all read at each call. GetUnreadMessage
 * stores the caller's callback and sends the request, and OnUnreadReply later turns the reply's
 * code into a yes or no for it. The page methods wait for no reply and need no earlier call here.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Networking;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The help-centre module: opens the ticket and FAQ pages in the player's browser and asks, with a signed request,
/// whether the player has unread notices.
/// </summary>
/// <remarks>
/// Main thread only. The ticket secret enters only the signature. The player's name is percent-encoded in the
/// ticket page so it cannot add query values.
/// </remarks>
public sealed class ZVCHelpCenter : Component
{
    public static ZVCHelpCenter? Instance { get; private set; }

    /// <summary>
    /// There is one slot for all requests: a second GetUnreadMessage before the first reply
    /// replaces the callback, and both replies then go to the later one.
    /// </summary>
    private Action<bool, string>? _unreadCallback;
    private Action<bool, string>? actionInitBack;

    protected override void OnWake()
    {
        // The object would otherwise go with its scene, and a reply arriving after a scene load
        // would find its callback's owner destroyed.
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        actionInitBack = OnUnreadReply;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this component's, so a newer instance remains
        // reachable.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Looked up at each use, so a proxy created after this component is found too. While there is
    /// none, device values join as empty text and no page opens.
    /// </summary>
    private static ZVCGameBrigeProxy? Proxy => ZVCGameBrigeProxy.Instance;

    private static ZVCUser? User => ZVCAccount.Instance?.GetCurrentLoginUser();

    /// <summary>The scene sent: negative scenes count as 1.</summary>
    private static int Scene(int iScene) => iScene < 0 ? 1 : iScene;

    /// <summary>The local wall clock in whole milliseconds since 1970 as if it were UTC.</summary>
    internal static long TimeStamp() => (long)(DateTime.SpecifyKind(Time.Now, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalMilliseconds;

    public void OpenTicket(int iScene)
    {
        var user = User;
        // Repeats the two player ids as a JSON object for "json_data". Without a user the zvid in
        // it is null.
        var json = ZVCJson.Serialize(new Dictionary<string, object?> { ["zvid"] = user?.ZvID, ["uid"] = ZVCSDKDataProvider.GetGameUid() });
        var name = ZVCCommunity.EscapedName(user);
        var channel = ZVCSDKDataProvider.GetPkgChannel();
        // The uid is sent as both "uid" and "role_id", the name as "name" and "role_name", and the
        // channel under three names, so a change to one of these values must reach each of its
        // copies. A scene of -1 goes out as 1, while 0 stays 0.
        var url = ZVCSDKDataProvider.GetTicketsBaseUrl() + "/pc" + "/tickets" + "?os=" + "&sid=" + ZVCSDKDataProvider.GetServerId()
                  + "&uid=" + ZVCSDKDataProvider.GetGameUid() + "&zvid=" + user?.ZvID + "&lang=" + ZVCSDKDataProvider.GetCurrentLang()
                  + "&gameid=" + ZVCSDKDataProvider.GetGameId() + "&channel=" + channel + "&subchannel=" + channel + "&pkgChannel=" + channel
                  + "&game_token=" + ZVCSDKDataProvider.GetGameToken() + "&sdk_version=" + "2.0" + "&name=" + name
                  + "&avatar=" + ZVCSDKDataProvider.GetUserAvatar() + "&portrait=" + ZVCSDKDataProvider.GetPortrait()
                  + "&server_time=" + ZVCSDKDataProvider.GetServerOpenTime() + "&city_lv=" + ZVCSDKDataProvider.GetCityLevel()
                  + "&lord_lv=" + ZVCSDKDataProvider.GetLordLevel() + "&vip_lv=" + ZVCSDKDataProvider.GetVipLevel() + "&vertical_plate=" + 1
                  + "&os_version=" + Proxy?.GetOsVersion() + "&device_type=windows" + "&ram_mb=" + Proxy?.GetRamMB()
                  + "&country_code=" + Proxy?.GetCountryCode() + "&device_id=" + Proxy?.GetDeviceID() + "&track_key=" + ZVCSDKDataProvider.GetBiTrackKey()
                  + "&role_id=" + ZVCSDKDataProvider.GetGameUid() + "&role_name=" + name + "&scene=" + Scene(iScene).ToString(CultureInfo.InvariantCulture)
                  + "&json_data=" + UrlEscaping.Escape(json, Encoding.ASCII);
        Proxy?.OpenUrl(url);
    }

    public void OpenFaq(bool bisRedirect, string? position)
    {
        var user = User;
        // Without a user this is the only entry, and the position argument is then not sent.
        var json = new Dictionary<string, object?> { ["autoUnMatch"] = 1 };
        if (user is not null)
        {
            json["country_code"] = Proxy?.GetCountryCode();
            json["zvid"] = user.ZvID;
            json["position"] = position;
            json["total_pay"] = ZVCSDKDataProvider.GetUserTotalPay();
            json["uid"] = ZVCSDKDataProvider.GetGameUid();
        }
        // Unlike the ticket page, the scene is fixed here and the caller cannot choose it. The
        // JSON is escaped last, so its quotes and any "&" inside a value stay within "json_data".
        var url = ZVCSDKDataProvider.GetFaqBaseUrl() + "/pc" + "?" + "gameid=" + ZVCSDKDataProvider.GetGameId() + "&sid=" + ZVCSDKDataProvider.GetServerId()
                  + "&game_token=" + ZVCSDKDataProvider.GetGameToken() + "&channel=" + ZVCSDKDataProvider.GetPkgChannel()
                  + "&lang=" + ZVCSDKDataProvider.GetCurrentLang() + "&name=" + UrlEscaping.Escape(user?.UserName, Encoding.ASCII)
                  + "&avatar=" + ZVCSDKDataProvider.GetUserAvatar() + "&portrait=" + ZVCSDKDataProvider.GetPortrait()
                  + "&is_redirect=" + (bisRedirect ? 1 : 0) + "&server_time=" + ZVCSDKDataProvider.GetServerOpenTime() + "&os=windows" + "&scene=3"
                  + "&sdk_version=" + "2.0" + "&track_key=" + ZVCSDKDataProvider.GetBiTrackKey() + "&device_type=windows"
                  + "&os_version=" + Proxy?.GetOsVersion() + "&app_version=" + ZVCSDKDataProvider.GetAppVersion() + "&ram_mb=" + Proxy?.GetDeviceInfo("ram_MB")
                  + "&country_code=" + Proxy?.GetCountryCode() + "&json_data=" + UrlEscaping.Escape(ZVCJson.Serialize(json), Encoding.ASCII)
                  + "&ts=" + TimeStamp().ToString(CultureInfo.InvariantCulture);
        Proxy?.OpenUrl(url);
    }

    /// <summary>
    /// Stores the callback and posts the signed unread-notice request. The zvid, game id and game uid must be whole
    /// numbers (a missing one reads 0).
    /// </summary>
    /// <exception cref="FormatException">The zvid, game id or game uid is empty or not a whole number; nothing is sent.</exception>
    public void GetUnreadMessage(int iScene, Action<bool, string>? unreadCallback)
    {
        // Stored before the numbers are checked, so a call that ends in a FormatException has
        // already replaced the earlier callback.
        _unreadCallback = unreadCallback;
        var scene = Scene(iScene);
        // Without a user the zvid is null and reads 0, so the request is still sent. These three
        // checks come before signing, so a bad number stops the call early.
        var zvid = Whole(User?.ZvID, "zvid");
        var gameId = Whole(ZVCSDKDataProvider.GetGameId(), "game id");
        var uid = Whole(ZVCSDKDataProvider.GetGameUid(), "game uid");
        var appId = ZVCSDKDataProvider.GetTicketsAppId();
        var deviceId = Proxy?.GetDeviceID();
        // Read once into a local because the signed text and the body must carry the same time; a
        // second reading could differ by a millisecond.
        var ts = TimeStamp();
        // The signature covers this exact text, so names, order and separators all count. With
        // scene -1 the part reads "scene=1", the same corrected value that the body carries.
        var signed = "appId=" + appId + "&" + "device_id=" + deviceId + "&" + "zvid=" + zvid.ToString(CultureInfo.InvariantCulture)
                     + "&" + "gameId=" + gameId.ToString(CultureInfo.InvariantCulture) + "&" + "scene=" + scene.ToString(CultureInfo.InvariantCulture)
                     + "&" + "ts=" + ts.ToString(CultureInfo.InvariantCulture) + "&" + "uid=" + uid.ToString(CultureInfo.InvariantCulture);
        // The signature travels as "auth" beside the values it covers; the secret is only its key
        // and is not an entry itself.
        var body = ZVCJson.Serialize(new Dictionary<string, object?>
        {
            ["appId"] = appId,
            ["device_id"] = deviceId,
            ["zvid"] = zvid,
            ["gameId"] = gameId,
            ["scene"] = scene,
            ["ts"] = ts,
            ["auth"] = HmacSHA256(signed, ZVCSDKDataProvider.GetTicketsSecretKey()),
            ["uid"] = uid,
        });
        ZVCHttpRequest.Instance.Post(ZVCSDKDataProvider.GetTicketsBaseUrl() + "/api/v2/notice", body, actionInitBack);
    }

    private static long Whole(string? text, string what)
    {
        // Only null counts as missing. An empty text throws, and so do " 12", "1,000" and
        // 9223372036854775808, which is one above the long range; "-5" is accepted.
        if (text is null) return 0;
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value : throw new FormatException($"the {what} is not a whole number");
    }

    private void OnUnreadReply(bool failed, string text)
    {
        if (failed) return;
        Dictionary<string, object?> map;
        try
        {
            // The "data" key must be present although its value is not read here; the callback
            // receives the whole reply text and can take it from there.
            if (ZVCJson.Deserialize(text) is not Dictionary<string, object?> parsed || !parsed.ContainsKey("data")) return;
            map = parsed;
        }
        catch (FormatException)
        {
            return;
        }
        try
        {
            // A code sent as the text "0" is not a whole number here: it throws, is logged below,
            // and the callback is not called.
            var code = map.TryGetValue("code", out var c) && c is long l ? l : throw new FormatException("\"code\" is missing or not a whole number");
            // True means code 0, success, the reverse of the failure flag this method receives.
            // Other codes still reach the callback, with false.
            _unreadCallback?.Invoke(code == 0, text);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCHelpCenter] GetUnreadMessage return : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    /// <summary>Base64 HMAC-SHA256 of the message's ASCII bytes under the secret's; a missing secret is empty.</summary>
    public string HmacSHA256(string message, string? secret) => ZVCUtils.HmacSum(secret, message);

    /// <summary>SHA-256 of the UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string SHA256(string str) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(str)));

    /// <summary>Base64 of the UTF-8 bytes.</summary>
    public static string Base64Encode(string orgString) => Convert.ToBase64String(Encoding.UTF8.GetBytes(orgString));

    /// <summary>
    /// Drops only the static reference; the component itself and its stored callback are left as
    /// they are.
    /// </summary>
    internal static void ResetForTests() => Instance = null;
}
