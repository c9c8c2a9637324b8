namespace ZolVane.SDK.ZVX;

/// <summary>A bridge without a native side: init succeeds at once, other calls answer true, "" and 0.</summary>
public sealed class ZVXDefault : IZVXPlatform
{
    public const string InitReply = """{"module":"platform","func":"init","result":{"code":1,"msg":"ZVX init success"}}""";

    public void SetSceneObjectName(string name) { }

    /// <summary>Hands the receiver the success reply before returning.</summary>
    public void Init() => ZVXInternal.GetInstance().ZVXCallback(InitReply);

    public void Call(string module, string func, string parameters) { }

    public bool CallBool(string module, string func, string parameters) => true;

    public string? CallString(string module, string func, string parameters) => "";

    public int CallInt(string module, string func, string parameters) => 0;
}
