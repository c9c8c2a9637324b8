namespace ZolVane.SDK.ZVC;

/// <summary>One message of the native desktop SDK: a JSON text.</summary>
public delegate void ZVCGameSdkCallBack(string strMsg);

/// <summary>The binding to the native desktop SDK library.</summary>
public interface IZVCGameBrige
{
    /// <summary>Starts the native side.</summary>
    bool init();

    /// <summary>Registers the receiver of the native side's messages.</summary>
    void SetGameCallBack(ZVCGameSdkCallBack callback);

    /// <summary>Hands one command text to the native side.</summary>
    void SendToSdk(string msg);

    /// <summary>The game window's minimum size and whether it keeps its aspect ratio.</summary>
    void SetWinMinInfo(int iWidth, int iHeight, bool bAspectRatio);

    /// <summary>One device value as text.</summary>
    string? GetDeviceInfo(string strDeviceInfoKey);
}
