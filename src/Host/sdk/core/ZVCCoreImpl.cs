/*
 * Separates ZVCCore from the platform: on a start the core asks for the channel file, passes its
 * parsed content to initNativeSDK, then reads the device values one by one into a ZVCAppData,
 * where null texts become empty.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>The desktop SDK core's device layer: what the native side knows of the device and its files.</summary>
public interface ZVCCoreImpl
{
    void setSceneObjectName(string name);
    void initNativeSDK(string configJsonString);
    void setLogEnable(bool logEnable);
    string? getDeviceID();
    string? getOSName();
    string? getOSVersion();
    string? getDeviceType();
    string? getDeviceName();
    string? getIOSIDFA();
    string? getIOSIDFV();
    string? getAndroidId();
    string? getAndroidIMEI();
    string? getAndroidGAID();
    string? getAndroidKeyStoreMD5();
    string? getDeviceLanguage();
    string? getDeviceTimeZone();
    string? getCountryCode();
    /// <summary>
    /// A null result makes the core skip parsing; text that is not valid JSON is treated as no
    /// configuration.
    /// </summary>
    string? getNativeJsonFileContent(string jsonFileName);
    int getNotchWidth();
    int getAndroidVersion();
    int judgeDeviceLevel();
    string? getBatteryInfo();
    string? getNetworkInfo();
    string? getResolutionInfo();
    string? getDisplaySize();
    string? getRomGB();
    string? getRamMB();
    long getRemainingStorageMB();
    string? getCPUMaxFreqKHz();
    string? getClientIp();
    string? getCpuType();
    string? getGpuType();
    string? getProductName();
}
