/*
 * Checks the simulated bridge class. A caller names a scene object, and "init" then sends a reply
 * to ZVXCallback on that object in a later frame; the other calls are only logged and answered
 * with fixed values. Registry and log are static, so both are reset before and after each test.
 */
using Engine.Java;

namespace Engine.Tests.Java;

public sealed class ZVXBridgeSimulationTests : EngineTest
{
    private sealed class Receiver : Component
    {
        public readonly List<string?> Replies = new();
        /// <summary>
        /// The reply finds this method by its name, so renaming it would leave the list empty.
        /// </summary>
        public void ZVXCallback(string? json) => Replies.Add(json);
    }

    private static readonly string Bridge = ZVXBridgeSimulation.ClassName;

    public ZVXBridgeSimulationTests()
    {
        JavaRegistry.ResetForTests();
        JavaCallLog.ResetForTests();
    }

    public override void Dispose()
    {
        JavaRegistry.ResetForTests();
        JavaCallLog.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Init_replies_to_the_named_receiver_on_a_later_frame()
    {
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        var bridge = new JavaObject(Bridge);
        bridge.CallStatic("setSceneObjectName", "Bridge");
        bridge.CallStatic("init", "");

        // The reply is queued rather than sent inside the call, so nothing has arrived until a
        // frame runs.
        Assert.Empty(receiver.Replies);
        Frames(1);
        Assert.Equal(new[] { ZVXBridgeSimulation.InitReply }, receiver.Replies);
        Assert.Equal("Bridge", ((ZVXBridgeSimulation)JavaRegistry.Find(Bridge)!).ReceiverName);
    }

    [Fact]
    public void Init_before_any_receiver_name_sends_nothing()
    {
        new JavaObject(Bridge).CallStatic("init", "");
        Frames(2);
        // Two frames leave time for a late reply; the empty log shows that a missing receiver name
        // is not reported as an error.
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Other_calls_are_recorded_without_reply_and_answer_true_empty_and_zero()
    {
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        var bridge = new JavaObject(Bridge);
        bridge.CallStatic("setSceneObjectName", "Bridge");
        // Payloads travel as JSON text, so "null" in the calls below is a four-letter string, not
        // a null argument.
        bridge.CallStatic("call", "crash", "recordException", "{\"log_message\":\"x\"}");
        bridge.CallStatic("call", "tracking", "track", "null");
        Assert.True(bridge.CallStatic<bool>("callBool", "push", "isNotificationEnabled", "null"));
        Assert.Equal("", bridge.CallStatic<string>("callString", "tools", "getDeviceId", "null"));
        Assert.Equal(0, bridge.CallStatic<int>("callInt", "tools", "getHelpCenterUnread", "null"));
        Frames(2);

        Assert.Empty(receiver.Replies);
        // The filter matches the exact method name, so callBool, callString and callInt are not
        // counted here.
        Assert.Equal(
            new[] { "crash", "tracking" },
            JavaCallLog.CallsOf(Bridge, "call").Select(c => (string)c.Args[0]!));
        Assert.Equal("{\"log_message\":\"x\"}", JavaCallLog.CallsOf(Bridge, "call")[0].Args[2]);
    }

    [Fact]
    public void Reset_gives_a_fresh_bridge_that_forgot_the_receiver()
    {
        new JavaObject(Bridge).CallStatic("setSceneObjectName", "Bridge");
        JavaRegistry.ResetForTests();
        // The name is kept in the registered simulation, so looking the class up again finds a new
        // one without it.
        Assert.Null(((ZVXBridgeSimulation)JavaRegistry.Find(Bridge)!).ReceiverName);
    }
}
