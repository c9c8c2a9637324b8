namespace ZolVane.SDK.ZVC;

/// <summary>The tracking log's user record; its property order is the order in which it enters a line.</summary>
public sealed class ZVCBIUserData
{
    public ZVCBIUserData(string? userId, long uidCreateTs, string? gameUserId, string? gameUidCreateTs, string? gameServerId,
        string? level, string? vipLevel, string? language)
    {
        user_id = FormatData.checkIsNumberic(userId);
        zvid_create_ts = uidCreateTs;
        game_uid = gameUserId ?? "";
        game_uid_create_ts = FormatData.checkIsNumberic(gameUidCreateTs);
        gameserver_id = gameServerId ?? "";
        this.level = FormatData.checkIsNumberic(level);
        vip_level = FormatData.checkIsNumberic(vipLevel);
        lang = language ?? "";
    }

    public string? user_id { get; set; }
    public long zvid_create_ts { get; set; }
    public string? game_uid { get; set; }
    public string? game_uid_create_ts { get; set; }
    public string? gameserver_id { get; set; }
    public string? level { get; set; }
    public string? vip_level { get; set; }
    public string? lang { get; set; }
}

public static class FormatData
{
    /// <summary>message when it is a non-empty run of the digits 0 to 9, else defVal (so "-1" and "12.5" give defVal).</summary>
    public static string checkIsNumberic(string? message, string defVal = "0")
    {
        if (string.IsNullOrEmpty(message)) return defVal;
        foreach (var c in message)
        {
            if (c is < '0' or > '9') return defVal;
        }
        return message;
    }
}
