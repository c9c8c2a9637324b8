/*
 * Exercises the ZVCSDK facade that a game talks to, from start-up through native replies to
 * forwarded commands and tracking. Init takes a receiver and a data object, adds the modules to a
 * shared scene object, starts the core and reports the outcome to the receiver. Replies enter
 * through the bridge proxy or the desktop library and are read from the receiver's call list;
 * outgoing calls are read from the library's commands or from the upload components. Platform,
 * library presence and data have to be set before the facade call that depends on them.
 */
using Engine;
using Engine.NativeSdk;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.facade;

public sealed class ZVCSDKTests : SdkTest
{
    /// <summary>
    /// Writes each callback as a short text in arrival order, so one list comparison checks which
    /// callbacks came, their values and their sequence.
    /// </summary>
    private sealed class Receiver : ZVCSDK.IDelegate
    {
        public List<string> Calls { get; } = new();
        public List<int> Threads { get; } = new();
        public ZVCUser? User;

        public void OnPCSdkInitSuccess() => Calls.Add("init ok");
        public void OnSdkInitError(ZVCError error) => Calls.Add("init error " + error.ErrorCode + " " + error.ErrorMsg);
        /// <summary>
        /// User is assigned last, so a test that waits for it to be non-null finds the call text
        /// and thread id already stored.
        /// </summary>
        public void OnAccountInfo(ZVCAccount.ZVCAccountEvent accountEvent, ZVCUser user)
        {
            Calls.Add("account " + accountEvent);
            Threads.Add(Environment.CurrentManagedThreadId);
            User = user;
        }
        public void OnProductList(List<ZVCProduct> products) => Calls.Add("products " + products.Count);
        public void OnCommunityInitCallBack(int show, int notice, string name, string img) => Calls.Add("community");
        public void OnUnReadMessage(bool flag, string reply) => Calls.Add("unread " + flag);
        public void OnSelectUserPicPath(string path) => Calls.Add("picture " + path);
        public void OnPrivacyCallBack(int action) => Calls.Add("privacy " + action);
        public void OnInitCmsCallBack(InitCmsConfig.InitCmsCallback reply) => Calls.Add("cms");
        public void OnInitCmsStatusCallBack(InitCmsConfig.CmsStatusObj reply) => Calls.Add("cms status");
        public void OnCmsCallback(string message) => Calls.Add("cms message " + message);
    }

    /// <summary>
    /// The version and channel end up in the core's record, the log id becomes the prefix of upload
    /// tags, and the uid 8 appears in the pay command.
    /// </summary>
    private sealed class Data : ToZVCSDKData
    {
        public override string? GetAppVersion() => "3.1.0";
        public override string? GetPkgChannel() => "steam";
        public override string? GetLogAppid() => "log1";
        public override string? GetLogSecret() => "l0g-secret";
        public override string? GetLogServerUrl() => "http://127.0.0.1:1/log";
        public override string? GetGameUid() => "8";
        public override string? GetCurrentLang() => "fr";
    }

    /// <summary>
    /// The order counts: it is compared directly with the order in which the components sit on the
    /// scene object, so a new module must be inserted at the position where Init adds it.
    /// </summary>
    private static readonly Type[] s_modules =
    {
        typeof(ZVCAccount), typeof(ZVCCommunity), typeof(ZVCPayment), typeof(ZVCHelpCenter), typeof(ZVCTools), typeof(ZVCPrivacy), typeof(ZVCCms), typeof(ZVCCrash),
    };

    /// <summary>
    /// Adding the component on the Windows player makes it the facade that Instance returns; on
    /// Android it stays unregistered.
    /// </summary>
    private static ZVCSDK RegisteredFacade() => new SceneObject("Game").AddComponent<ZVCSDK>();

    /// <summary>
    /// The shared object also holds other components, such as uploads, so everything outside the
    /// module list is filtered out before comparing.
    /// </summary>
    private static Type[] ModulesOnTheSdkObject() => ZVCComponentFactory.ZVCSceneObject.Components.Select(c => c.GetType()).Where(s_modules.Contains).ToArray();

    [Fact]
    public void Init_with_the_library_adds_the_modules_in_order_starts_the_core_and_reports_success()
    {
        var facade = RegisteredFacade();
        Assert.Same(facade, ZVCSDK.Instance);
        var receiver = new Receiver();

        facade.Init(receiver, new Data());

        Assert.Equal(s_modules, ModulesOnTheSdkObject());
        Assert.Equal(new[] { "init ok" }, receiver.Calls);
        Assert.Equal(("3.1.0", "steam"), (ZVCCore.GetInstance().appData!.app_version, ZVCCore.GetInstance().appData!.pkg_channel));
        // Passes only when app_id is an empty string; a null or any other text yields "set" and
        // fails.
        Assert.Null(ZVCCore.GetInstance().appData!.app_id is "" ? null : "set");
    }

    [Fact]
    public void Without_the_library_a_receiver_gets_error_1000_and_without_one_the_modules_are_added()
    {
        // With a receiver, a missing library stops Init after the error report and no module is
        // added.
        DesktopSdkLibrary.IsPresent = false;
        var receiver = new Receiver();
        ZVCSDK.Instance.Init(receiver, new Data());
        Assert.Equal(new[] { "init error 1000 Failed to load zvxgame.dll" }, receiver.Calls);
        Assert.Empty(ModulesOnTheSdkObject());

        // A receiver stays once set, so the facade is reset to begin again with none. Init then
        // logs the null receiver but carries on, adding the modules and starting the core although
        // the library is still absent.
        ZVCSDK.ResetForTests();
        ZVCSDK.Instance.Init(null, new Data());
        Assert.Equal(s_modules, ModulesOnTheSdkObject());
        Assert.NotNull(ZVCCore.GetInstance().appData);
        Assert.Contains("[ZolvanePCSDK] `sdkDelegate` must not be null.", ErrorLines);
    }

    [Fact]
    public void The_first_receiver_stays()
    {
        var first = new Receiver();
        Assert.Same(ZVCSDK.Instance, ZVCSDK.SetDelegate(first));
        // A later receiver is ignored, so the privacy result below still goes to the first one.
        ZVCSDK.SetDelegate(new Receiver());
        ZVCSDK.Instance.OnPrivacyCallBack(2);
        Assert.Equal(new[] { "privacy 2" }, first.Calls);
    }

    [Fact]
    public void Off_the_windows_player_the_component_does_not_register_and_a_detached_facade_is_made()
    {
        // Has to come before the component is added, since registration depends on the platform.
        // Instance then creates its own facade and keeps returning it; that one belongs to no
        // scene object, so reading SceneObject throws.
        Application.Platform = PlatformKind.Android;
        var component = RegisteredFacade();
        var facade = ZVCSDK.Instance;
        Assert.NotSame(component, facade);
        Assert.Same(facade, ZVCSDK.Instance);
        Assert.Throws<InvalidOperationException>(() => facade.SceneObject);
    }

    [Fact]
    public void An_account_reply_from_the_librarys_thread_reaches_the_receiver_on_the_main_thread()
    {
        var receiver = new Receiver();
        ZVCSDK.Instance.Init(receiver, new Data());
        // Set after Init, when the library is loaded, and before the login that returns it.
        DesktopSdkLibrary.Loaded!.Account = new DesktopSdkAccount { Zvid = "321", UserName = "Mia" };

        ZVCSDK.Instance.ZVCLogin();
        StepUntil(() => receiver.User is not null);

        // StepUntil runs on the test's thread, so a matching id proves the reply was moved there
        // before the receiver was called. The single entry also shows it arrived once.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, receiver.Threads);
        Assert.Equal("account Login", receiver.Calls[^1]);
        Assert.Same(receiver.User, ZVCSDK.Instance.GetCurrentUserInfo());
        Assert.Equal("321", ZVCSDK.Instance.GetCurrentUserInfo()!.ZvID);
    }

    [Fact]
    public void The_results_that_come_without_a_call_are_wired_to_the_receiver()
    {
        var receiver = new Receiver();
        ZVCSDK.Instance.Init(receiver, new Data());
        var proxy = ZVCGameBrigeProxy.Instance!;
        // These three messages arrive with no request from the game before them. For the first
        // two, data is JSON packed into a string, while the picture message carries the bare path.
        proxy.FromNativeSdkMessage("{\"cmd\":\"open_privacy\",\"data\":\"{\\\"code\\\":0}\"}");
        proxy.FromNativeSdkMessage("{\"cmd\":\"get_iapProducts\",\"data\":\"{\\\"products\\\":[]}\"}");
        proxy.FromNativeSdkMessage("{\"cmd\":\"alert_selectpic\",\"data\":\"/p.jpg\"}");
        Assert.Equal(new[] { "init ok", "privacy 0", "products 0", "picture /p.jpg" }, receiver.Calls);
    }

    [Fact]
    public void Forwarders_reach_their_modules_with_the_facades_values()
    {
        ZVCSDK.Instance.Init(new Receiver(), new Data());
        var facade = ZVCSDK.Instance;
        facade.ShowPay("p", "s", "g", "n");
        // The gold count is 2^32 + 5, of which the low 32 bits, 5, are sent; the negative diamond
        // value passes unchanged.
        facade.SetGoldCount(0x1_0000_0005, -1);
        facade.NotifyGameStarted();
        facade.CreateNewUser();
        facade.OpenUserCenter();
        facade.SwitchUser();
        facade.SetWinMinInfo(800, 600, false);
        facade.SetDebugLog(false);

        var commands = DesktopSdkLibrary.Loaded!.Commands;
        // The first two arguments change places: the product id comes first in the call, but
        // sku_id is written first in the command.
        Assert.Equal("{\"cmd\":\"open_pay\",\"sku_id\":\"s\",\"productId\":\"p\",\"group_id\":\"g\",\"name\":\"n\",\"uid\":\"8\"}", commands[0]);
        Assert.Equal("{\"cmd\":\"call_cms_method\",\"method\":\"setGoldCount\",\"parameters\":\"{\\\"goldCount\\\":5,\\\"diamond\\\":-1}\"}", commands[1]);
        // Exactly four commands may follow the first two, so setting the window size and switching
        // the log must not add any.
        Assert.Equal(new[] { "appStarted", "start_new_game", "open_user_center", "account_switch" }, commands.Skip(2).Select(c => (string)Map(c)["cmd"]!));
        Assert.Equal((800, 600, false), DesktopSdkLibrary.Loaded.WindowMinimumSize);
        Assert.False(ZVCDebug.IsLogEnabled);
    }

    [Fact]
    public void Tracking_calls_start_the_log_on_demand_but_focus_and_login_do_not()
    {
        var facade = ZVCSDK.Instance;
        // Neither call may start the log, which shows as a launch id that is still null.
        facade.ApplicationFocus(true);
        facade.PassportUserLoggedIn("5", 1);
        Assert.Null(ZVCLog.GetInstance().getBILaunchId());

        // Init was never called here, so the data must be registered by hand before the first
        // tracking call starts the log and needs its address and id.
        new Data().Register();
        facade.TraceMonitoringLog("mytag", new Dictionary<string, object?> { ["a"] = 1 });
        Assert.NotNull(ZVCLog.GetInstance().getBILaunchId());
        var uploads = ZVCComponentFactory.ZVCSceneObject.GetComponents<WWWHttp>();
        // One tracking call leaves two uploads: the caller's own entry under log1.mytag and one
        // under log1.core.
        Assert.Equal(2, uploads.Length);
        Assert.Contains(uploads, u => u.requestData!.url.StartsWith("http://127.0.0.1:1/log?tag=log1.mytag&num=1&"));
        Assert.Contains(uploads, u => u.requestData!.url.StartsWith("http://127.0.0.1:1/log?tag=log1.core&num=1&"));
    }

    [Fact]
    public void A_tracking_failure_is_printed_and_raised_again()
    {
        new Data().Register();
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        var looped = new Dictionary<string, object?>();
        // A dictionary that contains itself cannot be serialised, which forces the failure. The
        // same message must be both printed and thrown to the caller.
        looped["self"] = looped;
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => ZVCSDK.Instance.TraceMonitoringLog("t", looped));
            Assert.Contains(error.Message, output.ToString());
        }
        finally
        {
            // Console output is shared by the whole process, so it is put back even when an
            // assertion fails.
            Console.SetOut(saved);
        }
    }

    /// <summary>
    /// Index 1 or 2 selects a numbered folder and 3 falls back to the plain GameData folder. The
    /// prefix may be doubled, but with an x in front the number is ignored and the plain folder is
    /// returned. Without an index argument the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "game.exe", "--index=2" }, "/run/bin/../../GameData/2/")]
    [InlineData(new[] { "game.exe", "--index=1" }, "/run/bin/../../GameData/1/")]
    [InlineData(new[] { "game.exe", "--index=3" }, "/run/bin/../../GameData/")]
    [InlineData(new[] { "game.exe", "x--index=--index=2" }, "/run/bin/../../GameData/")]
    [InlineData(new[] { "game.exe", "--index=--index=2" }, "/run/bin/../../GameData/2/")]
    [InlineData(new[] { "game.exe", "--frames", "5" }, null)]
    public void The_game_data_path_comes_from_the_index_argument(string[] args, string? expected)
    {
        // Both sources are replaceable functions, so the test supplies its own arguments and
        // directory. The expected text keeps the two parent steps as written, so the path is
        // joined, not normalised.
        ZVCSDK.CommandLine = () => args;
        ZVCSDK.CurrentDirectory = () => "/run/bin";
        Assert.Equal(expected, ZVCSDK.Instance.GetGameDataPath());
    }
}
