namespace ZolVane.SDK.ZVC;

/// <summary>One social binding of a user.</summary>
public sealed class ZVCUserSocialData
{
    public ZVCUserSocialData(string? id, string? name, string? email)
    {
        this.id = id ?? "";
        this.name = name ?? "";
        this.email = email ?? "";
        token = "";
    }

    public string id { get; set; }
    public string name { get; set; }
    public string email { get; set; }
    public string token { get; set; }
}

/// <summary>The logged-in platform user as the native side reports it.</summary>
/// <remarks>The session key is a secret: the text form leaves it out.</remarks>
public sealed class ZVCUser
{
    public string? ZvID { get; set; }
    public string? UserGroupId { get; set; }
    public string? UserSnsPlatfrom { get; set; }
    public string? UserName { get; set; }
    public string? UserType { get; set; }
    public string? UserEmail { get; set; }
    public string? UserPhoneNumber { get; set; }
    public string? SessionKey { get; set; }
    public long UserIdCreateTs { get; set; }
    public bool IsNewUser { get; set; }
    public ZVCUserSocialData? FacebookSocialData { get; set; }
    public ZVCUserSocialData? GoogleSocialData { get; set; }
    public ZVCUserSocialData? VKSocialData { get; set; }
    public ZVCUserSocialData? ZolvaneIdSocialData { get; set; }

    public override string ToString() => "ZvID = " + ZvID + ", UserName = " + UserName;

    /// <summary>The slot of a social account type; null for any other type.</summary>
    public ZVCUserSocialData? GetSocialData(ZVCAccountType type) => type switch
    {
        ZVCAccountType.ZVCAccountTypeFacebook => FacebookSocialData,
        ZVCAccountType.ZVCAccountTypeVK => VKSocialData,
        ZVCAccountType.ZVCAccountTypeGooglePlus => GoogleSocialData,
        ZVCAccountType.ZVCAccountTypeTorvenHall => ZolvaneIdSocialData,
        _ => null,
    };

    /// <summary>Sets the token of a filled slot; other types or an empty slot change nothing.</summary>
    public void SetSocialToken(ZVCAccountType type, string? socialToken)
    {
        var slot = GetSocialData(type);
        if (slot is not null) slot.token = socialToken ?? "";
    }

    /// <summary>The email of a slot (null when empty); the empty text for a type without a slot.</summary>
    public string? GetEmailAddress(ZVCAccountType thAccountType)
    {
        if (thAccountType is not (ZVCAccountType.ZVCAccountTypeFacebook or ZVCAccountType.ZVCAccountTypeVK
            or ZVCAccountType.ZVCAccountTypeGooglePlus or ZVCAccountType.ZVCAccountTypeTorvenHall))
        {
            ZVCDebug.Log("[ZVCAccount] parseTHUserWithResponseJobj unknow account type !!!");
            return "";
        }
        return GetSocialData(thAccountType)?.email;
    }
}

/// <summary>Account operations of a platform edition; this edition has no implementation.</summary>
public interface IZVCAccount
{
    void auth();
    void bindAccount(string nickName, string avatar);
    void openUserCenter(string zvUid, string zvid);
    void switchAccount();
    void verifyAccount(string zvUid);
}
