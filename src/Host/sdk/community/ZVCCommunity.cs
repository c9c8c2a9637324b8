/*
 * Asks a web service whether the community entry should be shown and later opens the community
 * page in the browser. InitCommunity stores the game's callback and sends a GET request; OnReply
 * reads the answer, calls the callback and sets the flag that OpenCommunity waits for. Both
 * addresses are built from the SDK data provider and the logged-in user at the moment of the call,
 * so they follow later changes of either.
 */
using System.Text;
using Engine;
using Engine.Networking;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The community module: asks the community service whether to show its entry and opens the community page in
/// the player's browser, once a reply has been handled.
/// </summary>
/// <remarks>Main thread only. The player's name is percent-encoded in the URLs, so it cannot add query values.</remarks>
public sealed class ZVCCommunity : Component
{
    private Action<int, int, string, string>? _initCallBack;
    /// <summary>
    /// Set by the first handled reply and not cleared afterwards, so a later failed request does
    /// not close the page to the player again.
    /// </summary>
    private bool _inited;

    public static ZVCCommunity? Instance { get; private set; }

    private Action<bool, string>? actionInitBack;

    protected override void OnWake()
    {
        SceneManager.KeepAlive(SceneObject);
        Instance = this;
        actionInitBack = OnReply;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the callback and asks the service; without a community address nothing is sent.</summary>
    public void InitCommunity(Action<int, int, string, string>? initCallBack)
    {
        // Stored before the address check, so the new callback replaces the old one even when no
        // request is sent.
        _initCallBack = initCallBack;
        var baseUrl = ZVCSDKDataProvider.GetCommunityBaseUrl();
        if (string.IsNullOrEmpty(baseUrl)) return;
        // Without an account module or a user this is null, and "zvid" and "name" go out empty.
        var user = ZVCAccount.Instance?.GetCurrentLoginUser();
        var url = baseUrl + "/api/init" + "?os=" + "&sid=" + ZVCSDKDataProvider.GetServerId() + "&uid=" + ZVCSDKDataProvider.GetGameUid()
                  + "&zvid=" + user?.ZvID + "&lang=" + ZVCSDKDataProvider.GetCurrentLang() + "&gameid=" + ZVCSDKDataProvider.GetGameId()
                  + "&channel=" + ZVCSDKDataProvider.GetPkgChannel() + "&game_token=" + ZVCSDKDataProvider.GetGameToken() + "&sdk_version=" + "2.0"
                  + "&name=" + EscapedName(user) + "&avatar=" + ZVCSDKDataProvider.GetUserAvatar() + "&portrait=" + ZVCSDKDataProvider.GetPortrait()
                  + "&server_time=" + ZVCSDKDataProvider.GetServerOpenTime() + "&city_lv=" + ZVCSDKDataProvider.GetCityLevel()
                  + "&lord_lv=" + ZVCSDKDataProvider.GetLordLevel() + "&vip_lv=" + ZVCSDKDataProvider.GetVipLevel() + "&vertical_plate=" + 1;
        ZVCHttpRequest.Instance.Get(url, actionInitBack);
    }

    /// <summary>Opens the community page, at an article when given; nothing before the first handled reply.</summary>
    public void OpenCommunity(string? strArticleId, string? strArticleType)
    {
        if (!_inited) return;
        var user = ZVCAccount.Instance?.GetCurrentLoginUser();
        var url = ZVCSDKDataProvider.GetCommunityBaseUrl() + "?gameid=" + ZVCSDKDataProvider.GetGameId() + "&sid=" + ZVCSDKDataProvider.GetServerId()
                  + "&zvid=" + user?.ZvID + "&uid=" + ZVCSDKDataProvider.GetGameUid() + "&os=" + "&channel=" + ZVCSDKDataProvider.GetPkgChannel()
                  + "&lang=" + ZVCSDKDataProvider.GetCurrentLang() + "&game_token=" + ZVCSDKDataProvider.GetGameToken() + "&sdk_version=" + "2.0"
                  + "&track_key=" + ZVCSDKDataProvider.GetBiTrackKey() + "&name=" + EscapedName(user) + "&avatar=" + ZVCSDKDataProvider.GetUserAvatar()
                  + "&portrait=" + ZVCSDKDataProvider.GetPortrait() + "&server_time=" + ZVCSDKDataProvider.GetServerOpenTime()
                  + "&city_lv=" + ZVCSDKDataProvider.GetCityLevel() + "&lord_lv=" + ZVCSDKDataProvider.GetLordLevel()
                  + "&vip_lv=" + ZVCSDKDataProvider.GetVipLevel() + "&top=" + 0 + "&bottom=" + 0;
        // The two article values are independent. With id "12" and no type the address ends in
        // "&article_id=12"; a type without an id is sent as well.
        if (!string.IsNullOrEmpty(strArticleId)) url += "&article_id=" + strArticleId;
        if (!string.IsNullOrEmpty(strArticleType)) url += "&article_type=" + strArticleType;
        ZVCGameBrigeProxy.Instance?.OpenUrl(url);
    }

    /// <summary>The user's name percent-encoded in UTF-8; empty without a user.</summary>
    internal static string EscapedName(ZVCUser? user) => UrlEscaping.Escape(user?.UserName, Encoding.UTF8);

    private void OnReply(bool failed, string text)
    {
        if (failed) return;
        Dictionary<string, object?> map;
        try
        {
            // An unreadable reply, or one without the "data" key, counts as not handled: no
            // callback, and the page stays closed if it was.
            if (ZVCJson.Deserialize(text) is not Dictionary<string, object?> parsed || !parsed.ContainsKey("data")) return;
            map = parsed;
        }
        catch (FormatException)
        {
            return;
        }
        try
        {
            // These defaults reach the game when "data" is not an object, so {"data": null} calls
            // back with 0, 0 and two empty texts.
            int show = 0, notice = 0;
            string name = "", img = "";
            if (map["data"] is Dictionary<string, object?> data)
            {
                show = Narrow(data, "show");
                notice = Narrow(data, "notice");
                name = Text(data, "name");
                img = Text(data, "img");
            }
            // A field of the wrong type throws before this line, so the game then gets no call at
            // all rather than a partial answer.
            _initCallBack?.Invoke(show, notice, name, img);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCCommunity] InitCommunity return : " + ex.Message + "\n" + ex.StackTrace);
        }
        // Stands after the catch, so a malformed field or a throwing callback still opens the way
        // to the page. During the first callback the flag is still false, and OpenCommunity called
        // from there does nothing.
        _inited = true;
    }

    /// <summary>
    /// A missing key gives 0, but a present null or text throws. Values beyond the int range keep
    /// their low 32 bits: 4294967297 becomes 1.
    /// </summary>
    private static int Narrow(Dictionary<string, object?> data, string key) => !data.TryGetValue(key, out var v) ? 0
        : v is long l ? unchecked((int)l) : throw new FormatException($"\"{key}\" is not a whole number");

    /// <summary>
    /// Only a missing key gives the empty text; a present null throws just as a number does.
    /// </summary>
    private static string Text(Dictionary<string, object?> data, string key) => !data.TryGetValue(key, out var v) ? ""
        : v as string ?? throw new FormatException($"\"{key}\" is not a text");

    internal static void ResetForTests() => Instance = null;
}
