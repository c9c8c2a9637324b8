/*
 * Keeps the SDK's shared state in one lazily made instance: the device layer, the parsed channel
 * configuration, the app and device record and the log handlers. InitCoreModule works in two
 * separate stages, first the channel configuration, then the record, and a failure in the first
 * does not stop the second. Both stages go through coreImpl, so a custom layer has to be set
 * before the start. Until a start succeeds, readers of appData must expect null.
 */
using System.Globalization;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The desktop SDK core: started once with the channel and a configuration, it hands the channel configuration to
/// the native side and builds the app and device record that the logs read.
/// </summary>
/// <remarks>Main thread only, except <see cref="GetInstance"/>.</remarks>
public sealed class ZVCCore
{
    public enum ZVCChannelType
    {
        Default = 0,
        PC = 1,
        WX = 2,
        WebGL = 3,
    }

    public enum ZVCProcessClientType
    {
        BothGameAndAdminEXE = 0,
        BothGameAndInitiatorEXE = 1,
        OnlyGame = 2,
    }

    public const string LocalChannelConfigJsonFile = "ChannelConfig.json";

    /// <summary>
    /// Copied into the record when InitCoreModule builds it, so a later change shows in
    /// getSDKVersion but not in an existing appData.
    /// </summary>
    public static string SDKVersion = "1.0.0";

    /// <summary>
    /// Volatile because GetInstance reads it outside the lock: a thread that sees a non-null value
    /// must also see the finished object.
    /// </summary>
    private static volatile ZVCCore? instance;
    private static readonly object syslock = new();

    private Dictionary<string, object?>? localChannelConfigDict;

    /// <summary>The device layer; null until the first start, which puts the default one here unless one is set.</summary>
    internal ZVCCoreImpl? coreImpl;

    /// <summary>The app and device record; null until a start builds it.</summary>
    public ZVCAppData? appData;

    public string? packageChannel;

    internal Action<string, string, string>? logHandler;
    internal Action<Dictionary<string, object?>>? logRUMHandler;
    internal Action<string, int, string, string, Dictionary<string, object?>>? monitorLogHandler;

    private ZVCCore() { }

    public static ZVCCore GetInstance()
    {
        if (instance is null)
        {
            lock (syslock)
            {
                // Checked again inside the lock, since two threads can both find null outside it;
                // the second then keeps the first one's object.
                instance ??= new ZVCCore();
            }
        }
        return instance;
    }

    /// <summary>Starts the core; failures are logged through the SDK log gate and never raised.</summary>
    public void InitCoreModule(ZVCChannelType channel, ZVCCoreConfig? config)
    {
        coreImpl ??= new ZVCCoreImplDefault();
        try
        {
            var channelConfig = coreImpl.getNativeJsonFileContent(LocalChannelConfigJsonFile);
            if (channelConfig is not null)
            {
                try
                {
                    // A parsed value that is not a dictionary becomes null through the cast, and
                    // the native start below is then skipped, as it is after a FormatException.
                    localChannelConfigDict = ZVCJson.Deserialize(channelConfig) as Dictionary<string, object?>;
                }
                catch (FormatException)
                {
                    localChannelConfigDict = null;
                }
                ZVCDebug.Log("[ZVCCore] read channelConfigString complete");
            }
            // The native side gets the dictionary written out again, not the file's own text. When
            // the layer returns null content, a dictionary from an earlier start is still here and
            // is sent again.
            if (localChannelConfigDict is not null) coreImpl.initNativeSDK(ZVCJson.Serialize(localChannelConfigDict));
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCCore] initCoreModule: get localChannelConfigJObj exception = " + ex.Message);
        }

        if (config is null)
        {
            // By now the layer is in place and the channel configuration has been handled; only
            // packageChannel and appData are left as they were.
            ZVCDebug.LogError("[ZVCCore] initCoreModule: config can't been null");
            return;
        }

        try
        {
            // Set before the device is queried, so it holds the new channel even if a later step
            // throws and appData is not replaced.
            packageChannel = config.pkg_channel;
            var impl = coreImpl;
            var gaid = impl.getAndroidGAID();
            var imei = impl.getAndroidIMEI();
            var androidId = impl.getAndroidId();
            var idfa = impl.getIOSIDFA();
            var idfv = impl.getIOSIDFV();
            var deviceType = impl.getDeviceType();
            var deviceName = impl.getDeviceName();
            var os = impl.getOSName();
            var osVersion = impl.getOSVersion();
            var timeZone = impl.getDeviceTimeZone();
            var deviceLang = impl.getDeviceLanguage();
            var deviceId = impl.getDeviceID();
            var keyStoreMd5 = impl.getAndroidKeyStoreMD5();
            // Takes digits with an optional leading sign, whatever the system culture: "-5"
            // parses, while "1,000" or " 5" throws. The catch below then logs it and no new record
            // is made.
            var installTs = long.Parse(ZVCUtils.getAppInstallTs(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var deviceLevel = impl.judgeDeviceLevel();
            var romGB = impl.getRomGB();
            var ramMB = impl.getRamMB();
            var cpuFreq = impl.getCPUMaxFreqKHz();
            var battery = impl.getBatteryInfo();
            var network = impl.getNetworkInfo();
            var resolution = impl.getResolutionInfo();
            var displaySize = impl.getDisplaySize();
            var clientIp = impl.getClientIp();
            var cpuType = impl.getCpuType();
            var gpuType = impl.getGpuType();
            var productName = impl.getProductName();
            // Assigned only after every query has succeeded, so a failure leaves the previous
            // record, or null on a first start. The empty literals stand, in order, for the device
            // uuid, app id, launch id and graphics API.
            appData = new ZVCAppData(gaid, imei, androidId, idfa, idfv, deviceType, os, osVersion, timeZone, deviceLang, deviceId, "",
                config.app_version, packageChannel, installTs, SDKVersion, "", "",
                deviceName, deviceLevel, keyStoreMd5, romGB, ramMB, cpuFreq,
                battery, network, resolution, displaySize, clientIp, "", cpuType, gpuType, productName);
        }
        catch (Exception ex)
        {
            ZVCDebug.LogError("[ZVCCore] initCoreModule: get appData exception = " + ex.Message);
        }
    }

    /// <summary>
    /// Returns the core's own dictionary, not a copy, so a caller's edits change the shared
    /// configuration; null until a start has parsed one.
    /// </summary>
    public Dictionary<string, object?>? getLocalChannelConfigJObj() => localChannelConfigDict;

    public string getSDKVersion() => SDKVersion;

    public void setSDKLogHandler(Action<string, string, string>? handler) => logHandler = handler;

    public void setSDKMonitorHandler(Action<string, int, string, string, Dictionary<string, object?>>? handler) => monitorLogHandler = handler;

    public void setSDKRUMHandler(Action<Dictionary<string, object?>>? handler) => logRUMHandler = handler;

    /// <summary>Sets the SDK log gate and tells the device layer when there is one.</summary>
    public void setLogEnable(bool logEnable)
    {
        ZVCDebug.EnableLog = logEnable;
        coreImpl?.setLogEnable(logEnable);
    }

    /// <summary>
    /// SDKVersion is static and outlives the instance, so it is put back separately. Code that
    /// still holds the old instance keeps using it; only the next GetInstance makes a fresh one.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (syslock) instance = null;
        SDKVersion = "1.0.0";
    }
}
