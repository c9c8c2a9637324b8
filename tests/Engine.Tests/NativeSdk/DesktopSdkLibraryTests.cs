using Engine.NativeSdk;

namespace Engine.Tests.NativeSdk;

public sealed class DesktopSdkLibraryTests : EngineTest
{
    [Fact]
    public void An_absent_library_does_not_load()
    {
        DesktopSdkLibrary.IsPresent = false;
        Assert.Null(DesktopSdkLibrary.Load());
        // Presence is a static switch, so it is turned back on before loading; two loads then have
        // to return the same instance.
        DesktopSdkLibrary.IsPresent = true;
        Assert.Same(DesktopSdkLibrary.Load(), DesktopSdkLibrary.Load());
    }

    [Fact]
    public void Records_commands_and_the_window_minimum_size()
    {
        var lib = DesktopSdkLibrary.Load()!;
        Assert.True(lib.Init());
        lib.Send("{\"cmd\":\"a\"}");
        lib.Send("{\"cmd\":\"b\"}");
        lib.SetWindowMinimumSize(800, 600, true);

        Assert.Equal(new[] { "{\"cmd\":\"a\"}", "{\"cmd\":\"b\"}" }, lib.Commands);
        Assert.Equal((800, 600, true), lib.WindowMinimumSize);
    }

    [Fact]
    public void Messages_reach_the_callback_in_order_on_the_librarys_thread()
    {
        var lib = DesktopSdkLibrary.Load()!;
        var got = new List<(string, string?)>();
        // Starts at the number of messages expected; the callback counts it down from the
        // library's thread while the test thread waits.
        using var done = new CountdownEvent(2);
        lib.SetCallback(m =>
        {
            // The thread name is stored with the text, so one comparison proves both the order and
            // the delivering thread.
            lock (got) got.Add((m, Thread.CurrentThread.Name));
            done.Signal();
        });

        lib.Deliver("one");
        lib.Deliver("two");

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { ("one", (string?)DesktopSdkLibrary.ThreadName), ("two", DesktopSdkLibrary.ThreadName) }, got);
    }

    [Theory]
    [InlineData("device_type", "Desktop")]
    [InlineData("client_ip", "127.0.0.1")]
    [InlineData("display_size", "1280x720")]
    [InlineData("unknown_key", null)]
    public void Answers_device_values_by_key(string key, string? expected)
        => Assert.Equal(expected, DesktopSdkLibrary.Load()!.GetDeviceInfo(key));

    [Fact]
    public void The_device_id_is_stable_hexadecimal()
    {
        var id = DesktopSdkLibrary.Load()!.GetDeviceInfo("device_id")!;
        Assert.Matches("^[0-9a-f]{40}$", id);
        // The system information must report the same identifier as the library, so the two cannot
        // drift apart.
        Assert.Equal(id, Engine.Device.SystemInfo.DeviceUniqueIdentifier);
    }
}

public sealed class DesktopSdkLibraryAnswerTests : EngineTest
{
    /// <summary>
    /// Sends the commands and returns the answers in order of arrival. The count must equal the
    /// number of commands that get an answer: with too few answers the wait fails after ten
    /// seconds, and one too many would signal a countdown already at zero, which throws.
    /// </summary>
    private static List<string> Answers(DesktopSdkLibrary lib, int count, params string[] commands)
    {
        var got = new List<string>();
        using var done = new CountdownEvent(count);
        lib.SetCallback(m =>
        {
            lock (got) got.Add(m);
            done.Signal();
        });
        foreach (var c in commands) lib.Send(c);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        return got;
    }

    [Fact]
    public void Answers_account_privacy_and_picture_commands_and_only_records_the_rest()
    {
        var lib = DesktopSdkLibrary.Load()!;
        lib.Account = new DesktopSdkAccount { Zvid = "7", UserName = "Ann", Bindings = new[] { new DesktopSdkBinding(2, "fb1") } };
        // Seven commands but four answers: the web view, the payment and the text that is not JSON
        // are only recorded. The answers keep the order of their commands, so indexes 0 to 3 are
        // account info, binding, privacy and picture.
        var answers = Answers(lib, 4,
            "{\"cmd\":\"open_web_view\",\"url\":\"https://x.test\"}",
            "{\"cmd\":\"ask_account_info\"}",
            "{\"cmd\":\"account_bind\"}",
            "{\"cmd\":\"open_privacy\",\"data\":\"\"}",
            "{\"cmd\":\"open_pay\",\"sku_id\":\"s\"}",
            "{\"cmd\":\"alert_selectpic\",\"data\":{\"type\":0,\"width\":1,\"height\":2,\"path\":\"/p.jpg\"}}",
            "not json");

        Assert.Equal(7, lib.Commands.Count);
        var account = System.Text.Json.Nodes.JsonNode.Parse(answers[0])!;
        Assert.Equal("ask_account_info", (string?)account["cmd"]);
        // The user info is a string that itself holds JSON, so it is parsed a second time before
        // its data can be read.
        var user = System.Text.Json.Nodes.JsonNode.Parse((string)account["data"]!["user_info"]!)!["data"]!;
        Assert.Equal(("7", "Ann", false), ((string?)user["zvid"], (string?)user["username"], (bool)user["isNew"]!));
        Assert.Equal("fb1", (string?)user["bindInfos"]![0]!["bindInfo"]!["id"]);
        Assert.Equal("account_bind", (string?)System.Text.Json.Nodes.JsonNode.Parse(answers[1])!["cmd"]);
        var privacy = System.Text.Json.Nodes.JsonNode.Parse(answers[2])!;
        // Here the data is a JSON text and not a nested object, so it is compared as a string.
        Assert.Equal(("open_privacy", "{\"code\":1}"), ((string?)privacy["cmd"], (string?)privacy["data"]));
        var picture = System.Text.Json.Nodes.JsonNode.Parse(answers[3])!;
        Assert.Equal(("alert_selectpic", "/p.jpg"), ((string?)picture["cmd"], (string?)picture["data"]));
    }

    [Fact]
    public void Each_run_gets_its_own_session_key()
        => Assert.NotEqual(new DesktopSdkAccount().SessionKey, new DesktopSdkAccount().SessionKey);
}
