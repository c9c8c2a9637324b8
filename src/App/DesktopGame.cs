using Engine;
using REzivod;
using ZolVane.SDK.ZVC;

namespace App;

/// <summary>
/// The sample desktop game's use of the desktop SDK: once the host has started the game on the Windows player, it
/// starts the SDK with the sample data source and receiver and logs the player in.
/// </summary>
internal sealed class DesktopGame : Component
{
    public const string ObjectName = "DesktopGame";

    private bool _started;

    /// <summary>Adds the desktop game to a kept-alive object; nothing happens on other platforms.</summary>
    public static void Install()
    {
        if (Application.Platform != PlatformKind.WindowsPlayer) return;
        var obj = new SceneObject(ObjectName);
        SceneManager.KeepAlive(obj);
        obj.AddComponent<DesktopGame>();
    }

    protected override void OnUpdate()
    {
        // The host answers the platform SDK's init and starts the scripts first; the desktop SDK follows.
        if (_started || !SDKHelper.instance.isSdkInit) return;
        _started = true;
        var facade = SceneObject.AddComponent<ZVCSDK>();
        facade.Init(new Receiver(), new SampleData());
        facade.ZVCLogin();
    }

    /// <summary>The sample game's data: no secrets and no service addresses, so no service is asked.</summary>
    private sealed class SampleData : ToZVCSDKData
    {
        public override string? GetAppVersion() => Application.Version;
        public override string? GetPkgChannel() => "sample_desktop";
        public override string? GetCurrentLang() => "en";
        public override string? GetGameName() => "Sample Garden";
    }

    /// <summary>Writes each result of the SDK to the game's log.</summary>
    private sealed class Receiver : ZVCSDK.IDelegate
    {
        public void OnPCSdkInitSuccess() => Log.Info("desktop game: SDK init success");
        public void OnSdkInitError(ZVCError error) => Log.Error($"desktop game: SDK init error {error.ErrorCode} {error.ErrorMsg}");
        public void OnAccountInfo(ZVCAccount.ZVCAccountEvent accountEvent, ZVCUser user) => Log.Info($"desktop game: {accountEvent} zvid={user.ZvID} name={user.UserName}");
        public void OnProductList(List<ZVCProduct> products) => Log.Info($"desktop game: {products.Count} products");
        public void OnCommunityInitCallBack(int show, int notice, string name, string img) => Log.Info($"desktop game: community show={show} notice={notice}");
        public void OnUnReadMessage(bool flag, string reply) => Log.Info($"desktop game: unread notices {flag}");
        public void OnSelectUserPicPath(string path) => Log.Info("desktop game: picture chosen");
        public void OnPrivacyCallBack(int action) => Log.Info($"desktop game: privacy {action}");
        public void OnInitCmsCallBack(InitCmsConfig.InitCmsCallback reply) => Log.Info($"desktop game: {reply.data?.Count ?? 0} activities");
        public void OnInitCmsStatusCallBack(InitCmsConfig.CmsStatusObj reply) => Log.Info("desktop game: activity status");
        public void OnCmsCallback(string message) => Log.Info("desktop game: activity page message");
    }
}
