using Engine.NativeSdk;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The binding over the engine's native desktop SDK library. <see cref="Bind"/> starts the library and registers
/// the callback; the callback runs on the library's thread.
/// </summary>
internal sealed class ZVCNativeGameBrige : IZVCGameBrige
{
    private readonly DesktopSdkLibrary _library;

    private ZVCNativeGameBrige(DesktopSdkLibrary library) => _library = library;

    /// <summary>The binding of a loaded library, started and with its message callback set.</summary>
    public static ZVCNativeGameBrige Bind(DesktopSdkLibrary library, ZVCGameSdkCallBack callback)
    {
        var binding = new ZVCNativeGameBrige(library);
        if (!binding.init()) ZVCDebug.LogError("[ZVCNativeGameBrige] the native desktop SDK did not start");
        binding.SetGameCallBack(callback);
        return binding;
    }

    public bool init() => _library.Init();

    public void SetGameCallBack(ZVCGameSdkCallBack callback) => _library.SetCallback(callback is null ? null : new Action<string>(callback));

    public void SendToSdk(string msg) => _library.Send(msg);

    public void SetWinMinInfo(int iWidth, int iHeight, bool bAspectRatio) => _library.SetWindowMinimumSize(iWidth, iHeight, bAspectRatio);

    public string? GetDeviceInfo(string strDeviceInfoKey) => _library.GetDeviceInfo(strDeviceInfoKey);
}
