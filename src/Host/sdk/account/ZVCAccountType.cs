namespace ZolVane.SDK.ZVC;

/// <summary>Kinds of platform account.</summary>
public enum ZVCAccountType
{
    ZVCAccountTypeUnknown = -1,
    ZVCAccountTypeExpress = 0,
    ZVCAccountTypeEmail = 1,
    ZVCAccountTypeFacebook = 2,
    ZVCAccountTypeVK = 3,
    ZVCAccountTypeWechat = 4,
    ZVCAccountTypeGooglePlus = 5,
    ZVCAccountTypeGameCenter = 6,
    ZVCAccountTypeTorvenHall = 7,
    ZVCAccountTypeApple = 8,
    ZVCAccountTypeNotSpecified = 9,
    ZVCAccountTypeMobile = 10,
    ZVCAccountTypeTwitter = 11,
    ZVCAccountTypeGoogle = 12,
}

/// <summary>The text names of the account types.</summary>
public static class ZVCAccountTypeUtils
{
    [Engine.NoReset("fixed names, never written")]
    private static readonly string[] s_names =
    {
        "express", "email", "facebook", "vk", "wechat", "googleplus", "gamecenter", "torvenhall", "apple", "unknown", "mobile", "twitter", "ios_googleplus",
    };

    /// <summary>The text of values 0 to 12; "unknown" for any other.</summary>
    public static string ToString(ZVCAccountType type) => (int)type is >= 0 and <= 12 ? s_names[(int)type] : "unknown";

    /// <summary>The type of a text, compared lower-cased; null gives Unknown, any other text NotSpecified.</summary>
    public static ZVCAccountType FromString(string? type)
    {
        if (type is null) return ZVCAccountType.ZVCAccountTypeUnknown;
        var lower = type.ToLowerInvariant();
        for (var i = 0; i < s_names.Length; i++)
        {
            if (i != (int)ZVCAccountType.ZVCAccountTypeNotSpecified && s_names[i] == lower) return (ZVCAccountType)i;
        }
        return ZVCAccountType.ZVCAccountTypeNotSpecified;
    }
}
