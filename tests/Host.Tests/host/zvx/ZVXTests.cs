/*
 * Checks the bridge between the game and the native side, with a simulated Java class that records
 * its calls. Requests go out through ZVX as a receiver name followed by module, function and JSON
 * text. Replies come back as an engine message to the object of that name, where ZVXInternal
 * parses them and passes module, function and result text to the callback. The bridge object, the
 * receiver and the platform are static state, so the tests also cover what Dispose forgets and
 * what is made anew.
 */
using Engine;
using Engine.Java;
using ZolVane.SDK.ZVX;

namespace Host.Tests.host;

public sealed class ZVXTests : ZVXTest
{
    /// <summary>
    /// Compact text without spaces, because the receiver writes the result object out again in that
    /// form.
    /// </summary>
    private const string InitResult = """{"code":1,"msg":"ZVX init success"}""";

    /// <summary>
    /// Replies in order of arrival; Record is the callback that fills it.
    /// </summary>
    private readonly List<(string? module, string? func, string? result)> _replies = new();

    private void Record(string? module, string? func, string? result) => _replies.Add((module, func, result));

    /// <summary>
    /// Gives null when no root has the name and throws when two have it, so it also guards against
    /// a second bridge object.
    /// </summary>
    private static SceneObject? BridgeObject() => RootsNamed(ZVXComponent.DefaultName).SingleOrDefault();

    [Fact]
    public void Init_handshake_through_the_java_bridge_answers_on_the_next_frame()
    {
        ZVX.Init(Record);

        // The receiver name goes out before init, since the native side needs it to address the
        // reply.
        Assert.Equal(new[] { "<init>()", "setSceneObjectName(ZVXSceneObject)", "init()" }, BridgeCalls());
        // The reply is a queued engine message, so nothing arrives until a frame has run.
        Assert.Empty(_replies);

        Frames(1);
        Assert.Equal(new[] { ("platform", "init", InitResult) }, _replies.Select(r => (r.module!, r.func!, r.result!)));
        Assert.Contains((LogType.Log, ZVXInternal.ReplyLogPrefix + ZVXBridgeSimulation.InitReply), Logs.Entries);

        var obj = BridgeObject();
        Assert.NotNull(obj);
        // Living in the keep-alive scene lets the receiver outlast a change of scene.
        Assert.Same(SceneManager.KeepAliveScene, obj.Scene);
        Assert.Same(ZVXInternal.instance, obj.GetComponent<ZVXInternal>());
    }

    [Fact]
    public void Each_call_sends_the_receiver_name_first_then_the_compact_json_of_its_map()
    {
        ZVX.Call(ZVXModule.TRACKING, ZVXFunc.TRACK, new Dictionary<string, object?>
        {
            ["event_name"] = "loading",
            ["extra"] = new Dictionary<string, object?> { ["loading_name"] = "activation", ["loading_id"] = 1, ["is_force"] = "1" },
            ["type"] = 1,
        });
        // Shows what the JSON writer leaves alone: Chinese text, angle brackets, apostrophes and
        // the ampersand stay as they are, and just the double quotes are escaped. A null entry is
        // written out, not dropped.
        ZVX.Call(ZVXModule.CRASH, ZVXFunc.RECORD_EXCEPTION, new Dictionary<string, object?>
        {
            ["name"] = "[LUA] 加载失败 <'x'> & \"y\"",
            ["stackTrace"] = new List<Dictionary<string, string>> { new() { ["file"] = "ui/panel.lua", ["line"] = "12" } },
            ["rate"] = 0.5,
            ["ok"] = true,
            ["none"] = null,
        });
        Assert.True(ZVX.CallBool(ZVXModule.PUSH, ZVXFunc.IS_NOTIFICATION_ENABLED, null));
        Assert.Equal("", ZVX.CallString(ZVXModule.TOOLS, ZVXFunc.GET_DEVICE_ID, null));
        // An empty map is sent as {}, while no map at all is sent as the text null, as in the two
        // calls above.
        Assert.Equal(0, ZVX.CallInt(ZVXModule.TOOLS, ZVXFunc.GET_HELP_CENTER_UNREAD, new Dictionary<string, object?>()));

        // The Java object is built once, but the receiver name is sent again before each call, so
        // a replaced bridge object is picked up.
        Assert.Equal(new[]
        {
            "<init>()",
            "setSceneObjectName(ZVXSceneObject)",
            """call(tracking, track, {"event_name":"loading","extra":{"loading_name":"activation","loading_id":1,"is_force":"1"},"type":1})""",
            "setSceneObjectName(ZVXSceneObject)",
            """call(crash, recordException, {"name":"[LUA] 加载失败 <'x'> & \"y\"","stackTrace":[{"file":"ui/panel.lua","line":"12"}],"rate":0.5,"ok":true,"none":null})""",
            "setSceneObjectName(ZVXSceneObject)",
            "callBool(push, isNotificationEnabled, null)",
            "setSceneObjectName(ZVXSceneObject)",
            "callString(tools, getDeviceId, null)",
            "setSceneObjectName(ZVXSceneObject)",
            "callInt(tools, getHelpCenterUnread, {})",
        }, BridgeCalls());
    }

    /// <summary>
    /// An object result is passed on as compact JSON. A missing result gives null, while one that
    /// is present but not an object, such as 3, "ok" or [1], gives the text "null". A missing or
    /// null module gives null, and the number 7 as func becomes the text "7".
    /// </summary>
    [Theory]
    [InlineData("""{"module":"platform","func":"init","result":{ "code" : -1, "msg":"失败", "data":{"a":[1, 2]} }}""", "platform", "init", """{"code":-1,"msg":"失败","data":{"a":[1,2]}}""")]
    [InlineData("""{"module":"crash","func":"trace"}""", "crash", "trace", null)]
    [InlineData("""{"module":"push","func":"x","result":3}""", "push", "x", "null")]
    [InlineData("""{"module":"push","func":"x","result":"ok"}""", "push", "x", "null")]
    [InlineData("""{"module":"push","func":"x","result":[1]}""", "push", "x", "null")]
    [InlineData("""{"module":"push","func":"x","result":null}""", "push", "x", "null")]
    [InlineData("""{"result":{}}""", null, null, "{}")]
    [InlineData("""{"module":null,"func":7}""", null, "7", null)]
    public void Reply_reaches_the_callback_as_module_func_and_result_text(string text, string? module, string? func, string? result)
    {
        ZVXInternal.GetInstance().Callback = Record;
        ZVXInternal.GetInstance().ZVXCallback(text);
        Assert.Equal(new[] { (module, func, result) }, _replies);
    }

    /// <summary>
    /// Covers broken JSON, valid JSON that is not an object, empty text and null. None of them may
    /// throw, because the call is made directly and an exception would end the test.
    /// </summary>
    [Theory]
    [InlineData("oops")]
    [InlineData("{\"module\":\"platform\"")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(null)]
    public void Reply_that_is_not_a_json_object_is_logged_as_an_error_and_dropped(string? text)
    {
        ZVXInternal.GetInstance().Callback = Record;
        ZVXInternal.GetInstance().ZVXCallback(text);

        Assert.Empty(_replies);
        // The incoming text is logged even when it is dropped, so the log has a plain line as well
        // as the error.
        Assert.Contains(Logs.Entries, e => e.type == LogType.Log && e.message.StartsWith(ZVXInternal.ReplyLogPrefix));
        Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.StartsWith("ZVX callback message dropped"));
    }

    [Fact]
    public void Reply_before_any_init_is_logged_and_dropped()
    {
        // Sets up a receiver without a callback. The object needs the default name, because the
        // message is addressed by name.
        new SceneObject(ZVXComponent.DefaultName).AddComponent<ZVXInternal>();
        EngineMessages.Send(ZVXComponent.DefaultName, "ZVXCallback", ZVXBridgeSimulation.InitReply);
        Frames(1);
        // The exact match shows that a missing callback is no error: the reply leaves its one log
        // line and nothing else.
        Assert.Equal(new[] { (LogType.Log, ZVXInternal.ReplyLogPrefix + ZVXBridgeSimulation.InitReply) }, Logs.Entries);
    }

    [Fact]
    public void Logged_reply_has_credential_values_masked_while_the_callback_gets_them_whole()
    {
        ZVXInternal.GetInstance().Callback = Record;
        ZVXInternal.GetInstance().ZVXCallback("""{"module":"platform","func":"login","result":{"token":"abc123","uid":"7"}}""");

        var line = Assert.Single(Logs.Entries, e => e.message.StartsWith(ZVXInternal.ReplyLogPrefix)).message;
        // The token is masked by its key, while uid in the same object stays readable. Masking
        // touches the log line alone; the callback text below is whole.
        Assert.DoesNotContain("abc123", line);
        Assert.Contains("\"uid\":\"7\"", line);
        Assert.Equal("""{"token":"abc123","uid":"7"}""", _replies.Single().result);
    }

    [Fact]
    public void Default_bridge_answers_init_before_returning_and_other_calls_with_fixed_values()
    {
        ZVXInternal.GetInstance().Callback = Record;
        var bridge = new ZVXDefault();
        // This bridge replies through the receiver's callback directly, so the name has no effect
        // on where the answer goes.
        bridge.SetSceneObjectName("ignored");
        bridge.Call("crash", "recordException", "{}");
        bridge.Init();

        // No frame has run since Init, so the reply came within the call. Call itself adds no
        // reply, which is why there is exactly one.
        Assert.Equal(new[] { ((string?)"platform", (string?)"init", (string?)InitResult) }, _replies);
        Assert.True(bridge.CallBool("a", "b", "null"));
        Assert.Equal("", bridge.CallString("a", "b", "null"));
        Assert.Equal(0, bridge.CallInt("a", "b", "null"));
        Assert.Empty(JavaCallLog.Calls);
    }

    [Fact]
    public void Failures_of_the_java_side_reach_the_caller()
    {
        // Takes the place of the working simulation under the same class name.
        JavaRegistry.Register(new JavaClassSimulation(Bridge)); // the class without its methods
        var ex = Assert.Throws<JavaMethodNotFoundException>(() => ZVX.Init(Record));
        // Setting the receiver name is the first method called after construction, so it is the
        // one reported missing.
        Assert.Equal("setSceneObjectName", ex.Method);
    }

    [Fact]
    public void Dispose_forgets_receiver_and_platform_and_a_new_init_makes_new_ones()
    {
        ZVX.Init(Record);
        Frames(1);
        var oldReceiver = ZVXInternal.instance!;
        var oldObject = oldReceiver.SceneObject;

        ZVX.Dispose();
        Assert.Null(ZVXInternal.instance);
        Assert.Null(ZVXInternal.platform);
        // Clearing the callback keeps a late message to the old object from reaching the former
        // owner.
        Assert.Null(oldReceiver.Callback);
        // Dispose lets go of the object but does not destroy it, which is why two roots share the
        // name after the second Init.
        Assert.True(oldObject.IsAlive());

        ZVX.Init(Record);
        Assert.NotSame(oldObject, ZVXComponent.SceneObject);
        Assert.NotSame(oldReceiver, ZVXInternal.instance);
        Assert.Equal(2, RootsNamed(ZVXComponent.DefaultName).Length);
        // The forgotten platform is built again as well, hence a second constructor call.
        Assert.Equal(2, JavaCallLog.CallsOf(Bridge, JavaCall.Constructor).Count);
        Assert.Equal(ZVXComponent.DefaultName, ((ZVXBridgeSimulation)JavaRegistry.Find(Bridge)!).ReceiverName);
    }

    [Fact]
    public void Dispose_without_an_instance_only_forgets_the_references()
    {
        // Reading the property creates the bridge object, here without a ZVXInternal on it.
        _ = ZVXComponent.SceneObject;
        ZVX.Dispose();
        Assert.Null(ZVXInternal.instance);
        Assert.Single(RootsNamed(ZVXComponent.DefaultName));
        _ = ZVXComponent.SceneObject;
        // Dispose dropped the reference, so this read made a second object instead of finding the
        // first by name.
        Assert.Equal(2, RootsNamed(ZVXComponent.DefaultName).Length);
    }

    /// <summary>
    /// An empty component of the tests' own, so the counts below hold nothing added by the bridge.
    /// </summary>
    private sealed class Probe : Component { }

    [Fact]
    public void Component_helpers_get_or_add_on_the_bridge_object_or_a_given_one()
    {
        // Nothing was added before, so this call creates the component; the repeat below returns
        // the same one.
        var first = ZVXComponent.GetComponent<Probe>();
        Assert.NotNull(first);
        Assert.Same(ZVXComponent.SceneObject, first.SceneObject);
        Assert.Same(first, ZVXComponent.GetComponent<Probe>());

        // Unlike GetComponent, this adds another instance even though one is present.
        var added = ZVXComponent.AddComponent<Probe>();
        Assert.NotSame(first, added);
        Assert.Equal(2, ZVXComponent.SceneObject.GetComponents<Probe>().Length);

        var other = new SceneObject("other");
        Assert.Same(other, ZVXComponent.GetComponent<Probe>(other)!.SceneObject);
        Assert.Single(other.GetComponents<Probe>());

        EngineObject.Destroy(other);
        // The variable still refers to the destroyed object, so the helpers have to check that it
        // is alive. They answer null and don't fall back to the bridge object.
        Assert.Null(ZVXComponent.GetComponent<Probe>(other));
        Assert.Null(ZVXComponent.AddComponent<Probe>(other));
    }

    [Fact]
    public void Bridge_object_can_be_replaced_and_its_name_goes_to_the_native_side()
    {
        ZVXComponent.SceneObject = new SceneObject("CustomReceiver");
        ZVX.Call("crash", "crashLog", null);
        // Index 0 is the constructor; the name follows at index 1 and is taken from the object now
        // assigned, not from the default.
        Assert.Equal("setSceneObjectName(CustomReceiver)", BridgeCalls()[1]);
    }
}
