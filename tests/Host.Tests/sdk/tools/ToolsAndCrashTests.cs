/*
 * Checks the picture picker and the crash client through the components that game code uses. For
 * pictures, a replaced file dialog returns a chosen path, the tools component sends it to the
 * desktop library as a command, and the library's answer reaches the callback that fills the path
 * list. For crashes, calls on the crash component are compared with the ordered records kept by
 * the reporter. Those records accumulate within a test, so their positions depend on the calls
 * made before.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Crash;
using Engine.Dialogs;
using Engine.NativeSdk;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.tools;

public sealed class ToolsAndCrashTests : SdkTest
{
    private readonly ZVCGameBrigeProxy _proxy;
    private readonly List<string> _paths = new();
    private readonly List<FileOpenRequest> _asked = new();

    public ToolsAndCrashTests()
    {
        _proxy = ZVCComponentFactory.GetComponent<ZVCGameBrigeProxy>()!;
        var tools = ZVCComponentFactory.GetComponent<ZVCTools>()!;
        tools.SetToolsCallBack(_paths.Add);
    }

    /// <summary>
    /// Creates a real file under the data path, since the dialog request demands that file and path
    /// exist.
    /// </summary>
    private string Picture(string name)
    {
        Directory.CreateDirectory(Application.DataPath);
        var path = Path.Combine(Application.DataPath, name);
        File.WriteAllBytes(path, new byte[] { 0xFF, 0xD8 });
        return path;
    }

    /// <summary>
    /// Replaces the dialog with one that records the request and answers at once. A null path
    /// stands for the user cancelling.
    /// </summary>
    private void Choose(string? path) => FileOpenDialog.Chooser = r =>
    {
        _asked.Add(r);
        return path;
    };

    [Fact]
    public void A_test_message_opens_the_dialog_and_a_pick_goes_to_the_library_and_back_to_the_callback()
    {
        // The upper-case extension matches the "*.JPG" pattern that the request is expected to
        // carry.
        var path = Picture("me.JPG");
        Choose(path);
        _proxy.FromNativeSdkMessage("{\"cmd\":\"test_select_picture\"}");

        var request = Assert.Single(_asked);
        Assert.Equal(new[] { "*.JPG" }, request.Patterns);
        Assert.Equal((Application.DataPath, "JPG", true, true, 256), (request.InitialDirectory, request.DefaultExtension, request.FileMustExist, request.PathMustExist, request.MaxLength));
        // The test message names no type or size, so type 0 and 1080 by 720 come from the code
        // that handles it.
        Assert.Equal("{\"cmd\":\"alert_selectpic\",\"data\":{\"type\":0,\"width\":1080,\"height\":720,\"path\":" + ZVCJson.Serialize(path) + "}}",
            DesktopSdkLibrary.Loaded!.Commands[^1]);
        StepUntil(() => _paths.Count == 1);
        Assert.Equal(path, _paths[0]);
    }

    [Fact]
    public void A_cancel_or_a_path_too_long_for_the_buffer_sends_nothing()
    {
        Choose(null);
        ZVCTools.Instance!.selectPicture(1, 2, 3);
        // The two names alone take 120 + 1 + 140 + 4 = 265 characters, over the 256 of the dialog
        // request. They are split into a folder and a file so that neither exceeds the usual 255
        // limit for one name, and the file is created so that length is the reason for refusal.
        var longPath = Path.Combine(Application.DataPath, new string('d', 120), new string('f', 140) + ".jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(longPath)!);
        File.WriteAllBytes(longPath, new byte[] { 1 });
        Choose(longPath);
        ZVCTools.Instance.selectPicture(1, 2, 3);
        Assert.Empty(DesktopSdkLibrary.Loaded!.Commands);
    }

    [Fact]
    public void An_alert_message_hands_its_data_text_to_the_callback()
    {
        _proxy.FromNativeSdkMessage("{\"cmd\":\"alert_selectpic\",\"data\":\"C:/x.jpg\"}");
        Assert.Equal(new[] { "C:/x.jpg" }, _paths);
    }

    [Fact]
    public void Off_the_windows_player_there_is_no_chooser_and_picking_logs_an_error()
    {
        // The component made in the constructor was set up for the earlier platform. It is
        // destroyed first so that the one fetched after the switch starts on Android.
        EngineObject.DestroyImmediate(ZVCTools.Instance);
        Application.Platform = PlatformKind.Android;
        var tools = ZVCComponentFactory.GetComponent<ZVCTools>()!;
        Assert.False(tools.InitPlatform());
        tools.selectPicture(0, 1, 1);
        Assert.Contains(Logs.Entries, e => e.type == LogType.Log && e.message == "[ZVCTools] selectedPicture ");
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCTools] selectPicture"));
    }

    [Fact]
    public void The_dialog_record_has_the_windows_layout_and_off_windows_the_owner_is_the_engine_window()
    {
        // The structure is passed to Windows by layout, so a changed field or packing shows up
        // here as a size other than 152 bytes in a 64-bit process or 88 in a 32-bit one.
        Assert.Equal(IntPtr.Size == 8 ? 152 : 88, Marshal.SizeOf<OpenFileName>());
        Screen.WindowHandle = 1234;
        if (!OperatingSystem.IsWindows()) Assert.Equal(1234, ZVCToolsWindowsImpl.GetProcessWnd());
    }

    /// <summary>
    /// With both flags false, three records are expected, ending with Start. With both true,
    /// DebugMode comes before them and ExceptionHandler after. The key must appear as *** in the
    /// start record and nowhere in the log.
    /// </summary>
    [Fact]
    public void InitCrash_sets_the_client_up_in_order_and_gives_it_the_key_only()
    {
        new CrashData().Register();
        var crash = ZVCComponentFactory.GetComponent<ZVCCrash>()!;
        crash.InitCrash("u9", false, false, 3);
        Assert.Equal(new[] { CrashRecordKind.VectoredHandling, CrashRecordKind.AutoReportLevel, CrashRecordKind.Start }, CrashReporter.Records.Select(r => r.Kind));
        Assert.Equal("user=u9 version=2.0 key=***", CrashReporter.Records[^1].Text);
        Assert.False(CrashReporter.ExceptionHandlerInstalled);
        Assert.DoesNotContain(Logs.Entries, e => e.message.Contains(CrashData.Key));

        // Clears the first run's records so that the second sequence is compared on its own.
        CrashReporter.ResetForTests();
        crash.InitCrash("u9", true, true, 6);
        Assert.Equal(new[] { CrashRecordKind.DebugMode, CrashRecordKind.VectoredHandling, CrashRecordKind.AutoReportLevel, CrashRecordKind.Start,
            CrashRecordKind.ExceptionHandler }, CrashReporter.Records.Select(r => r.Kind));
    }

    [Fact]
    public void Reports_are_full_with_extra_information_and_short_without()
    {
        var crash = ZVCComponentFactory.GetComponent<ZVCCrash>()!;
        crash.InitCrash("u", false, false, 1);
        // An empty dictionary counts as no extra information, just like null, so both calls make a
        // short report.
        crash.ReportException(2, "E", "m", "s", new Dictionary<string, string>());
        crash.ReportException(2, "E", "m", "s", null);
        crash.ReportException(2, "E", "m", "s", new Dictionary<string, string> { ["k"] = "v" });
        crash.AddSceneData("a", "b");
        // InitCrash leaves three records, which Skip(3) passes over. The reports therefore start
        // at index 3, and the full one is Records[5].
        Assert.Equal(new[] { CrashRecordKind.ShortReport, CrashRecordKind.ShortReport, CrashRecordKind.FullReport, CrashRecordKind.SceneData },
            CrashReporter.Records.Skip(3).Select(r => r.Kind));
        Assert.Equal("type=2 name=E message=m stack=s ext=k=v", CrashReporter.Records[5].Text);
    }

    private sealed class CrashData : ToZVCSDKData
    {
        /// <summary>
        /// A shared constant, so that the log check searches for exactly the key handed to the
        /// client.
        /// </summary>
        public const string Key = "crash-k3y";
        public override string? GetAppVersion() => "2.0";
        public override string? GetCrashAppKey() => Key;
    }
}
