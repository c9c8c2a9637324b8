/*
 * Holds one flat record of app and device facts as text, apart from the install time and the
 * device level, which are numbers. The constructor is the only way to make one; it copies its
 * arguments into the properties and turns a null text into an empty one. ZVCCore.InitCoreModule
 * builds the record from the device layer's answers and keeps it in appData. The setters stay
 * public, so a property can still be filled or changed afterwards, and they store what they are
 * given without that null replacement.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>
/// The app and device record that the desktop logs merge into their lines. The property order is contract: lines
/// take the properties in declaration order. No text property of a new record is null.
/// </summary>
public sealed class ZVCAppData
{
    public string gaid { get; set; } = "";
    public string imei { get; set; } = "";
    public string android_id { get; set; } = "";
    public string idfa { get; set; } = "";
    public string idfv { get; set; } = "";
    public string device_type { get; set; } = "";
    public string os { get; set; } = "";
    public string os_version { get; set; } = "";
    public string time_zone { get; set; } = "";
    public string device_lang { get; set; } = "";
    public string device_id { get; set; } = "";
    public string device_uuid { get; set; } = "";
    public string app_version { get; set; } = "";
    public string pkg_channel { get; set; } = "";
    /// <summary>
    /// ZVCCore.InitCoreModule parses this from text; the constructor stores it without a range
    /// check, so zero and negative values pass through.
    /// </summary>
    public long app_install_ts { get; set; }
    public string sdk_version { get; set; } = "";
    public string app_id { get; set; } = "";
    public string launch_id { get; set; } = "";
    /// <summary>
    /// ZVCCore fills this with the device layer's getDeviceName answer.
    /// </summary>
    public string device_model_code { get; set; } = "";
    public string android_keystore_md5 { get; set; } = "";
    public int device_level { get; set; }
    public string rom_gb { get; set; } = "";
    public string ram_mb { get; set; } = "";
    public string cpu_max_freq_khz { get; set; } = "";
    public string battery_info { get; set; } = "";
    public string network_info { get; set; } = "";
    public string resolution_info { get; set; } = "";
    public string display_size { get; set; } = "";
    public string client_ip { get; set; } = "";
    public string graphics_api { get; set; } = "";
    /// <summary>
    /// The constructor has no parameter for this property, nor for appsflyer_id, oaid and
    /// zv_device_id, so these four stay empty until a setter is used.
    /// </summary>
    public string app_instance_id { get; set; } = "";
    public string appsflyer_id { get; set; } = "";
    public string oaid { get; set; } = "";
    public string zv_device_id { get; set; } = "";
    public string cpu_type { get; set; } = "";
    public string gpu_type { get; set; } = "";
    public string product_name { get; set; } = "";

    /// <summary>
    /// Callers pass these by position and nearly all are strings, so two swapped arguments still
    /// compile and land under the wrong names. The parameter order is not the property order:
    /// deviceLevel comes before androidKeyStoreMD5 here, while device_level is declared after
    /// android_keystore_md5. A new parameter needs its argument at the same place in
    /// ZVCCore.InitCoreModule.
    /// </summary>
    public ZVCAppData(string? gaid, string? imei, string? androidId, string? idfa, string? idfv, string? deviceType, string? os, string? osVersion, string? timeZone, string? deviceLang, string? deviceId, string? deviceUuid,
        string? appVersion, string? packageChannel, long appInstallTs, string? sdkVersion, string? biAppId, string? biLaunchId,
        string? deviceModelCode, int deviceLevel, string? androidKeyStoreMD5, string? romGB, string? ramMB, string? cpuMaxFreqKHz,
        string? batteryInfo, string? networkInfo, string? resolutionInfo, string? displaySize, string? clientIp, string? graphicsApi, string? cpuType, string? gpuType, string? productName)
    {
        this.gaid = gaid ?? "";
        this.imei = imei ?? "";
        this.android_id = androidId ?? "";
        this.idfa = idfa ?? "";
        this.idfv = idfv ?? "";
        this.device_type = deviceType ?? "";
        this.os = os ?? "";
        this.os_version = osVersion ?? "";
        this.time_zone = timeZone ?? "";
        this.device_lang = deviceLang ?? "";
        this.device_id = deviceId ?? "";
        this.device_uuid = deviceUuid ?? "";
        this.app_version = appVersion ?? "";
        this.pkg_channel = packageChannel ?? "";
        this.app_install_ts = appInstallTs;
        this.sdk_version = sdkVersion ?? "";
        this.app_id = biAppId ?? "";
        this.launch_id = biLaunchId ?? "";
        this.device_model_code = deviceModelCode ?? "";
        this.device_level = deviceLevel;
        this.android_keystore_md5 = androidKeyStoreMD5 ?? "";
        this.rom_gb = romGB ?? "";
        this.ram_mb = ramMB ?? "";
        this.cpu_max_freq_khz = cpuMaxFreqKHz ?? "";
        this.battery_info = batteryInfo ?? "";
        this.network_info = networkInfo ?? "";
        this.resolution_info = resolutionInfo ?? "";
        this.display_size = displaySize ?? "";
        this.client_ip = clientIp ?? "";
        this.graphics_api = graphicsApi ?? "";
        this.cpu_type = cpuType ?? "";
        this.gpu_type = gpuType ?? "";
        this.product_name = productName ?? "";
    }
}
