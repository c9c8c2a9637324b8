/*
 * Serves as the fallback that ZVCCore.InitCoreModule creates when no other device layer has been
 * set, letting a start run to its end with a record whose device texts are empty.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>The device layer of this edition, which knows nothing: commands do nothing, texts are null, numbers 0.</summary>
public sealed class ZVCCoreImplDefault : ZVCCoreImpl
{
    public void setSceneObjectName(string name) { }
    public void initNativeSDK(string configJsonString) { }
    public void setLogEnable(bool logEnable) { }
    public string? getDeviceID() => null;
    public string? getOSName() => null;
    public string? getOSVersion() => null;
    public string? getDeviceType() => null;
    public string? getDeviceName() => null;
    public string? getIOSIDFA() => null;
    public string? getIOSIDFV() => null;
    public string? getAndroidId() => null;
    public string? getAndroidIMEI() => null;
    public string? getAndroidGAID() => null;
    public string? getAndroidKeyStoreMD5() => null;
    public string? getDeviceLanguage() => null;
    public string? getDeviceTimeZone() => null;
    public string? getCountryCode() => null;
    /// <summary>
    /// Null here means the core parses nothing, so on a first start it never reaches initNativeSDK
    /// and getLocalChannelConfigJObj stays null.
    /// </summary>
    public string? getNativeJsonFileContent(string jsonFileName) => null;
    public int getNotchWidth() => 0;
    public int getAndroidVersion() => 0;
    /// <summary>
    /// The core stores this number unchanged, so device_level 0 in a record can simply mean that
    /// this layer answered.
    /// </summary>
    public int judgeDeviceLevel() => 0;
    public string? getBatteryInfo() => null;
    public string? getNetworkInfo() => null;
    public string? getResolutionInfo() => null;
    public string? getDisplaySize() => null;
    public string? getRomGB() => null;
    public string? getRamMB() => null;
    public long getRemainingStorageMB() => 0;
    public string? getCPUMaxFreqKHz() => null;
    public string? getClientIp() => null;
    public string? getCpuType() => null;
    public string? getGpuType() => null;
    /// <summary>
    /// Like the other null texts that the core reads, this reaches the record as an empty text
    /// through the ZVCAppData constructor.
    /// </summary>
    public string? getProductName() => null;
}
