using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The desktop game's one entry to the desktop SDK: <see cref="Init"/> registers the game's data source and result
/// receiver, adds the module components, wires their results to the receiver and starts the core; then every call
/// goes to one module and every result comes back through one operation of the receiver.
/// </summary>
/// <remarks>
/// Main thread only. It registers itself only on the Windows player; elsewhere <see cref="Instance"/> is a facade
/// made with <c>new</c>. <see cref="RequestUnreadMessage"/> raises a <see cref="FormatException"/> while the game
/// has no game uid (its default is the empty text), before anything is sent.
/// </remarks>
public sealed class ZVCSDK : Component
{
    /// <summary>The game's receiver of the SDK's results.</summary>
    public interface IDelegate
    {
        void OnPCSdkInitSuccess();
        void OnSdkInitError(ZVCError error);
        void OnAccountInfo(ZVCAccount.ZVCAccountEvent accountEvent, ZVCUser user);
        void OnProductList(List<ZVCProduct> products);
        void OnCommunityInitCallBack(int show, int notice, string name, string img);
        void OnUnReadMessage(bool flag, string reply);
        void OnSelectUserPicPath(string path);
        void OnPrivacyCallBack(int action);
        void OnInitCmsCallBack(InitCmsConfig.InitCmsCallback reply);
        void OnInitCmsStatusCallBack(InitCmsConfig.CmsStatusObj reply);
        void OnCmsCallback(string message);
    }

    private static ZVCSDK? _instance;
    private static IDelegate? _delegate;

    /// <summary>The process's arguments (program path first) and current folder; tests replace them.</summary>
    internal static Func<string[]> CommandLine = Environment.GetCommandLineArgs;
    internal static Func<string> CurrentDirectory = Directory.GetCurrentDirectory;

    private ZVCLogAgent? _logAgent;

    /// <summary>The registered facade; a detached one is made on first use when none registered. Write sets it only once.</summary>
    public static ZVCSDK Instance
    {
        get => _instance ??= new ZVCSDK();
        set => _instance ??= value;
    }

    protected override void OnWake()
    {
        if (Application.Platform != PlatformKind.WindowsPlayer) return;
        SceneManager.KeepAlive(SceneObject);
        _instance ??= this;
    }

    public static ZVCSDK SetDelegate(IDelegate? sdkDelegate)
    {
        if (sdkDelegate is null) ZVCDebug.LogError("[ZolvanePCSDK] `sdkDelegate` must not be null.");
        else if (_delegate is not null) ZVCDebug.LogWarning("[ZolvanePCSDK] Delegate has already been set.");
        else _delegate = sdkDelegate;
        return Instance;
    }

    /// <summary>Starts the SDK; without the native library a receiver gets error 1000 and no module is added.</summary>
    public void Init(IDelegate? sdkDelegate, ToZVCSDKData sdkData)
    {
        ArgumentNullException.ThrowIfNull(sdkData);
        sdkData.Register();
        SetDelegate(sdkDelegate);
        var proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>(ZVCComponentFactory.IfNotExist.AddNew)!;
        if (!proxy.InitPlatform() && _delegate is not null)
        {
            _delegate.OnSdkInitError(ZVCError.E(1000));
            return;
        }
        var account = ZVCComponentFactory.GetComponent<ZVCAccount>()!;
        ZVCComponentFactory.GetComponent<ZVCCommunity>();
        var payment = ZVCComponentFactory.GetComponent<ZVCPayment>()!;
        ZVCComponentFactory.GetComponent<ZVCHelpCenter>();
        var tools = ZVCComponentFactory.GetComponent<ZVCTools>()!;
        var privacy = ZVCComponentFactory.GetComponent<ZVCPrivacy>()!;
        ZVCComponentFactory.GetComponent<ZVCCms>();
        ZVCComponentFactory.GetComponent<ZVCCrash>();

        account._updateAccountInfoCallBack = OnAccountUpdateCallback;
        payment._productListCallBack = OnProductList;
        tools._toolsCallBack = OnSelectUserPicPath;
        privacy._actionPrivacyCallBack = OnPrivacyCallBack;

        var config = new ZVCCoreConfig(ZVCSDKDataProvider.GetAppVersion(), ZVCSDKDataProvider.GetPkgChannel());
        ZVCCore.GetInstance().InitCoreModule(ZVCCore.ZVCChannelType.PC, config);
        _delegate?.OnPCSdkInitSuccess();
    }

    /// <summary>Starts the tracking log with an agent of the data source's log id, secret and address.</summary>
    public void InitLog()
    {
        _logAgent = new ZVCLogAgent
        {
            LogAppId = ZVCSDKDataProvider.GetLogAppid(),
            LogSecret = ZVCSDKDataProvider.GetLogSecret(),
            LogServerUrl = ZVCSDKDataProvider.GetLogServerUrl(),
        };
        ZVCLog.GetInstance().InitLogModule(_logAgent, 0);
    }

    /// <summary>The game's data folder below "GameData/" from the "--index=" argument; null without one.</summary>
    public string? GetGameDataPath()
    {
        var argument = CommandLine().FirstOrDefault(a => a.Contains("--index=", StringComparison.Ordinal));
        if (argument is null) return null;
        var index = argument.Replace("--index=", "", StringComparison.Ordinal);
        var root = Path.Combine(Path.Combine(CurrentDirectory(), "../../"), "GameData/");
        return index is "1" or "2" ? Path.Combine(root, index + "/") : root;
    }

    public void ZVCLogin() => ZVCAccount.Instance?.ZVCLogin();
    public void ShowBindUserWnd() => ZVCAccount.Instance?.ZVCShowBindAccount();
    public ZVCUser? GetCurrentUserInfo() => ZVCAccount.Instance?.GetCurrentLoginUser();
    public void SetDebugLog(bool debugLog) => ZVCDebug.EnableLog = debugLog;
    public void NotifyGameStarted() => ZVCGameBrigeProxy.Instance?.NotifyGameStart();
    public void SetWinMinInfo(int iWidth, int iHeight, bool bAspectRatio) => ZVCGameBrigeProxy.Instance?.SetWinMinInfo(iWidth, iHeight, bAspectRatio);
    public void CreateNewUser() => ZVCGameBrigeProxy.Instance?.CreateNewUser();
    public void OpenUserCenter() => ZVCGameBrigeProxy.Instance?.OpenUserCenter();
    public void SwitchUser() => ZVCGameBrigeProxy.Instance?.SwitchAccount();
    public void GetProductList() => ZVCPayment.Instance?.GetProductList(ZVCSDKDataProvider.GetCurrentLang());

    public void ShowPay(string? productId, string? sku_id, string? group_id, string? name)
        => ZVCPayment.Instance?.pay(ZVCSDKDataProvider.GetGameUid(), productId, sku_id, group_id, name);

    public void OpenPrivacy() => ZVCPrivacy.Instance?.OpenPrivacy();
    public void SelectPicture(int type, int width, int height) => ZVCTools.Instance?.selectPicture(type, width, height);

    public void InitCrash(string? UserID, bool bIsDebug = false, bool bEnableLogError = false, int level = 6)
        => ZVCCrash.Instance?.InitCrash(UserID, bIsDebug, bEnableLogError, level);

    public void ReportException(int type, string? exceptionName, string? exceptionMsg, string? exceptionStack, Dictionary<string, string>? extInfo)
        => ZVCCrash.Instance?.ReportException(type, exceptionName, exceptionMsg, exceptionStack, extInfo);

    public void AddSceneData(string? key, string? value) => ZVCCrash.Instance?.AddSceneData(key, value);
    public void InitCommunity() => ZVCCommunity.Instance?.InitCommunity(OnCommunityInitCallBack);
    public void OpenCommunityUrl(string? strArticleId, string? strArticleType) => ZVCCommunity.Instance?.OpenCommunity(strArticleId, strArticleType);

    /// <exception cref="FormatException">The zvid, game id or game uid is not a whole number; nothing is sent.</exception>
    public void RequestUnreadMessage(int scene) => ZVCHelpCenter.Instance?.GetUnreadMessage(scene, OnUnReadMessage);

    public void OpenTicket(int scene) => ZVCHelpCenter.Instance?.OpenTicket(scene);
    public void OpenFaq(bool bisRedirect, string? strPosion) => ZVCHelpCenter.Instance?.OpenFaq(bisRedirect, strPosion);
    public void InitCms(InitCmsConfig.InitCmsConfigObject obj) => ZVCCms.Instance?.InitCms(obj, OnInitCmsCallback, OnInitCmsStatusCallback, OnCmsCallback);
    public void ShowGameActivityWindow() => ZVCCms.Instance?.ShowGameActivityWindow();
    public void ShowGameActivity2Window(InitCmsConfig.ShowGameActivity2ConfigObj configObj) => ZVCCms.Instance?.ShowGameActivity2Window(configObj);
    public void SetIapProductList(string? iapProductList) => ZVCCms.Instance?.SetIapProductList(iapProductList);
    public void FreshCms() => ZVCCms.Instance?.FreshCms();
    public void SetGoldCount(long goldCount, long diamond) => ZVCCms.Instance?.setGoldCount(unchecked((int)goldCount), unchecked((int)diamond));
    public void SendMessageToSdk(string? method, string? parameters) => ZVCCms.Instance?.sendMessageToSdk(method, parameters);
    public void ApplicationFocus(bool bIsFocus) => ZVCLog.GetInstance().applicationFocus(bIsFocus);
    public void PassportUserLoggedIn(string? zvid, long zvidCreateTs) => ZVCLog.GetInstance().passportUserLoggedIn(zvid, zvidCreateTs);

    public void TraceEvent(string eventName, Dictionary<string, object?>? customJson, Dictionary<string, object?>? otherJson = null)
        => Tracked(() => ZVCLog.GetInstance().traceEvent(eventName, customJson, otherJson, false));

    public void TraceLog(Dictionary<string, object?>? jsonLog) => Tracked(() => ZVCLog.GetInstance().traceEvent("log", jsonLog, null, false));

    public void TraceAction(string? strAction, Dictionary<string, object?>? jsonLog)
        => Tracked(() => ZVCLog.GetInstance().traceEvent("action", new Dictionary<string, object?> { ["action_name"] = strAction }, jsonLog, false));

    public void TraceMonitoringLog(string tag, Dictionary<string, object?>? jsonLog) => Tracked(() => _logAgent!.logTrace(tag, 1, ZVCJson.Serialize(jsonLog)));

    public void GameServerUserLoggedIn() => Tracked(() => ZVCLog.GetInstance().gameServerUserLoggedIn(ZVCSDKDataProvider.GetGameUid(),
        ZVCSDKDataProvider.GetGameUidCreateTs().ToString(System.Globalization.CultureInfo.InvariantCulture), ZVCSDKDataProvider.GetServerId(),
        ZVCSDKDataProvider.GetLordLevel(), ZVCSDKDataProvider.GetVipLevel(), ZVCSDKDataProvider.GetCurrentLang(), null));

    /// <summary>Starts the log when needed, runs the call; a failure is printed and raised again.</summary>
    private void Tracked(Action call)
    {
        try
        {
            if (_logAgent is null) InitLog();
            call();
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex);
            throw;
        }
    }

    public void OnAccountUpdateCallback(ZVCAccount.ZVCAccountEvent accountEvent, ZVCUser user) => _delegate?.OnAccountInfo(accountEvent, user);
    public void OnCommunityInitCallBack(int show, int notice, string name, string img) => _delegate?.OnCommunityInitCallBack(show, notice, name, img);
    public void OnProductList(List<ZVCProduct> products) => _delegate?.OnProductList(products);
    public void OnSelectUserPicPath(string path) => _delegate?.OnSelectUserPicPath(path);
    public void OnPrivacyCallBack(int action) => _delegate?.OnPrivacyCallBack(action);
    public void OnUnReadMessage(bool flag, string reply) => _delegate?.OnUnReadMessage(flag, reply);
    public void OnInitCmsCallback(InitCmsConfig.InitCmsCallback reply) => _delegate?.OnInitCmsCallBack(reply);
    public void OnInitCmsStatusCallback(InitCmsConfig.CmsStatusObj reply) => _delegate?.OnInitCmsStatusCallBack(reply);
    public void OnCmsCallback(string message) => _delegate?.OnCmsCallback(message);

    internal static void ResetForTests()
    {
        _instance = null;
        _delegate = null;
        CommandLine = Environment.GetCommandLineArgs;
        CurrentDirectory = Directory.GetCurrentDirectory;
    }
}
