namespace ZolVane.SDK.ZVX;

/// <summary>The native side of the bridge; <c>parameters</c> is JSON text.</summary>
public interface IZVXPlatform
{
    void SetSceneObjectName(string name);
    void Init();
    void Call(string module, string func, string parameters);
    bool CallBool(string module, string func, string parameters);
    string? CallString(string module, string func, string parameters);
    int CallInt(string module, string func, string parameters);
}
