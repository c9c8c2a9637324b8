/*
 * Checks the string-based entry points that turn a module and function name into a call on the
 * current channel. A recording channel is installed on the shared ZVCChannel instance, a call is
 * made through ZVCAPI, and the recorded text shows which method was reached and with what
 * argument. The remaining tests cover the default channel, which is in use when none is installed,
 * and the constants that make up the names.
 */
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.bridge;

public sealed class ZVCAPITests : SdkTest
{
    /// <summary>
    /// Writes each call as the method name followed by its argument, so one string comparison
    /// checks both the route and the parameters. The two methods that return text give "v" and "t",
    /// which lets a test see that the answer is passed back.
    /// </summary>
    private sealed class RecordingChannel : IZVC
    {
        public List<string> Calls { get; } = new();
        public void Init(Action<string>? callback) => Calls.Add("Init");
        public void Init(string parameters, Action<string>? callback) => Calls.Add("Init " + parameters);
        public void Login(string parameters = "") => Calls.Add("Login " + parameters);
        public void Logout() => Calls.Add("Logout");
        public void CreateRole(string parameters = "") => Calls.Add("CreateRole " + parameters);
        public void GetProductsInfo() => Calls.Add("GetProductsInfo");
        public void Pay(string p) => Calls.Add("Pay " + p);
        public void OpenFAQ(string p) => Calls.Add("OpenFAQ " + p);
        public void EnterGame(string p) => Calls.Add("EnterGame " + p);
        public void Track(string p) => Calls.Add("Track " + p);
        public void OpenPrivacy(string p) => Calls.Add("OpenPrivacy " + p);
        public void SubscribeMessage(string p) => Calls.Add("SubscribeMessage " + p);
        public void OpenNotice(string p) => Calls.Add("OpenNotice " + p);
        public string GetDeviceValue(string p)
        {
            Calls.Add("GetDeviceValue " + p);
            return "v";
        }
        public string GetTackingInfo()
        {
            Calls.Add("GetTackingInfo");
            return "t";
        }
        public void InitCrash(string p) => Calls.Add("InitCrash " + p);
        public void RecordException(string p) => Calls.Add("RecordException " + p);
        public void SetCrashKeyValue(string p) => Calls.Add("SetCrashKeyValue " + p);
    }

    /// <summary>
    /// A null expectation means that the channel must not be touched. "Platform" fails on its
    /// capital letter, and "tracking" with "open" fails although "open" is valid under privacy and
    /// notice, so both names have to match together. Logout and getProductsInfo drop the parameter
    /// "p".
    /// </summary>
    [Theory]
    [InlineData("platform", "login", "Login p")]
    [InlineData("platform", "logout", "Logout")]
    [InlineData("platform", "getProductsInfo", "GetProductsInfo")]
    [InlineData("platform", "pay", "Pay p")]
    [InlineData("platform", "openHelpCenter", "OpenFAQ p")]
    [InlineData("platform", "enterGame", "EnterGame p")]
    [InlineData("platform", "createRole", "CreateRole p")]
    [InlineData("tracking", "track", "Track p")]
    [InlineData("privacy", "open", "OpenPrivacy p")]
    [InlineData("push", "subscribeRemoteTopics", "SubscribeMessage p")]
    [InlineData("notice", "open", "OpenNotice p")]
    [InlineData("crash", "init", "InitCrash p")]
    [InlineData("crash", "recordException", "RecordException p")]
    [InlineData("crash", "setCustomKey", "SetCrashKeyValue p")]
    [InlineData("platform", "exit", null)]
    [InlineData("Platform", "login", null)]
    [InlineData("tracking", "open", null)]
    public void Call_routes_by_the_exact_pair_of_names(string module, string func, string? expected)
    {
        var channel = new RecordingChannel();
        // The channel has to be installed before the call, since ZVCAPI looks it up on the shared
        // instance.
        ZVCChannel.Inst.UseChannel(channel);
        ZVCAPI.Call(module, func, "p");
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, channel.Calls);
    }

    /// <summary>
    /// The two id functions ignore the caller's "p" and build their own key object, while
    /// getDeviceInfo passes "p" through unchanged. An unmatched name gives empty text rather than
    /// null.
    /// </summary>
    [Theory]
    [InlineData("tools", "getDeviceId", "GetDeviceValue {\"key\":\"device_id\"}", "v")]
    [InlineData("tools", "getZvDeviceId", "GetDeviceValue {\"key\":\"zv_device_id\"}", "v")]
    [InlineData("tools", "getDeviceInfo", "GetDeviceValue p", "v")]
    [InlineData("tracking", "getTrackingInfo", "GetTackingInfo", "t")]
    [InlineData("tools", "other", null, "")]
    public void CallString_answers_device_values_and_tracking_info(string module, string func, string? call, string result)
    {
        var channel = new RecordingChannel();
        ZVCChannel.Inst.UseChannel(channel);
        Assert.Equal(result, ZVCAPI.CallString(module, func, "p"));
        Assert.Equal(call is null ? Array.Empty<string>() : new[] { call }, channel.Calls);
        // For names that match no route, the boolean form answers true and the integer form zero,
        // so neither result tells a caller that something ran.
        Assert.True(ZVCAPI.CallBool("a", "b", "c"));
        Assert.Equal(0, ZVCAPI.CallInt("a", "b", "c"));
    }

    [Fact]
    public void The_default_channel_does_nothing_and_init_stores_the_channel_type()
    {
        var called = false;
        ZVCAPI.Init(ZVCCore.ZVCChannelType.WebGL, _ => called = true);
        // The default channel never invokes the init callback, so code that waits for it would not
        // continue on this channel. The channel type is stored all the same.
        Assert.False(called);
        Assert.Equal(ZVCCore.ZVCChannelType.WebGL, ZVCChannel.Inst.StoredChannelType);
        Assert.IsType<ZVCDefault>(ZVCChannel.Inst.GetChannel());
        Assert.Same(ZVCChannel.Inst.GetChannel(), ZVCChannel.Inst.GetChannel());
        Assert.Equal("", ZVCAPI.CallString("tools", "getDeviceId", ""));
        // Without a real channel the tracking info is an empty JSON object, not empty text, so it
        // can still be parsed.
        Assert.Equal("{}", ZVCAPI.GetTackingInfo());

        var first = ZVCChannel.Inst;
        // Assigning null does not discard the shared instance: the next read returns the same
        // object.
        ZVCChannel.Inst = null!;
        Assert.Same(first, ZVCChannel.Inst);
    }

    /// <summary>
    /// These texts don't follow from the constant names by one rule, as "H5ViewDidClose" and the
    /// capital in "UserVerify" show, so they are pinned one by one.
    /// </summary>
    [Fact]
    public void The_vocabulary_keeps_its_exceptions()
    {
        Assert.Equal("hasLogout", ZVCFunc.HAS_LOGOUT);
        Assert.Equal("H5ViewDidClose", ZVCFunc.NOTICE_CB_CLOSE);
        Assert.Equal("getZVXConfig", ZVCFunc.GET_ZVX_CONFIG);
        Assert.Equal("UserVerify", ZVCFunc.USER_VERIFY);
        Assert.Equal("zvId", ZVCKey.ZVID);
        Assert.Equal("android.permission.READ_PHONE_STATE", ZVCKey.PERMISSION_PHONE_STATE);
        Assert.Equal("notificationDelaySecond", ZVCKey.NOTIFICATION_DELAY_SECOND);
        Assert.Equal("crash", ZVCModule.CRASH);
        Assert.Equal("zv_device_id", ZVCDeviceKey.ZV_DEVICE_ID);
        // GetFields returns public fields, so adding or removing a public constant in either class
        // changes these counts and they must be updated with it.
        Assert.Equal(57, typeof(ZVCFunc).GetFields().Length);
        Assert.Equal(43, typeof(ZVCKey).GetFields().Length);
        Assert.Equal(-2, ZVCCode.READ_CONFIG_FAILURE);
    }
}
