/*
 * Checks the CMS component against a loopback HTTP server and the desktop library. Init sends a
 * status request and an activity request, and the parsed replies come back through callbacks that
 * fill the lists here. The activities received then decide which web pages the window calls open,
 * seen as commands recorded by the library. Messages to and from those pages pass through the
 * proxy. Replies arrive while frames are stepped, so tests wait on the lists or on the server's
 * request count.
 */
using Engine.NativeSdk;
using Host.Tests.resources.patch;
using ZolVane.SDK.ZVC;
using Reply = Host.Tests.resources.patch.LoopbackHttpServer.Reply;

namespace Host.Tests.sdk.cms;

public sealed class ZVCCmsTests : SdkTest
{
    private readonly LoopbackHttpServer _server = new();
    private readonly ZVCGameBrigeProxy _proxy;
    private readonly ZVCCms _cms;
    private readonly List<InitCmsConfig.InitCmsCallback> _activities = new();
    private readonly List<InitCmsConfig.CmsStatusObj> _statuses = new();
    private readonly List<string> _pageMessages = new();

    /// <summary>
    /// The values come from userInfo in Config under other names: serverId becomes king and gameUid
    /// becomes uid. The os value is empty.
    /// </summary>
    private const string Query = "?os=&gameid=g1&king=s1&lang=en&uid=u1&zvid=z1&platform=windows&pkg_channel=pc&game_token=tok&city_level=5";

    public ZVCCmsTests()
    {
        _proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
        _cms = ZVCComponentFactory.GetComponent<ZVCCms>()!;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Null selects the server's status address, but empty text is kept, which the test for an
    /// empty address depends on.
    /// </summary>
    private InitCmsConfig.InitCmsConfigObject Config(string? statusUrl = null) => InitCmsConfig.FromInitJsonString(ZVCJson.Serialize(new Dictionary<string, object?>
    {
        ["initCmsUrl"] = statusUrl ?? _server.Url("status"),
        ["activityBaseUrl"] = _server.Url("act"),
        ["userInfo"] = new Dictionary<string, object?>
        {
            ["gameId"] = "g1", ["serverId"] = "s1", ["lang"] = "en", ["gameUid"] = "u1", ["zvid"] = "z1", ["pkgChannel"] = "pc",
            ["gameToken"] = "tok", ["cityLevel"] = "5",
        },
    }));

    private void Init(InitCmsConfig.InitCmsConfigObject config)
    {
        _cms.InitCms(config, _activities.Add, _statuses.Add, _pageMessages.Add);
    }

    /// <summary>
    /// Decodes each recorded command, so that addresses are compared as plain text without JSON
    /// escapes.
    /// </summary>
    private string[] OpenedUrls => DesktopSdkLibrary.Loaded!.Commands.Where(c => c.Contains("open_web_view"))
        .Select(c => (string)Map(c)["url"]!).ToArray();

    [Fact]
    public void Both_requests_carry_the_player_query_and_the_escaped_device_object()
    {
        // An errCode of 3 does not hold back the activity callback; code and message are handed on
        // with the data.
        _server.Handler = r => r.Path.StartsWith("/status")
            ? Reply.Text("{\"errCode\":0,\"data\":{\"list\":[\"a\"],\"window_pop\":{\"status\":\"1\",\"id_list\":[]}}}")
            : Reply.Text("{\"errCode\":3,\"errMsg\":\"m\",\"data\":[{\"type\":\"activity\",\"path\":\"/p1\",\"end_time\":9}]}");
        Init(Config());
        StepUntil(() => _activities.Count == 1 && _statuses.Count == 1);

        // Decoded, this is an object with the total memory as text and zeros for available memory
        // and os. The escapes use lower-case hexadecimal digits, and the comparison is exact.
        var device = "%7b%22device_total_memory%22%3a%22" + _proxy.GetRamMB() + "%22%2c%22device_avail_memory%22%3a0%2c%22device_os%22%3a0%7d";
        var paths = _server.Requests.Select(r => r.Path).ToArray();
        // The two requests may arrive in either order, so the paths are searched and not indexed.
        Assert.Contains("/status" + Query + "&sdk=2.0&device_info=" + device, paths);
        Assert.Contains("/act/api/activity/initEvent" + Query + "&sdk=2.0&device_info=" + device, paths);
        Assert.Equal(("1", 3, "m"), (_statuses[0].data!.window_pop!.status, _activities[0].errCode, _activities[0].errMsg));
        Assert.Equal(9, _activities[0].data![0].end_time);
    }

    [Fact]
    public void An_empty_status_address_makes_the_bare_query_which_goes_nowhere()
    {
        var config = Config(statusUrl: "");
        // With an empty address nothing but the query is left, which names no host, so the server
        // sees the activity request alone.
        Assert.Equal(Query, config.initCmsUrl + ZVCCms.PlayerQuery(config));
        Init(config);
        StepUntil(() => _server.Requests.Count == 1);
        Assert.StartsWith("/act/", _server.Requests[0].Path);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("not json")]
    public void Replies_that_are_no_object_with_data_are_dropped(string reply)
    {
        _server.Handler = _ => Reply.Text(reply);
        Init(Config());
        StepUntil(() => _server.Requests.Count == 2);
        // The request count rises before the replies have been handled. Since the expected result
        // is that nothing happens, there is no condition to wait for, and the extra frames and the
        // pause give a wrong callback time to show up.
        Frames(20);
        Thread.Sleep(50);
        Frames(5);
        Assert.Empty(_activities);
        Assert.Empty(_statuses);
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void A_reply_whose_fields_have_other_types_is_logged()
    {
        // The status request fails with 404, while the activity reply has text where end_time
        // needs a number. That parse failure is logged and no partial result is reported.
        _server.Handler = r => r.Path.StartsWith("/status") ? Reply.Text("x", 404) : Reply.Text("{\"data\":[{\"end_time\":\"soon\"}]}");
        Init(Config());
        StepUntil(() => ErrorLines.Any());
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCCms] init cms return : "));
        Assert.Empty(_activities);
    }

    [Fact]
    public void Activity_windows_open_one_page_per_activity_of_their_type()
    {
        _server.Handler = r => Reply.Text("{\"data\":[{\"type\":\"activity\",\"path\":\"/a\"},{\"type\":\"other\",\"path\":\"/o\"},"
                                          + "{\"type\":\"activity\",\"path\":\"/b\"},{\"type\":\"activity2\",\"path\":\"/c\"}]}");
        // Before any activities have been received this call opens nothing.
        _cms.ShowGameActivityWindow();
        Assert.Empty(OpenedUrls);
        Init(Config());
        StepUntil(() => _activities.Count == 1);

        _cms.ShowGameActivityWindow();
        // The city_level of 99 does not reach the address: the query keeps the player's 5, and
        // lord_level is 0.
        _cms.ShowGameActivity2Window(new InitCmsConfig.ShowGameActivity2ConfigObj { bi_track_key = "bk", isUseDiamond = 1, diamond = 30, city_level = 99 });

        var act = _server.Url("act");
        Assert.Equal(new[]
        {
            act + "/a" + Query + "&is_preload=0&sdk=5.0",
            act + "/b" + Query + "&is_preload=0&sdk=5.0",
            act + "/c" + Query + "&sdk=5.0&bi_track_key=bk&is_preload=0&lord_level=0&isUseDiamond=1&diamond=30",
        }, OpenedUrls);
    }

    [Fact]
    public void Page_messages_go_out_as_cms_commands_and_come_back_as_compact_json()
    {
        Init(Config());
        _cms.setGoldCount(5, 7);
        _cms.SetIapProductList("[1]");
        var commands = DesktopSdkLibrary.Loaded!.Commands;
        // The parameters travel as JSON text inside JSON, hence the doubled escaping. The product
        // list is passed on as the caller wrote it, under the method name setAppStoreIapList.
        Assert.Equal("{\"cmd\":\"call_cms_method\",\"method\":\"setGoldCount\",\"parameters\":\"{\\\"goldCount\\\":5,\\\"diamond\\\":7}\"}", commands[^2]);
        Assert.Equal("{\"cmd\":\"call_cms_method\",\"method\":\"setAppStoreIapList\",\"parameters\":\"[1]\"}", commands[^1]);

        // The page receives the data member written anew, so the spaces are gone. The next message
        // has no data and produces no callback.
        _proxy.FromNativeSdkMessage("{\"cmd\":\"cms_callback\",\"data\": {\"a\" : [1, 2]}}");
        _proxy.FromNativeSdkMessage("{\"cmd\":\"cms_callback\"}");
        Assert.Equal(new[] { "{\"a\":[1,2]}" }, _pageMessages);
    }

    [Fact]
    public void A_refresh_asks_for_the_activities_again_only_after_init()
    {
        _proxy.FromNativeSdkMessage("{\"cmd\":\"cms_fresh\"}");
        _cms.FreshCms();
        Assert.Empty(_server.Requests);
        Init(Config());
        StepUntil(() => _server.Requests.Count == 2);
        _proxy.FromNativeSdkMessage("{\"cmd\":\"cms_fresh\"}");
        // Init accounts for two requests and the refresh adds one, for the activities; the status
        // is not requested again.
        StepUntil(() => _server.Requests.Count == 3);
        Assert.StartsWith("/act/api/activity/initEvent", _server.Requests[2].Path);
    }
}
