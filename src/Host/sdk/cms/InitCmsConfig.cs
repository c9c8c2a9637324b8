using Engine.Serialization;

namespace ZolVane.SDK.ZVC;

/// <summary>The activity service's configuration from the game and the service's replies, as plain records.</summary>
public sealed class InitCmsConfig
{
    public sealed class InitCmsConfigObject
    {
        public string? shareSendGiftUrl { get; set; }
        public string? initCmsUrl { get; set; }
        public List<string>? supportPayChannel { get; set; }
        public string? cmsTabIndex { get; set; }
        public List<TabInfosItem>? tabInfos { get; set; }
        public string? activityBaseUrl { get; set; }
        public string? anniversaryBaseUrl { get; set; }
        public string? cmsBaseUrl { get; set; }
        public UserInfo? userInfo { get; set; }
    }

    public sealed class UserInfo
    {
        public string? anniToken { get; set; }
        public string? gameId { get; set; }
        public string? gameUid { get; set; }
        public string? gameToken { get; set; }
        public string? serverId { get; set; }
        public string? lang { get; set; }
        public string? cityLevel { get; set; }
        public string? pkgChannel { get; set; }
        public string? gameUserName { get; set; }
        public string? zvid { get; set; }
    }

    public sealed class TabInfosItem
    {
        public string? title { get; set; }
        public string? path { get; set; }
    }

    /// <summary>The reply of the activity request: the running activities.</summary>
    public sealed class InitCmsCallback
    {
        public int errCode { get; set; }
        public string? errMsg { get; set; }
        public List<DataItem>? data { get; set; }
    }

    public sealed class DataItem
    {
        /// <summary>"activity" or "activity2" choose the window that shows it.</summary>
        public string? type { get; set; }
        public string? dot { get; set; }
        public string? path { get; set; }
        public string? status { get; set; }
        public int end_time { get; set; }
        public int reward_end_time { get; set; }
    }

    /// <summary>The reply of the status request.</summary>
    public sealed class CmsStatusObj
    {
        public int errCode { get; set; }
        public string? errMsg { get; set; }
        public Data? data { get; set; }
    }

    public sealed class Data
    {
        public List<string>? list { get; set; }
        public string? share_dot { get; set; }
        public string? window { get; set; }
        public Window_pop? window_pop { get; set; }
        public string? window_bg { get; set; }
    }

    public sealed class Window_pop
    {
        public string? status { get; set; }
        public List<string>? id_list { get; set; }
    }

    public sealed class ShowGameActivity2ConfigObj
    {
        public int city_level { get; set; }
        public string? bi_track_key { get; set; }
        public int isUseDiamond { get; set; }
        public int diamond { get; set; }
    }

    /// <exception cref="System.Text.Json.JsonException">The text is not the record's JSON object.</exception>
    public static InitCmsConfigObject FromInitJsonString(string json) => Read<InitCmsConfigObject>(json);

    /// <exception cref="System.Text.Json.JsonException">The text is not the record's JSON object.</exception>
    public static InitCmsCallback FromInitCallBackJsonString(string json) => Read<InitCmsCallback>(json);

    /// <exception cref="System.Text.Json.JsonException">The text is not the record's JSON object.</exception>
    public static CmsStatusObj FromeStatusCallbackJsonString(string json) => Read<CmsStatusObj>(json);

    /// <exception cref="System.Text.Json.JsonException">The text is not the record's JSON object.</exception>
    public static ShowGameActivity2ConfigObj FromShowActivity2ConfigStr(string json) => Read<ShowGameActivity2ConfigObj>(json);

    private static T Read<T>(string json) where T : new()
    {
        var record = new T();
        PlainJson.Overwrite(json, record);
        return record;
    }
}
