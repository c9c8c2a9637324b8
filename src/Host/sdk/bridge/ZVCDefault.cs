namespace ZolVane.SDK.ZVC;

/// <summary>The channel of this edition, which does nothing; its init never calls back.</summary>
public class ZVCDefault : IZVC
{
    public void Init(Action<string>? callback) { }
    public void Init(string parameters, Action<string>? callback) { }
    public void Login(string parameters = "") { }
    public void Logout() { }
    public void CreateRole(string parameters = "") { }
    public void GetProductsInfo() { }
    public void Pay(string p) { }
    public void OpenFAQ(string p) { }
    public void EnterGame(string p) { }
    public void Track(string p) { }
    public void OpenPrivacy(string p) { }
    public void SubscribeMessage(string p) { }
    public void OpenNotice(string p) { }
    public string GetDeviceValue(string p) => "";
    public string GetTackingInfo() => "{}";
    public void InitCrash(string p) { }
    public void RecordException(string p) { }
    public void SetCrashKeyValue(string p) { }
}

/// <summary>The browser build's channel, which does nothing either.</summary>
public sealed class ZVCWebGL : ZVCDefault
{
}
