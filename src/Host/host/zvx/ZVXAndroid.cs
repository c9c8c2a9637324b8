/*
 * Forwards the calls of ZVX to static Java methods; ZVXInternal.GetPlatform creates the instance
 * on first use, and again after Dispose, and sends the receiver's name before returning it.
 */
using Engine.Java;

namespace ZolVane.SDK.ZVX;

/// <summary>The bridge to the SDK's Java class; every operation is one static call of that class.</summary>
public sealed class ZVXAndroid : IZVXPlatform
{
    public const string BridgeClassName = "com.zolvane.sdk.zvx.bridge.ZVXBridge";

    private readonly JavaObject bridge = new(BridgeClassName);

    public void SetSceneObjectName(string name) => bridge.CallStatic("setSceneObjectName", name);

    public void Init() => bridge.CallStatic("init", "");

    /// <summary>
    /// With no parameter map, ZVX.ToJson passes the four-letter text "null" here, not a null
    /// reference; an empty map arrives as "{}".
    /// </summary>
    public void Call(string module, string func, string parameters) => bridge.CallStatic("call", module, func, parameters);

    public bool CallBool(string module, string func, string parameters) => bridge.CallStatic<bool>("callBool", module, func, parameters);

    public string? CallString(string module, string func, string parameters) => bridge.CallStatic<string>("callString", module, func, parameters);

    public int CallInt(string module, string func, string parameters) => bridge.CallStatic<int>("callInt", module, func, parameters);
}
