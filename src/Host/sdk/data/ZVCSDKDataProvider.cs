using Engine.Lua;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The SDK's one way to the game's data: each getter asks the registered source and puts its default in place of a
/// missing source or a null answer; an empty text stays empty.
/// </summary>
public static class ZVCSDKDataProvider
{
    private static ToZVCSDKData? _data;

    public static void SetToZVCSDKData(ToZVCSDKData? data) => _data = data;

    /// <summary>val, or defVal when val is null.</summary>
    public static string FixNull(string? val, string defVal = "") => val ?? defVal;

    public static string GetCurrentLang() => FixNull(_data?.GetCurrentLang(), "");
    public static string GetPortrait() => FixNull(_data?.GetPortrait(), "");
    public static string GetUserAvatar() => FixNull(_data?.GetUserAvatar(), "");
    public static string GetLordLevel() => FixNull(_data?.GetLordLevel(), "");
    public static string GetCityLevel() => FixNull(_data?.GetCityLevel(), "0");
    public static string GetVipLevel() => FixNull(_data?.GetVipLevel(), "0");
    public static string GetCurrentAreaId() => FixNull(_data?.GetCurrentAreaId(), "");
    public static string GetGameId() => FixNull(_data?.GetGameId(), "0");
    public static string GetTicketsBaseUrl() => FixNull(_data?.GetTicketsBaseUrl(), "");
    public static string GetTicketsAppId() => FixNull(_data?.GetTicketsAppId(), "");
    /// <summary>A secret: never log it nor keep it in a text form beyond its use. Only the SDK reads it; scripts cannot.</summary>
    [ScriptHidden]
    public static string GetTicketsSecretKey() => FixNull(_data?.GetTicketsSecretKey(), "");
    public static string GetServerId() => FixNull(_data?.GetServerId(), "0");
    public static string GetZvid() => FixNull(_data?.GetZvid(), "0");
    public static string GetGameUid() => FixNull(_data?.GetGameUid(), "");
    public static long GetGameUidCreateTs() => _data?.GetGameUidCreateTs() ?? 0;
    public static string GetGameToken() => FixNull(_data?.GetGameToken(), "");
    public static string GetBiTrackKey() => FixNull(_data?.GetBiTrackKey(), "");
    public static string GetNickname() => FixNull(_data?.GetNickname(), "");
    public static string GetAllianceId() => FixNull(_data?.GetAllianceId(), "");
    public static string GetCurrentZoneId() => FixNull(_data?.GetCurrentZoneId(), "");
    public static string GetServerOpenTime() => FixNull(_data?.GetServerOpenTime(), "");
    public static string GetPkgChannel() => FixNull(_data?.GetPkgChannel(), "st_zolvane_pc");
    public static string GetCommunityBaseUrl() => FixNull(_data?.GetCommunityBaseUrl(), "");
    public static string GetAppVersion() => FixNull(_data?.GetAppVersion(), "1.0.0");
    public static string GetFaqBaseUrl() => FixNull(_data?.GetFaqBaseUrl(), "");
    public static string GetUserTotalPay() => FixNull(_data?.GetUserTotalPay(), "");
    public static string GetProductsInfoUrl() => FixNull(_data?.GetProductsInfoUrl(), "");
    public static string GetPayProject() => FixNull(_data?.GetPayProject(), "");
    public static string GetGameName() => FixNull(_data?.GetGameName(), "");
    public static string GetLogAppid() => FixNull(_data?.GetLogAppid(), "");
    /// <summary>A secret: never log it nor keep it in a text form beyond its use. Only the SDK reads it; scripts cannot.</summary>
    [ScriptHidden]
    public static string GetLogSecret() => FixNull(_data?.GetLogSecret(), "");
    public static string GetLogServerUrl() => FixNull(_data?.GetLogServerUrl(), "");
    public static string GetCrashAppId() => FixNull(_data?.GetCrashAppId(), "");
    /// <summary>A secret: never log it nor keep it in a text form beyond its use. Only the SDK reads it; scripts cannot.</summary>
    [ScriptHidden]
    public static string GetCrashAppKey() => FixNull(_data?.GetCrashAppKey(), "");

    internal static void ResetForTests() => _data = null;
}
