/*
 * Holds the fixed texts and numbers that callers of the channel API share: module and function
 * names to pass as a pair, keys for the JSON parameters, result codes and device-value keys.
 * ZVCAPI matches module and function names against its own literals, not against these constants,
 * so a text changed here must be changed there too or the call falls through to the default
 * result. As constants, the values are copied into calling assemblies at compile time, so those
 * need a rebuild after a change.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>Module names of the channel API.</summary>
public static class ZVCModule
{
    /// <summary>
    /// With this module, ZVCAPI.Call routes login, logout, getProductsInfo, pay, openHelpCenter,
    /// enterGame and createRole.
    /// </summary>
    public const string PLATFORM = "platform";
    public const string NOTICE = "notice";
    public const string ADVERT = "advert";
    public const string PRIVACY = "privacy";
    /// <summary>
    /// Answered by CallString, not Call: its functions return device values as text.
    /// </summary>
    public const string TOOLS = "tools";
    public const string PUSH = "push";
    /// <summary>
    /// Served by two entry points: "track" goes through Call, while "getTrackingInfo" returns text
    /// and goes through CallString. Swapped, the first gives the empty text and the second does
    /// nothing.
    /// </summary>
    public const string TRACKING = "tracking";
    public const string CMS = "cms";
    public const string PERMISSION = "permission";
    public const string CRASH = "crash";
}

/// <summary>Function names of the channel API.</summary>
public static class ZVCFunc
{
    /// <summary>
    /// Routed by Call only together with the "crash" module; ("platform", "init") matches no case,
    /// and the channel itself is started by ZVCAPI.Init.
    /// </summary>
    public const string INIT = "init";
    public const string LOGIN = "login";
    public const string HAS_LOGOUT = "hasLogout";
    public const string LOGOUT = "logout";
    public const string EXIT = "exit";
    public const string OPEN_LOGIN_PAGE = "openLoginPage";
    public const string GET_ACCOUNT_INFO = "getAccountInfo";
    public const string HAS_USER_CENTER = "hasUserCenter";
    public const string OPEN_USER_CENTER = "openUserCenter";
    public const string ENTER_GAME = "enterGame";
    public const string CREATE_ROLE = "createRole";
    public const string SESSION_LOGIN = "sessionLogin";
    public const string LOGIN_WITH_TYPE = "loginWithType";
    public const string SWITCH_ACCOUNT = "switchAccount";
    public const string BIND = "bind";
    public const string UNBIND = "unbind";
    public const string IS_BOUND = "isBound";
    public const string CREATE_NEW_ACCOUNT = "createNewAccount";
    public const string ACCOUNT_UPGRADE = "accountUpgrade";
    public const string PAY = "pay";
    public const string GET_PRODUCTS_INFO = "getProductsInfo";
    /// <summary>
    /// Same text as OPEN_PRIVACY, so the function name alone is ambiguous and the module decides
    /// which page opens.
    /// </summary>
    public const string OPEN_NOTICE = "open";
    /// <summary>
    /// Starts with a capital, unlike most names here; keep the case when comparing, as an ordinal
    /// match would fail on "h5ViewDidClose".
    /// </summary>
    public const string NOTICE_CB_CLOSE = "H5ViewDidClose";
    public const string TRACK = "track";
    public const string OPEN_PRIVACY = "open";
    /// <summary>
    /// CallString builds the request {"key":"device_id"} itself for this function and ignores the
    /// caller's parameters.
    /// </summary>
    public const string GET_DEVICE_ID = "getDeviceId";
    public const string GET_LANGUAGE = "getLanguage";
    public const string GET_COUNTRY = "getCountry";
    public const string GET_PACKAGE_NAME = "getPackageName";
    public const string GET_APP_NAME = "getAppName";
    public const string GET_SHORT_VERSION = "getShortVersion";
    public const string GET_BUILD_VERSION = "getBuildVersion";
    public const string GET_TRACKING_INFO = "getTrackingInfo";
    public const string SET_GAME_INFO = "setGameInfo";
    public const string REGISTER_DEVICE_TOKEN = "registerDeviceToken";
    /// <summary>
    /// Reaches the channel's SubscribeMessage when paired with "push".
    /// </summary>
    public const string SUBSCRIBE_TOPICS = "subscribeRemoteTopics";
    public const string UNSUBSCRIBE_TOPICS = "unsubscribeRemoteTopics";
    public const string SEND_LOCAL_NOTIFICATION = "sendLocalNotification";
    public const string CANCEL_LOCAL_NOTIFICATION = "cancelLocalNotification";
    public const string IS_NOTIFICATION_ENABLED = "isNotificationEnabled";
    public const string OPEN_NOTIFICATION_SETTING = "openNotificationSetting";
    public const string CLEAR_ALL_NOTIFICATION = "clearAllNotifications";
    public const string CANCEL_ALL_LOCAL_NOTIFICATIONS = "cancelAllLocalNotifications";
    public const string GET_PUSH_CHANNEL = "getPushChannel";
    public const string TRACE = "trace";
    public const string GET_ZVX_CONFIG = "getZVXConfig";
    public const string USER_VERIFY = "UserVerify";
    public const string SET_LANG = "setLang";
    public const string CHECK_PERMISSION = "checkPermission";
    public const string REQUEST_PERMISSION = "requestPermission";
    public const string HAS_HELP_CENTER = "hasHelpCenter";
    /// <summary>
    /// Reaches the channel's OpenFAQ when paired with "platform".
    /// </summary>
    public const string OPEN_HELP_CENTER = "openHelpCenter";
    public const string GET_HELP_CENTER_UNREAD = "getHelpCenterUnread";
    public const string CRASH_LOG = "crashLog";
    public const string RECORD_EXCEPTION = "recordException";
    public const string SET_CUSTOM_KEY = "setCustomKey";
    public const string SET_USER_ID = "setUserId";
}

/// <summary>Parameter keys of the channel API.</summary>
public static class ZVCKey
{
    public const string TYPE = "type";
    public const string ROLE_ID = "roleId";
    public const string ROLE_NAME = "roleName";
    public const string ROLE_AVATAR = "roleAvatar";
    /// <summary>
    /// The text is "level", without the role prefix that the neighbouring keys carry.
    /// </summary>
    public const string ROLE_LEVEL = "level";
    public const string VIP_GRADE = "vipLevel";
    public const string SERVER_ID = "serverId";
    public const string SERVER_NAME = "serverName";
    public const string CREATE_ROLE_TIME = "roleCreateTime";
    public const string ZVID = "zvId";
    public const string AID = "aid";
    public const string PRICE = "price";
    public const string PRODUCT_ID = "productId";
    public const string PRODUCT_NAME = "productName";
    public const string PRODUCT_DESC = "productDesc";
    public const string PAY_EXTRA = "payExtra";
    /// <summary>
    /// Written with an underscore, as is EVENT_NAME, while most keys here are camel case; "eventId"
    /// would be a different JSON key.
    /// </summary>
    public const string EVENT_ID = "event_id";
    public const string NOTIFICATION_ID = "notificationId";
    public const string NOTIFICATION_TITLE = "notificationTitle";
    public const string NOTIFICATION_SUB_TITLE = "notificationSubTitle";
    public const string NOTIFICATION_MESSAGE = "notificationMessage";
    public const string NOTIFICATION_DATA = "notificationData";
    public const string NOTIFICATION_DELAY_SECOND = "notificationDelaySecond";
    public const string NOTIFICATION_IS_REPEAT = "notificationIsRepeat";
    public const string NOTIFICATION_INTERVAL_SECOND = "notificationIntervalSecond";
    public const string TOPICS = "topics";
    public const string TITLE = "title";
    /// <summary>
    /// A separate key from NOTIFICATION_SUB_TITLE: "subtitle" and "notificationSubTitle" are not
    /// interchangeable in a parameter object.
    /// </summary>
    public const string SUBTITLE = "subtitle";
    public const string BODY = "body";
    public const string USER_INFO = "userInfo";
    public const string SOUND_NAME = "soundName";
    public const string DELAY_INTERVAL = "delayInterval";
    public const string REPEATS = "repeats";
    public const string REPEAT_INTERVAL = "repeatInterval";
    public const string EVENT_NAME = "event_name";
    public const string EXTRA = "extra";
    public const string LGON_TYPE = "loginType";
    /// <summary>
    /// A value rather than a key, as is the next constant; the capital letter is part of the text.
    /// </summary>
    public const string LGON_TYPE_GUEST = "Guest";
    public const string LGON_TYPE_ZOLVANE = "ZolVane";
    public const string LANG = "lang";
    /// <summary>
    /// The same text as ZVCModule.PERMISSION, but used as a JSON key rather than as a module name.
    /// </summary>
    public const string PERMISSION = "permission";
    /// <summary>
    /// The full Android permission name, which the system matches exactly, so it cannot be
    /// shortened to its last part.
    /// </summary>
    public const string PERMISSION_RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string PERMISSION_PHONE_STATE = "android.permission.READ_PHONE_STATE";
}

/// <summary>Result codes of the channel API.</summary>
public static class ZVCCode
{
    /// <summary>
    /// Compare with this value rather than testing for non-zero: the failure codes are non-zero
    /// too, and an unset int of 0 is not success.
    /// </summary>
    public const int SUCCESS = 1;
    public const int FAILURE = -1;
    /// <summary>
    /// Distinct from FAILURE, so a check for -1 alone misses it; a test for negative values covers
    /// both.
    /// </summary>
    public const int READ_CONFIG_FAILURE = -2;
}

/// <summary>Device-value keys of the channel API.</summary>
public static class ZVCDeviceKey
{
    /// <summary>
    /// The field that carries the wanted device key in the request, as in {"key":"os_name"}; the
    /// constants below are its values.
    /// </summary>
    public const string KEY_NAME = "key";
    public const string DEVICE_ID = "device_id";
    public const string OS_NAME = "os_name";
    public const string OS_VERSION = "os_version";
    public const string DEVICE_TYPE = "device_type";
    public const string DEVICE_NAME = "device_name";
    public const string DEVICE_LANG = "device_lang";
    /// <summary>
    /// Differs from the desktop bridge, where ZVCGameBrigeProxy asks for the time zone with
    /// "device_tz"; the two key sets are not interchangeable.
    /// </summary>
    public const string TIME_ZONE = "time_zone";
    /// <summary>
    /// CallString sends this key for "getZvDeviceId", and DEVICE_ID for "getDeviceId".
    /// </summary>
    public const string ZV_DEVICE_ID = "zv_device_id";
}
