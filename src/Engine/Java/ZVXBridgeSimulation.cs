namespace Engine.Java;

/// <summary>
/// Desktop simulation of the platform SDK's Java bridge class. It remembers the receiver object's name, answers
/// the init call with a success reply sent as an engine message (so it arrives on a later frame, as the native side's
/// replies do), and takes every other call without a reply: true, "" and 0 for the calls with results.
/// </summary>
public sealed class ZVXBridgeSimulation : JavaClassSimulation
{
    public const string ClassName = "com.zolvane.sdk.zvx.bridge.ZVXBridge";

    /// <summary>The method of the receiver object that replies are sent to.</summary>
    public const string ReplyMethod = "ZVXCallback";

    public const string InitReply = """{"module":"platform","func":"init","result":{"code":1,"msg":"ZVX init success"}}""";

    [NoReset("fixed, never written")]
    private static readonly Type[] s_callParameters = { typeof(string), typeof(string), typeof(string) };

    private volatile string? _receiverName;

    public ZVXBridgeSimulation() : base(ClassName)
    {
        AddStaticMethod("setSceneObjectName", typeof(void), new[] { typeof(string) }, args =>
        {
            _receiverName = (string?)args[0];
            return null;
        });
        AddStaticMethod("init", typeof(void), new[] { typeof(string) }, _ =>
        {
            var receiver = _receiverName;
            if (receiver is not null) EngineMessages.Send(receiver, ReplyMethod, InitReply);
            return null;
        });
        AddStaticMethod("call", typeof(void), s_callParameters, _ => null);
        AddStaticMethod("callBool", typeof(bool), s_callParameters, _ => true);
        AddStaticMethod("callString", typeof(string), s_callParameters, _ => "");
        AddStaticMethod("callInt", typeof(int), s_callParameters, _ => 0);
    }

    /// <summary>The name last given by setSceneObjectName; null before.</summary>
    public string? ReceiverName => _receiverName;
}
