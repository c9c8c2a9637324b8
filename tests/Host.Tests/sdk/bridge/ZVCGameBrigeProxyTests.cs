using Engine;
using Engine.Crash;
using Engine.NativeSdk;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.bridge;

public sealed class ZVCGameBrigeProxyTests : SdkTest
{
    private static ZVCGameBrigeProxy Proxy() => ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;

    /// <summary>
    /// Reads the newest command, so it needs a loaded library that has received at least one.
    /// </summary>
    private static string LastCommand => DesktopSdkLibrary.Loaded!.Commands[^1];

    public static TheoryData<string, Action<ZVCGameBrigeProxy>, string> Commands => new()
    {
        { "start", p => p.NotifyGameStart(), "{\"cmd\":\"appStarted\",\"data\":{}}" },
        { "ask", p => p.AskAccountInfo(), "{\"cmd\":\"ask_account_info\"}" },
        { "bind", p => p.ShowBindWindow(), "{\"cmd\":\"account_bind\"}" },
        { "products", p => p.GetProductList("en"), "{\"cmd\":\"init_payment\",\"lang\":\"en\"}" },
        { "pay", p => p.pay("u", "p", "s", "g", "n"), "{\"cmd\":\"open_pay\",\"sku_id\":\"s\",\"productId\":\"p\",\"group_id\":\"g\",\"name\":\"n\",\"uid\":\"u\"}" },
        { "privacy", p => p.OpenPrivacy(), "{\"cmd\":\"open_privacy\",\"data\":\"\"}" },
        { "picture", p => p.selectPicture(0, 1080, 720, "C:/a b/pic.jpg"), "{\"cmd\":\"alert_selectpic\",\"data\":{\"type\":0,\"width\":1080,\"height\":720,\"path\":\"C:/a b/pic.jpg\"}}" },
        { "new user", p => p.CreateNewUser(), "{\"cmd\":\"start_new_game\",\"type\":\"\"}" },
        { "web view", p => p.OpenInGameWebView("https://x.test/é?a=1"), "{\"cmd\":\"open_web_view\",\"url\":\"https://x.test/\\u00e9?a=1\"}" },
        { "close view", p => p.CloseInGameWebView(), "{\"cmd\":\"close_web_view\",\"url\":\"\"}" },
        { "user center", p => p.OpenUserCenter(), "{\"cmd\":\"open_user_center\",\"type\":\"\"}" },
        { "switch", p => p.SwitchAccount(), "{\"cmd\":\"account_switch\",\"type\":\"\"}" },
        { "browser", p => p.OpenUrl("https://x.test"), "{\"cmd\":\"open_in_browser\",\"url\":\"https://x.test\"}" },
        { "cms", p => p.sendMessageToCmsSdk("m", null), "{\"cmd\":\"call_cms_method\",\"method\":\"m\",\"parameters\":null}" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_go_to_the_library_as_compact_json_in_member_order(string name, Action<ZVCGameBrigeProxy> send, string expected)
    {
        Assert.NotNull(name);
        var proxy = Proxy();
        // The library already runs once the proxy exists, and this further call must still report
        // success.
        Assert.True(proxy.InitPlatform());
        send(proxy);
        Assert.Equal(expected, LastCommand);
    }

    [Fact]
    public void The_proxy_starts_the_library_stays_across_scene_loads_and_reads_device_values()
    {
        var proxy = Proxy();
        Assert.Same(proxy, ZVCGameBrigeProxy.Instance);
        Assert.True(DesktopSdkLibrary.Loaded!.IsInitialized);
        Assert.Equal("Desktop", proxy.GetDeviceType());
        Assert.Equal(DesktopSdkLibrary.Loaded.GetDeviceInfo("device_id"), proxy.GetDeviceID());
        Assert.Equal("127.0.0.1", proxy.GetClientIp());
        proxy.SetWinMinInfo(1024, 576, true);
        Assert.Equal((1024, 576, true), DesktopSdkLibrary.Loaded.WindowMinimumSize);
        // An empty address and a null dictionary both stop before the library, which the empty
        // command list below confirms. The window size above doesn't travel as a command either.
        proxy.OpenUrl("");
        proxy.SendCmd(null);
        Assert.Contains("[ZVCGameBrigeProxy.SendCmd] dict is null", ErrorLines);
        Assert.Empty(DesktopSdkLibrary.Loaded.Commands);

        SceneManager.RegisterScene("Other", _ => { });
        SceneManager.LoadScene("Other");
        // The frame lets the scene change take effect before the proxy is checked for having
        // survived it.
        Frames(1);
        Assert.True(proxy.IsAlive());
    }

    [Fact]
    public void Without_the_library_commands_vanish_device_queries_are_null_and_only_plain_listeners_register()
    {
        DesktopSdkLibrary.IsPresent = false;
        var proxy = Proxy();
        Assert.False(proxy.InitPlatform());
        proxy.NotifyGameStart();
        proxy.AskAccountInfo();
        Assert.Null(proxy.GetOsName());
        Assert.Null(proxy.GetDeviceInfo("device_id"));
        Assert.Null(DesktopSdkLibrary.Loaded);

        // The two ways to register differ here: without the library a game message handler is
        // refused, while a plain listener is still added.
        proxy.AddGameMessageHandler((_, _) => { });
        Assert.Empty(proxy.GetCurList());
        proxy.AddListener((_, _) => { });
        Assert.Single(proxy.GetCurList());
    }

    /// <summary>
    /// An object without cmd, an array, broken JSON and null are all ignored without a log entry,
    /// so a silent drop is the expected outcome.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[{\"cmd\":\"x\"}]")]
    [InlineData("not json")]
    [InlineData("{\"data\":1}")]
    [InlineData(null)]
    public void Messages_that_are_not_objects_with_cmd_reach_no_listener(string? message)
    {
        var proxy = Proxy();
        var calls = 0;
        proxy.AddListener((_, _) => calls++);
        proxy.FromNativeSdkMessage(message);
        Assert.Equal(0, calls);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Listeners_get_the_cmd_text_and_the_whole_message_once_each_in_order()
    {
        var proxy = Proxy();
        var seen = new List<string>();
        Action<string, Dictionary<string, object?>> first = (cmd, msg) => seen.Add($"1:{cmd}:{msg.Count}");
        proxy.AddListener(first);
        // Adding the same delegate again has no effect, nor does adding null, so "1:" appears once
        // per message below.
        proxy.AddListener(first);
        proxy.AddListener(null);
        proxy.AddGameMessageHandler((cmd, msg) => seen.Add($"2:{cmd}:{msg.ContainsKey("data")}"));

        proxy.FromNativeSdkMessage("{\"cmd\":\"get_iapProducts\"}");
        // A cmd that is not text is still dispatched: 5 arrives as "5" and null as empty text. The
        // listener gets the whole message, so the count is 2 here, for cmd and data.
        proxy.FromNativeSdkMessage("{\"cmd\":5,\"data\":{}}");
        proxy.FromNativeSdkMessage("{\"cmd\":null}");

        Assert.Equal(new[] { "1:get_iapProducts:1", "2:get_iapProducts:False", "1:5:2", "2:5:True", "1::1", "2::False" }, seen);
    }

    [Fact]
    public void A_listener_added_by_the_last_one_waits_for_the_next_message_and_a_failing_one_is_logged()
    {
        var proxy = Proxy();
        var seen = new List<string>();
        proxy.AddListener((_, _) => throw new InvalidOperationException("boom"));
        proxy.AddListener((cmd, _) =>
        {
            seen.Add("b:" + cmd);
            // This runs while "one" is being dispatched. The new listener must not see that
            // message, hence "late:two" but no "late:one".
            proxy.AddListener((c, _) => seen.Add("late:" + c));
        });

        proxy.FromNativeSdkMessage("{\"cmd\":\"one\"}");
        proxy.FromNativeSdkMessage("{\"cmd\":\"two\"}");

        Assert.Equal(new[] { "b:one", "b:two", "late:two" }, seen);
        // The first listener throws on both messages. Each failure is logged with its command, and
        // the second listener still runs.
        Assert.Equal(2, ErrorLines.Count(l => l.Contains("listener failed on \"one\"") || l.Contains("listener failed on \"two\"")));
        Assert.Contains(ErrorLines, l => l.Contains("boom"));
    }

    [Fact]
    public void Test_crash_reaches_the_forced_crash_hook_and_no_listener()
    {
        var crashes = new List<ForcedCrashKind>();
        // The hook must be set before the message is sent; it records the crash kind, and the
        // command is consumed without being passed to listeners.
        ForcedCrash.Hook = crashes.Add;
        var proxy = Proxy();
        var calls = 0;
        proxy.AddListener((_, _) => calls++);

        proxy.FromNativeSdkMessage("{\"cmd\":\"test_crash\"}");

        Assert.Equal(new[] { ForcedCrashKind.AccessViolation }, crashes);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Library_messages_from_its_thread_are_dispatched_on_the_main_thread()
    {
        var proxy = Proxy();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        proxy.AddListener((cmd, _) => threads.Add(Environment.CurrentManagedThreadId));

        DesktopSdkLibrary.Loaded!.Deliver("{\"cmd\":\"update_account_info\",\"data\":{}}");
        DesktopSdkLibrary.Loaded.Deliver("{\"cmd\":\"account_bind\",\"data\":{}}");
        StepUntil(() => threads.Count == 2);

        // The count alone would also reach 2 if the listeners ran on the library's thread, so the
        // thread ids are compared as well.
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }
}
