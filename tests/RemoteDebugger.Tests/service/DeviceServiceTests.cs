/*
 * Sends real HTTP requests to a running device debug service and checks the status, body, files
 * and log messages that follow. The base class starts the service and the client before each test,
 * so a test that needs another token or a release build first destroys that service and runs a
 * frame. Commands come in through the gm parameter: log listing and download, override upload and
 * clearing, and running C# snippets. Failures inside a command answer 500 and leave a log entry,
 * while a missing token answers 403 before the command is looked at.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Device;
using REzivod.Base;

namespace RemoteDebugger.Tests.Service;

public sealed class DeviceServiceTests : DeviceServiceTest
{
    /// <summary>
    /// The wrong tokens are one character short, one character too long and in the other letter
    /// case, so the match must be exact.
    /// </summary>
    [Theory]
    [InlineData(null, false, 403)]
    [InlineData("", false, 403)]
    [InlineData("d0e5a2c1-test-toke", false, 403)]
    [InlineData("d0e5a2c1-test-tokenX", false, 403)]
    [InlineData("D0E5A2C1-TEST-TOKEN", false, 403)]
    [InlineData(Token, false, 200)]
    [InlineData(Token, true, 200)]
    public void Only_requests_with_the_session_token_in_the_header_or_the_query_are_served(string? token, bool inQuery, int status)
    {
        // Without this folder the log list answers 500, which would hide the result of the token
        // check.
        Directory.CreateDirectory(LogFolder);
        // The header stays empty when the query carries the token, so that the query alone has to
        // be enough.
        using var client = ClientWith(inQuery ? null : token);
        var answer = inQuery
            ? Wait(client.SendAsync("getloglist", ("token", token!)))
            : Wait(client.LogListAsync());
        Assert.Equal(status, answer.Status);
        if (status == 403)
        {
            Assert.Empty(answer.Body);
            Assert.Contains(Messages, m => m.StartsWith("debug request from 127.0.0.1:", StringComparison.Ordinal) && m.EndsWith("refused: no valid token", StringComparison.Ordinal));
            // A refused request must not get as far as the command handler, which logs this line
            // for each command.
            Assert.DoesNotContain(Messages, m => m.StartsWith("HandleGM", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains("HandleGM getloglist", Messages);
        }
        // Holds for served requests too, including the one with the token in its query.
        Assert.DoesNotContain(Messages, m => m.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_file_holds_the_token_and_only_its_owner_may_read_it()
    {
        var path = Path.Combine(Data, "debug", "token");
        Assert.Equal(Token, File.ReadAllText(path));
        // Unix file modes don't exist on Windows, so the owner-only check is skipped there.
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Without_a_token_setting_each_start_makes_a_random_128_bit_token()
    {
        // The running service has to go first, because it holds the discovery port that the second
        // one needs.
        EngineObject.Destroy(Service.SceneObject);
        Frames(1);
        // Forgets the token in use; with the setting cleared as well, the next start has to make a
        // new one.
        DebugToken.ResetForTests();
        RemoteDebugSettings.Token = null;
        new SceneObject("second").AddComponent<NetworkDiscoveryBeacon>();
        var token = File.ReadAllText(Path.Combine(Data, "debug", "token"));
        // 32 hexadecimal digits of 4 bits each make 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.True(DebugToken.Accepts(token));
        Assert.False(DebugToken.Accepts(Token));
    }

    [Fact]
    public void In_a_release_build_nothing_listens_and_remote_debugging_cannot_be_switched_on()
    {
        // Kept from the debug run, so that the end of the test can show that nothing answers on it
        // any more.
        var port = Service.Discovery!.GameServerPort;
        EngineObject.Destroy(Service.SceneObject);
        Frames(1);
        Application.IsDebugBuild = false;
        Clipboard.Text = "quillfasten";
        // Counted before the "release" object is added, so exactly one more root is expected: that
        // object, and none from Utils.Init.
        var rootsBefore = SceneManager.AllScenes().Sum(s => s.GetRootObjects().Count());

        var service = new SceneObject("release").AddComponent<NetworkDiscoveryBeacon>();
        Utils.Init("127.0.0.1:1", _ => { });
        Frames(2);

        Assert.Null(service.Discovery);
        Assert.Equal(rootsBefore + 1, SceneManager.AllScenes().Sum(s => s.GetRootObjects().Count()));
        Assert.False(RemoteDebugger.isOpenRemoteDebug());
        Assert.False(RemoteDebugger.debuging);
        Assert.Contains("remote debugging runs in debug builds only: Utils.Init starts nothing", Messages);
        Assert.Contains("remote debugging runs in debug builds only: the device debug service does not start", Messages);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // GetAsync doesn't throw for an error status, so this exception means that no connection
        // was made at all.
        Assert.ThrowsAny<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{port}/?gm=getloglist").GetAwaiter().GetResult());
        // Binding throws if the discovery port is still held, so getting past this line is the
        // check.
        using var udp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, RemoteDebugSettings.DiscoveryPort));
    }

    [Fact]
    public void The_log_list_names_the_files_directly_in_the_log_folder()
    {
        // The log folder doesn't exist yet, which is an error; an existing but empty folder gives
        // 200 with empty text.
        Assert.Equal(500, Wait(Client.LogListAsync()).Status);
        Assert.Contains(Messages, m => m.StartsWith("handle gm getloglist error ", StringComparison.Ordinal));

        Directory.CreateDirectory(LogFolder);
        var empty = Wait(Client.LogListAsync());
        Assert.Equal((200, "", "text/plain"), (empty.Status, empty.Text, empty.ContentType));

        File.WriteAllText(Path.Combine(LogFolder, "1_2_3_4_5.log"), "a");
        File.WriteAllText(Path.Combine(LogFolder, "6_7_8_9_10.log"), "b");
        // A file in a subfolder must stay out of the list.
        Directory.CreateDirectory(Path.Combine(LogFolder, "old"));
        File.WriteAllText(Path.Combine(LogFolder, "old", "x.log"), "c");
        var names = Wait(Client.LogListAsync()).Text.Split(';');
        // Sorted before comparing, because the order in which a folder lists its files isn't
        // guaranteed.
        Assert.Equal(new[] { "1_2_3_4_5.log", "6_7_8_9_10.log" }, names.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Names that are empty, point to a folder or contain a separator all answer 404, the same as a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("live.log", 200)]
    [InlineData("missing.log", 404)]
    [InlineData("", 404)]
    [InlineData(".", 404)]
    [InlineData("..", 404)]
    [InlineData("../token", 404)]
    [InlineData("old/x.log", 404)]
    [InlineData("old\\x.log", 404)]
    public void A_log_file_is_served_by_its_plain_name_even_while_it_is_being_written(string name, int status)
    {
        Directory.CreateDirectory(Path.Combine(LogFolder, "old"));
        File.WriteAllText(Path.Combine(LogFolder, "old", "x.log"), "old");
        // On Unix a backslash is an ordinary character in a file name, so this file really exists
        // there and must still be refused.
        File.WriteAllText(Path.Combine(LogFolder, "old\\x.log"), "odd name");
        // Sits where "../token" would lead from the log folder, so a name that escaped would find
        // a file and not answer 404 by accident.
        File.WriteAllText(Path.Combine(Data, "token"), "secret");
        // The log writer keeps its file open for writing the whole run.
        using var writer = new FileStream(Path.Combine(LogFolder, "live.log"), FileMode.Create, FileAccess.Write, FileShare.Read);
        // FileShare.Read lets others read, but under Windows sharing rules a reader must in turn
        // permit the open writer, or its own open fails.
        writer.Write("日志 line\n"u8);
        writer.Flush();

        var answer = Wait(Client.LogFileAsync(name));
        Assert.Equal(status, answer.Status);
        if (status != 200)
        {
            Assert.Empty(answer.Body);
            return;
        }
        Assert.Equal("日志 line\n", answer.Text);
        Assert.Equal("application/octet-stream", answer.ContentType);
        Assert.Equal("attachment; filename=\"live.log\"", answer.ContentDisposition);
    }

    /// <summary>
    /// The path is resolved before it is judged: "a/../b.lua" stays inside and is stored as b.lua.
    /// "../lua2/x.lua" leads to a sibling whose name begins with the folder's own, which a plain
    /// prefix comparison without a separator would let through. An empty path and "." name the
    /// folder itself, not a file in it.
    /// </summary>
    [Theory]
    [InlineData("logic/ui/main.lua", "logic/ui/main.lua")]
    [InlineData("a/../b.lua", "b.lua")]
    [InlineData("deep/er/still/x.lua", "deep/er/still/x.lua")]
    [InlineData("../x.lua", null)]
    [InlineData("../lua2/x.lua", null)]
    [InlineData("a/../../x.lua", null)]
    [InlineData("/tmp/x.lua", null)]
    [InlineData("", null)]
    [InlineData(".", null)]
    public void Uploads_are_stored_below_the_override_folder_and_paths_leading_outside_are_refused(string filepath, string? stored)
    {
        var answer = Wait(Client.UploadAsync(filepath, "return 'v1'"u8.ToArray()));
        if (stored is null)
        {
            Assert.Equal(500, answer.Status);
            Assert.Contains(Messages, m => m.StartsWith("handle gm uploadfile error ", StringComparison.Ordinal));
            // Searches all of tmp and not just the override folder, because "../x.lua" would land
            // one level above it.
            var written = Directory.Exists(Path.Combine(Data, "tmp"))
                ? Directory.GetFiles(Path.Combine(Data, "tmp"), "*", SearchOption.AllDirectories)
                : Array.Empty<string>();
            Assert.Empty(written);
            Assert.False(File.Exists("/tmp/x.lua") && File.ReadAllText("/tmp/x.lua") == "return 'v1'");
            return;
        }
        Assert.Equal(200, answer.Status);
        Assert.Empty(answer.Body);
        var path = Path.Combine(Overrides, stored);
        Assert.Equal("return 'v1'", File.ReadAllText(path));

        // A second upload to the same path replaces the file.
        Assert.Equal(200, Wait(Client.UploadAsync(filepath, "return 'v2'"u8.ToArray())).Status);
        Assert.Equal("return 'v2'", File.ReadAllText(path));
    }

    [Fact]
    public void An_uploaded_override_is_what_the_script_loader_reads_after_the_next_start()
    {
        Application.Platform = PlatformKind.WindowsEditor;
        Assert.Equal(200, Wait(Client.UploadAsync("logic/ui/main.lua", "return 'override'"u8.ToArray())).Status);

        // Stands in for the next start: the loader collects the loose files here, so this has to
        // come after the upload.
        RawLuaLoader.CollectDiscreteFiles();
        // The dots of a module name become folder separators, and the logic folder may be left
        // out: "logic.ui.main" and "ui.main" both reach logic/ui/main.lua.
        Assert.Equal("return 'override'", Encoding.UTF8.GetString(RawLuaLoader.Load("logic.ui.main")!));
        Assert.Equal("return 'override'", Encoding.UTF8.GetString(RawLuaLoader.Load("ui.main")!));
    }

    [Fact]
    public void Clearing_deletes_the_override_folder_and_is_fine_when_there_is_none()
    {
        // Nothing has been uploaded yet, so a missing folder counts as already cleared and not as
        // an error.
        Assert.Equal(200, Wait(Client.ClearLuaFilesAsync()).Status);
        Wait(Client.UploadAsync("logic/a.lua", "x"u8.ToArray()));
        Assert.True(Directory.Exists(Overrides));
        var answer = Wait(Client.ClearLuaFilesAsync());
        Assert.Equal((200, 0), (answer.Status, answer.Body.Length));
        Assert.False(Directory.Exists(Overrides));
    }

    /// <summary>
    /// A snippet without a return, or one that returns null, answers 200 with an empty body. Code
    /// that doesn't compile answers 409, which sets it apart from code that fails while running.
    /// </summary>
    [Theory]
    [InlineData("return 1+1", 200, "2")]
    [InlineData("return null", 200, "")]
    [InlineData("return typeof(REzivod.Game).Assembly.GetName().Name", 200, "Host")]
    [InlineData("var s = \"a\" + \"b\"; return s.Length", 200, "2")]
    [InlineData("REzivod.Log.Info(\"from a snippet\");", 200, "")]
    [InlineData("return 1 +", 409, "error CS")]
    [InlineData("Engine.EngineLog.Log(\"no semicolon\")", 409, "error CS")]
    public void Snippets_run_and_answer_their_result_or_their_compiler_errors(string snippet, int status, string body)
    {
        var answer = Wait(Client.RunHostCodeAsync(snippet));
        Assert.Equal(status, answer.Status);
        Assert.Equal("text/plain", answer.ContentType);
        // On failure each line of the answer must carry a compiler error code; the final line
        // break is trimmed first so that it doesn't count as an empty line.
        if (status == 200) Assert.Equal(body, answer.Text);
        else Assert.All(answer.Text.TrimEnd('\n').Split('\n'), line => Assert.Contains(body, line));
        if (snippet.Contains("from a snippet", StringComparison.Ordinal)) Assert.Contains("from a snippet", Messages);
    }

    [Fact]
    public void A_snippet_that_throws_answers_500_and_the_service_serves_the_next_request()
    {
        // The snippet compiles and then throws, hence 500 and not 409; the exception's text goes
        // to the log.
        Assert.Equal(500, Wait(Client.RunHostCodeAsync("throw new System.InvalidOperationException(\"boom\"); return 1")).Status);
        Assert.Contains(Messages, m => m.StartsWith("handle gm runHostCode error ", StringComparison.Ordinal) && m.Contains("boom", StringComparison.Ordinal));
        Assert.Equal("3", Wait(Client.RunHostCodeAsync("return 1+2")).Text);
    }

    /// <summary>
    /// Command names are case-sensitive, so "GetLogList" is unknown although "getloglist" works.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("GetLogList")]
    [InlineData(null)]
    public void An_unknown_or_missing_command_answers_200_with_no_body_and_logs_an_error(string? gm)
    {
        var answer = Wait(Client.SendAsync(gm));
        Assert.Equal((200, 0), (answer.Status, answer.Body.Length));
        // A null gm adds nothing when joined to a string, so the expected message then ends after
        // the space.
        Assert.Contains("HandleGM " + gm, Messages);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message == "不支持的gm指令 " + gm);
    }

    [Fact]
    public void Destroying_the_service_stops_serving()
    {
        // Read before the service is destroyed, to have an address to try afterwards.
        var prefix = Service.Discovery!.Prefixes.Single();
        EngineObject.Destroy(Service.SceneObject);
        // The frame lets the destruction take effect before the state is checked.
        Frames(1);
        Assert.False(Service.Discovery.IsRunning);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Assert.ThrowsAny<HttpRequestException>(() => http.GetAsync(prefix).GetAwaiter().GetResult());
    }
}
