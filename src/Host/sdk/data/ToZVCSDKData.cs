using Engine.Lua;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The game's data for the desktop SDK: identities, levels, service addresses, keys and secrets, supplied at run
/// time. The game derives from it and overrides what it knows; every base getter returns null (0 for the one number).
/// </summary>
public class ToZVCSDKData
{
    /// <summary>Makes this object the registered source; a later registration replaces it.</summary>
    public void Register() => ZVCSDKDataProvider.SetToZVCSDKData(this);

    public virtual string? GetCurrentLang() => null;
    public virtual string? GetPortrait() => null;
    public virtual string? GetUserAvatar() => null;
    public virtual string? GetLordLevel() => null;
    public virtual string? GetCityLevel() => null;
    public virtual string? GetVipLevel() => null;
    public virtual string? GetCurrentAreaId() => null;
    public virtual string? GetGameId() => null;
    public virtual string? GetTicketsBaseUrl() => null;
    public virtual string? GetTicketsAppId() => null;
    /// <summary>A secret: it is never logged nor shown, and scripts cannot read it (nor an override).</summary>
    [ScriptHidden]
    public virtual string? GetTicketsSecretKey() => null;
    public virtual string? GetServerId() => null;
    public virtual string? GetZvid() => null;
    public virtual string? GetGameUid() => null;
    public virtual long GetGameUidCreateTs() => 0;
    public virtual string? GetGameToken() => null;
    public virtual string? GetBiTrackKey() => null;
    public virtual string? GetNickname() => null;
    public virtual string? GetAllianceId() => null;
    public virtual string? GetCurrentZoneId() => null;
    public virtual string? GetServerOpenTime() => null;
    public virtual string? GetPkgChannel() => null;
    public virtual string? GetCommunityBaseUrl() => null;
    public virtual string? GetAppVersion() => null;
    public virtual string? GetFaqBaseUrl() => null;
    public virtual string? GetUserTotalPay() => null;
    public virtual string? GetProductsInfoUrl() => null;
    public virtual string? GetPayProject() => null;
    public virtual string? GetGameName() => null;
    public virtual string? GetLogAppid() => null;
    /// <summary>A secret: it is never logged nor shown, and scripts cannot read it (nor an override).</summary>
    [ScriptHidden]
    public virtual string? GetLogSecret() => null;
    public virtual string? GetLogServerUrl() => null;
    public virtual string? GetCrashAppId() => null;
    /// <summary>A secret: it is never logged nor shown, and scripts cannot read it (nor an override).</summary>
    [ScriptHidden]
    public virtual string? GetCrashAppKey() => null;
}
