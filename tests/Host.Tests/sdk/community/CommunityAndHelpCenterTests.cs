/*
 * Checks the community and help-centre modules end to end, using a loopback HTTP server for their
 * web requests and a recorded command list for the pages they open. The constructor registers one
 * data object whose base address points at that server, then creates the modules, so a test only
 * has to set a reply handler, log in if it needs a user, call a module and step until the callback
 * fires. Page addresses are read back from the commands given to the desktop library, while API
 * calls are read from the server's request list. Both kinds are compared as raw, still
 * percent-encoded text, so the order and the escaping of parameters are part of what is pinned.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.NativeSdk;
using Host.Tests.resources.patch;
using ZolVane.SDK.ZVC;
using Reply = Host.Tests.resources.patch.LoopbackHttpServer.Reply;

namespace Host.Tests.sdk.community;

public sealed class CommunityAndHelpCenterTests : SdkTest
{
    private readonly LoopbackHttpServer _server = new();
    private readonly ZVCGameBrigeProxy _proxy;
    private readonly GameData _data;

    /// <summary>
    /// Fixed answers that the modules put into their addresses and bodies. Base and Uid are
    /// writable fields because two tests change them after the constructor has registered the
    /// object, and the modules must then see the new value.
    /// </summary>
    private sealed class GameData : ToZVCSDKData
    {
        public string? Base;
        public string? Uid = "77";
        public override string? GetCommunityBaseUrl() => Base;
        public override string? GetTicketsBaseUrl() => Base;
        public override string? GetFaqBaseUrl() => Base;
        public override string? GetGameUid() => Uid;
        public override string? GetGameId() => "12";
        public override string? GetServerId() => "3";
        public override string? GetGameToken() => "tok";
        public override string? GetTicketsAppId() => "app";
        public override string? GetTicketsSecretKey() => "t1ck3t-secret";
        public override string? GetBiTrackKey() => "bk";
        public override string? GetAppVersion() => "2.0.1";
    }

    /// <summary>
    /// The server field is initialised before this body runs, so its address is ready for Base. The
    /// data object is registered before any component is requested. The last three results are
    /// dropped because the tests reach those modules through their static Instance.
    /// </summary>
    public CommunityAndHelpCenterTests()
    {
        _data = new GameData { Base = _server.Url("svc") };
        _data.Register();
        _proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
        ZVCComponentFactory.GetComponent<ZVCAccount>();
        ZVCComponentFactory.GetComponent<ZVCCommunity>();
        ZVCComponentFactory.GetComponent<ZVCHelpCenter>();
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Simulates a login by feeding the proxy the message the native side would send. The user_info
    /// value is itself serialised JSON, so the account record is encoded twice: once as a string,
    /// then again inside the outer message. The ids 900 and the given name are what later addresses
    /// carry.
    /// </summary>
    private void LogIn(string name)
    {
        var userInfo = ZVCJson.Serialize(new Dictionary<string, object?>
        {
            ["data"] = new Dictionary<string, object?>
            {
                ["zvid"] = "900", ["username"] = name, ["sessionKey"] = "s", ["createTimeMs"] = 1L, ["isNew"] = false, ["bindInfos"] = null,
            },
        });
        _proxy.FromNativeSdkMessage(ZVCJson.Serialize(new Dictionary<string, object?>
        {
            ["cmd"] = "ask_account_info", ["data"] = new Dictionary<string, object?> { ["user_info"] = userInfo },
        }));
    }

    /// <summary>
    /// Rebuilt from the command list on each read, in the order the pages were opened, so index 0
    /// is the first page of the test and a later read sees pages opened since.
    /// </summary>
    private string[] BrowserUrls => DesktopSdkLibrary.Loaded!.Commands.Where(c => c.Contains("open_in_browser")).Select(c => (string)Map(c)["url"]!).ToArray();

    /// <summary>
    /// Splits the text after the first question mark without decoding it. Only the first equals
    /// sign of a part separates, a part with none gets an empty value, and the last of several
    /// equal keys wins. That last rule matters for the encoding test: a second game_token smuggled
    /// in after the real one would replace it here and fail the assertion.
    /// </summary>
    private static Dictionary<string, string> Query(string url)
        => url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2)).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last().ElementAtOrDefault(1) ?? "");

    [Fact]
    public void The_community_reply_reaches_the_callback_and_opens_the_page_gate()
    {
        var got = new List<(int, int, string, string)>();
        // The notice 4294967298 is 2^32 + 2, so keeping the low 32 bits gives the 2 expected in
        // the callback.
        _server.Handler = _ => Reply.Text("{\"data\":{\"show\":1,\"notice\":4294967298,\"name\":\"Hall\",\"img\":\"i.png\"}}");
        // Opening before any init reply must open no page; the same call succeeds further down
        // once the reply has arrived.
        ZVCCommunity.Instance!.OpenCommunity("a1", "t");
        Assert.Empty(BrowserUrls);

        LogIn("Bob");
        ZVCCommunity.Instance.InitCommunity((s, n, name, img) => got.Add((s, n, name, img)));
        StepUntil(() => got.Count == 1);
        Assert.Equal((1, 2, "Hall", "i.png"), got[0]);
        var request = _server.Requests.Single().Path;
        Assert.StartsWith("/svc/api/init?os=&sid=3&uid=77&zvid=900&lang=&gameid=12&channel=st_zolvane_pc&game_token=tok&sdk_version=2.0&name=Bob&avatar=", request);
        Assert.EndsWith("&vertical_plate=1", request);

        // An empty article id leaves the article_id parameter out altogether rather than sending
        // it blank.
        ZVCCommunity.Instance.OpenCommunity("", "t");
        ZVCCommunity.Instance.OpenCommunity("a1", "t");
        Assert.EndsWith("&top=0&bottom=0&article_type=t", BrowserUrls[0]);
        Assert.EndsWith("&top=0&bottom=0&article_id=a1&article_type=t", BrowserUrls[1]);
        Assert.StartsWith(_server.Url("svc") + "?gameid=12&sid=3&zvid=900&uid=77&os=&channel=", BrowserUrls[1]);
    }

    [Fact]
    public void A_list_as_data_still_opens_the_gate_and_a_missing_address_sends_nothing()
    {
        var got = new List<(int, int, string, string)>();
        // The data is a list instead of an object, so no field can be read: the callback still
        // comes, with zeros and empty texts, and the page can be opened afterwards.
        _server.Handler = _ => Reply.Text("{\"data\":[1]}");
        ZVCCommunity.Instance!.InitCommunity((s, n, name, img) => got.Add((s, n, name, img)));
        StepUntil(() => got.Count == 1);
        Assert.Equal((0, 0, "", ""), got[0]);
        ZVCCommunity.Instance.OpenCommunity(null, null);
        Assert.Single(BrowserUrls);

        // With an empty base address the second init must not reach the server, so the count stays
        // at the one request made above.
        _data.Base = "";
        ZVCCommunity.Instance.InitCommunity((s, n, name, img) => got.Add((s, n, name, img)));
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_name_with_query_characters_is_percent_encoded_and_adds_no_values()
    {
        _server.Handler = _ => Reply.Text("{\"data\":{}}");
        // The name holds every character that could break a query: an ampersand, equals signs, a
        // hash, a space and a non-ASCII letter. Encoded, the space becomes a plus and é becomes
        // its two UTF-8 bytes, %c3%a9.
        LogIn("a&game_token=evil#x=1 é");
        var done = false;
        ZVCCommunity.Instance!.InitCommunity((_, _, _, _) => done = true);
        StepUntil(() => done);
        ZVCCommunity.Instance.OpenCommunity(null, null);
        ZVCHelpCenter.Instance!.OpenTicket(0);

        var request = Query(_server.Requests.Single().Path);
        // Only this value is lowered before comparing, so the case of the hex digits is not pinned
        // for the API request, whereas the page addresses below must match exactly.
        Assert.Equal(("tok", "a%26game_token%3devil%23x%3d1+%c3%a9"), (request["game_token"], request["name"].ToLowerInvariant()));
        foreach (var url in BrowserUrls)
        {
            var query = Query(url);
            Assert.Equal("tok", query["game_token"]);
            Assert.Equal("a%26game_token%3devil%23x%3d1+%c3%a9", query["name"]);
            Assert.DoesNotContain("#", url);
        }
        // The ticket page was opened second, hence index 1; it repeats the name as role_name,
        // which must be escaped the same way.
        Assert.Equal("a%26game_token%3devil%23x%3d1+%c3%a9", Query(BrowserUrls[1])["role_name"]);
    }

    /// <summary>
    /// A negative scene is sent as 1, while zero and positive values pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-5, "1")]
    [InlineData(0, "0")]
    [InlineData(4, "4")]
    public void The_ticket_page_sends_the_scene_and_the_ascii_escaped_json(int scene, string sent)
    {
        ZVCHelpCenter.Instance!.OpenTicket(scene);
        var url = BrowserUrls.Single();
        Assert.StartsWith(_server.Url("svc") + "/pc/tickets?os=&sid=3&uid=77&zvid=&lang=&gameid=12&channel=st_zolvane_pc&subchannel=st_zolvane_pc&pkgChannel=st_zolvane_pc&game_token=tok", url);
        var query = Query(url);
        Assert.Equal(sent, query["scene"]);
        // Nobody is logged in here, so zvid is blank as a query parameter but a JSON null inside
        // json_data.
        Assert.Equal("%7b%22zvid%22%3anull%2c%22uid%22%3a%2277%22%7d", query["json_data"]);
        Assert.Equal(("windows", "77", _proxy.GetDeviceID()), (query["device_type"], query["role_id"], query["device_id"]));
    }

    [Fact]
    public void The_faq_page_carries_the_user_block_only_when_logged_in_and_the_local_time_stamp()
    {
        // At 02:00 in a zone two hours ahead, UTC is midnight. The expected stamp counts from the
        // epoch to the local clock reading without removing the offset, so it is 7,200,000 ms
        // above the true UTC value.
        Clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");
        Clock.SetLocalNow(new DateTime(2026, 1, 1, 2, 0, 0));
        // Differs from the data object's version on purpose: the page must report 2.0.1, not this
        // one.
        Application.Version = "7.7.7";
        ZVCHelpCenter.Instance!.OpenFaq(true, "shop");
        var query = Query(BrowserUrls[0]);
        Assert.Equal("2.0.1", query["app_version"]);
        Assert.Equal("%7b%22autoUnMatch%22%3a1%7d", query["json_data"]);
        Assert.Equal(("1", "3", "windows"), (query["is_redirect"], query["scene"], query["os"]));
        Assert.Equal(((long)(new DateTime(2026, 1, 1, 2, 0, 0) - DateTime.UnixEpoch).TotalMilliseconds).ToString(), query["ts"]);

        LogIn("Zoë");
        ZVCHelpCenter.Instance.OpenFaq(false, "shop");
        query = Query(BrowserUrls[1]);
        // This page encodes the name as ASCII, so ë turns into a question mark, %3f, unlike the
        // UTF-8 bytes on the community page.
        Assert.Equal("Zo%3f", query["name"]);
        Assert.StartsWith("%7b%22autoUnMatch%22%3a1%2c%22country_code%22%3a", query["json_data"]);
        Assert.EndsWith("%2c%22zvid%22%3a%22900%22%2c%22position%22%3a%22shop%22%2c%22total_pay%22%3a%22%22%2c%22uid%22%3a%2277%22%7d", query["json_data"]);
    }

    [Fact]
    public void The_unread_request_is_signed_over_the_same_values_as_its_body()
    {
        var replies = new List<(bool, string)>();
        // The reply depends on the request number, so the second call is made only after the first
        // has answered. Code 0 gives the flag true and code 5 gives false; both reach the
        // callback.
        _server.Handler = r => Reply.Text(r.Number == 1 ? "{\"code\":0,\"data\":{}}" : "{\"code\":5,\"data\":{}}");
        Clock.SetLocalNow(new DateTime(2026, 6, 1, 8, 30, 0));
        LogIn("Bob");
        ZVCHelpCenter.Instance!.GetUnreadMessage(-1, (flag, text) => replies.Add((flag, text)));
        StepUntil(() => replies.Count == 1);
        ZVCHelpCenter.Instance.GetUnreadMessage(2, (flag, text) => replies.Add((flag, text)));
        StepUntil(() => replies.Count == 2);

        Assert.Equal(new[] { true, false }, replies.Select(r => r.Item1));
        var request = _server.Requests[0];
        Assert.Equal(("POST", "/svc/api/v2/notice"), (request.Method, request.Path));
        var body = Map(request.BodyText);
        Assert.Equal(new[] { "appId", "device_id", "zvid", "gameId", "scene", "ts", "auth", "uid" }, body.Keys);
        Assert.Equal((900L, 12L, 1L, 77L), ((long)body["zvid"]!, (long)body["gameId"]!, (long)body["scene"]!, (long)body["uid"]!));
        var ts = (long)body["ts"]!;
        Assert.Equal((long)(new DateTime(2026, 6, 1, 8, 30, 0) - DateTime.UnixEpoch).TotalMilliseconds, ts);
        // The signed text follows the body's key order but leaves out auth, which sits between ts
        // and uid. Scene is 1 because the -1 passed in is replaced before signing. Changing the
        // order or a value on one side only breaks the match.
        var signed = $"appId=app&device_id={body["device_id"]}&zvid=900&gameId=12&scene=1&ts={ts}&uid=77";
        var auth = Convert.ToBase64String(HMACSHA256.HashData(Encoding.ASCII.GetBytes("t1ck3t-secret"), Encoding.ASCII.GetBytes(signed)));
        Assert.Equal(auth, body["auth"]);
        // An HMAC-SHA256 is 32 bytes, which Base64 always writes as 44 characters.
        Assert.Equal(44, auth.Length);
        Assert.DoesNotContain("t1ck3t-secret", request.BodyText);
    }

    [Fact]
    public void Without_a_game_uid_the_unread_request_fails_before_sending_and_bad_replies_are_logged()
    {
        // A null uid cannot become the number the body needs, so the call throws to its caller and
        // the server sees nothing.
        _data.Uid = null;
        Assert.Throws<FormatException>(() => ZVCHelpCenter.Instance!.GetUnreadMessage(1, null));
        Assert.Empty(_server.Requests);

        _data.Uid = "77";
        var replies = new List<(bool, string)>();
        // The code is the text "0" rather than a number: the reply is logged as an error and the
        // callback stays silent, so the wait is on the error lines.
        _server.Handler = _ => Reply.Text("{\"code\":\"0\",\"data\":{}}");
        ZVCHelpCenter.Instance!.GetUnreadMessage(1, (flag, text) => replies.Add((flag, text)));
        StepUntil(() => ErrorLines.Any());
        Assert.Empty(replies);
    }

    [Fact]
    public void The_two_unused_digests_are_of_the_utf8_bytes()
    {
        Assert.Equal("2cf24dba5fb0a30e26e83b2ac5b9e29e1b161e5c1fa7425e73043362938b9824", ZVCHelpCenter.SHA256("hello"));
        // The letter é shows the encoding used: its UTF-8 bytes C3 A9 give w6k=, while a single
        // Latin-1 byte would give 6Q==.
        Assert.Equal("w6k=", ZVCHelpCenter.Base64Encode("é"));
    }
}
