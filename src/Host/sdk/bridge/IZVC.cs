namespace ZolVane.SDK.ZVC;

/// <summary>A channel of the channel API: calls with JSON parameters; callbacks take one text.</summary>
public interface IZVC
{
    void Init(Action<string>? callback);
    void Init(string parameters, Action<string>? callback);
    void Login(string parameters = "");
    void Logout();
    void CreateRole(string parameters = "");
    void GetProductsInfo();
    void Pay(string p);
    void OpenFAQ(string p);
    void EnterGame(string p);
    void Track(string p);
    void OpenPrivacy(string p);
    void SubscribeMessage(string p);
    void OpenNotice(string p);
    string GetDeviceValue(string p);
    string GetTackingInfo();
    void InitCrash(string p);
    void RecordException(string p);
    void SetCrashKeyValue(string p);
}
