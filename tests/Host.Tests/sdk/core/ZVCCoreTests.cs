/*
 * Pins how the core singleton starts up: it reads the channel file, hands it to the native layer,
 * and fills an app data record from the configuration, the stored install time and the device
 * layer. Tests either leave the device layer unset to get the default one, or assign a recording
 * one to coreImpl. Saved preferences and coreImpl have to be in place before InitCoreModule, which
 * reads them during the call. Results are then checked through appData, the recorded calls and the
 * error lines.
 */
using Engine;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.core;

public sealed class ZVCCoreTests : SdkTest
{
    /// <summary>A device layer that answers a fixed channel file and records the order of its calls.</summary>
    private sealed class RecordingDevice : ZVCCoreImpl
    {
        /// <summary>
        /// A null or malformed text is accepted, which lets a test choose a missing, wrong or valid
        /// channel file.
        /// </summary>
        public RecordingDevice(string? channelFile) => ChannelFile = channelFile;

        public string? ChannelFile { get; }
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Records the getter's name and returns it with "-value" added, so a record field shows
        /// which getter filled it.
        /// </summary>
        private string? T(string name)
        {
            Calls.Add(name);
            return name + "-value";
        }

        public void setSceneObjectName(string name) => Calls.Add("setSceneObjectName");
        public void initNativeSDK(string configJsonString) => Calls.Add("initNativeSDK " + configJsonString);
        public void setLogEnable(bool logEnable) => Calls.Add("setLogEnable " + logEnable);
        public string? getDeviceID() => T("getDeviceID");
        public string? getOSName() => T("getOSName");
        public string? getOSVersion() => T("getOSVersion");
        public string? getDeviceType() => T("getDeviceType");
        public string? getDeviceName() => T("getDeviceName");
        public string? getIOSIDFA() => T("getIOSIDFA");
        public string? getIOSIDFV() => T("getIOSIDFV");
        public string? getAndroidId() => T("getAndroidId");
        public string? getAndroidIMEI() => T("getAndroidIMEI");
        public string? getAndroidGAID() => T("getAndroidGAID");
        public string? getAndroidKeyStoreMD5() => T("getAndroidKeyStoreMD5");
        public string? getDeviceLanguage() => T("getDeviceLanguage");
        public string? getDeviceTimeZone() => T("getDeviceTimeZone");
        public string? getCountryCode() => T("getCountryCode");
        public string? getNativeJsonFileContent(string jsonFileName)
        {
            Calls.Add("getNativeJsonFileContent " + jsonFileName);
            return ChannelFile;
        }
        /// <summary>
        /// Returns zero without recording, as do getAndroidVersion and getRemainingStorageMB, so
        /// the exact call list below says nothing about whether these three are used.
        /// </summary>
        public int getNotchWidth() => 0;
        public int getAndroidVersion() => 0;
        public int judgeDeviceLevel()
        {
            Calls.Add("judgeDeviceLevel");
            return 3;
        }
        public string? getBatteryInfo() => T("getBatteryInfo");
        public string? getNetworkInfo() => T("getNetworkInfo");
        public string? getResolutionInfo() => T("getResolutionInfo");
        public string? getDisplaySize() => T("getDisplaySize");
        public string? getRomGB() => T("getRomGB");
        public string? getRamMB() => T("getRamMB");
        public long getRemainingStorageMB() => 0;
        public string? getCPUMaxFreqKHz() => T("getCPUMaxFreqKHz");
        public string? getClientIp() => T("getClientIp");
        public string? getCpuType() => T("getCpuType");
        public string? getGpuType() => T("getGpuType");
        public string? getProductName() => T("getProductName");
    }

    [Fact]
    public void The_default_device_layer_gives_a_record_of_empty_device_texts_and_the_configuration()
    {
        // Stored as text but held in the record as a number, so it must parse as a long; the test
        // with "abc" shows the failing case.
        PlayerPrefs.SetString(ZVCUtils.ZVC_APP_INSTALL_TS, "1700000000000");
        var core = ZVCCore.GetInstance();
        Assert.Same(core, ZVCCore.GetInstance());

        core.InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("2.1.0", "chan"));

        var app = core.appData!;
        var map = ZVCObjToDict.ToDictionary(app);
        Assert.Equal("chan", app.pkg_channel);
        Assert.Equal("chan", core.packageChannel);
        Assert.Equal("2.1.0", app.app_version);
        Assert.Equal("1.0.0", app.sdk_version);
        Assert.Equal(1700000000000L, app.app_install_ts);
        Assert.Equal(0, app.device_level);
        // Leaves out the five fields with known values and requires each remaining one to be an
        // empty string, not null. A new field in the record is therefore covered here without
        // editing the test, and fails it if its default is not empty.
        Assert.All(map.Where(e => e.Key is not ("pkg_channel" or "app_version" or "sdk_version" or "app_install_ts" or "device_level")),
            e => Assert.Equal("", e.Value));
        Assert.Null(core.getLocalChannelConfigJObj());
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void A_channel_object_goes_back_compact_before_any_device_query_and_a_second_start_sends_it_again()
    {
        // The spaces in this text are deliberate: the native layer must receive the object written
        // again without them, not the file's own text.
        var device = new RecordingDevice("{ \"channel\" : \"pc\", \"n\" : [1, 2] }");
        var core = ZVCCore.GetInstance();
        core.coreImpl = device;

        core.InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("id", "1.0", "c"));

        Assert.Equal("getNativeJsonFileContent ChannelConfig.json", device.Calls[0]);
        Assert.Equal("initNativeSDK {\"channel\":\"pc\",\"n\":[1,2]}", device.Calls[1]);
        // The whole sequence after the first two calls is compared, so adding, removing or moving
        // a device query during start-up means updating this list.
        Assert.Equal(new[] { "getAndroidGAID", "getAndroidIMEI", "getAndroidId", "getIOSIDFA", "getIOSIDFV", "getDeviceType", "getDeviceName",
            "getOSName", "getOSVersion", "getDeviceTimeZone", "getDeviceLanguage", "getDeviceID", "getAndroidKeyStoreMD5", "judgeDeviceLevel",
            "getRomGB", "getRamMB", "getCPUMaxFreqKHz", "getBatteryInfo", "getNetworkInfo", "getResolutionInfo", "getDisplaySize", "getClientIp",
            "getCpuType", "getGpuType", "getProductName" }, device.Calls.Skip(2));
        // The model code is filled from getDeviceName, as the returned text proves.
        Assert.Equal("getDeviceName-value", core.appData!.device_model_code);
        Assert.Equal(3, core.appData.device_level);
        // Stays empty even though the recorder answers its text getters with non-empty values, so
        // no device query feeds device_uuid; graphics_api below is the same.
        Assert.Equal("", core.appData.device_uuid);
        Assert.Equal("", core.appData.graphics_api);

        // Kept to show that a second start builds a new record rather than updating this one,
        // while the assigned device layer is reused and gets the channel object again.
        var first = core.appData;
        core.InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1.0", "d"));
        Assert.Same(device, core.coreImpl);
        Assert.Equal(2, device.Calls.Count(c => c.StartsWith("initNativeSDK")));
        Assert.NotSame(first, core.appData);
        Assert.Equal("d", core.packageChannel);
    }

    /// <summary>
    /// The first case is valid JSON but a list, the second is not JSON. Both leave the channel map
    /// null and skip initNativeSDK, yet the start goes on and still builds the record.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void A_channel_file_that_is_no_object_leaves_the_map_null_and_sends_nothing(string file)
    {
        var device = new RecordingDevice(file);
        var core = ZVCCore.GetInstance();
        core.coreImpl = device;
        core.InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1", "c"));
        Assert.Null(core.getLocalChannelConfigJObj());
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("initNativeSDK"));
        Assert.NotNull(core.appData);
    }

    [Fact]
    public void A_bad_install_time_leaves_no_record_and_logs_the_app_data_line()
    {
        // The text is not a number, so building the record fails. The exception is caught and
        // logged once, and appData stays null instead of holding a half-filled record.
        PlayerPrefs.SetString(ZVCUtils.ZVC_APP_INSTALL_TS, "abc");
        var core = ZVCCore.GetInstance();
        core.InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1", "c"));
        Assert.Null(core.appData);
        Assert.Single(ErrorLines, l => l.StartsWith("[ZVCCore] initCoreModule: get appData exception = "));

        // A null configuration is reported through the log; the call does not throw.
        core.InitCoreModule(ZVCCore.ZVCChannelType.PC, null);
        Assert.Contains("[ZVCCore] initCoreModule: config can't been null", ErrorLines);
    }

    [Fact]
    public void An_empty_configuration_takes_the_application_version_and_the_default_channel()
    {
        Application.Version = "3.4.5";
        // An empty version falls back to the application's version and a null channel to the
        // built-in name. This two-argument form has no app id, so app_id stays null.
        var config = new ZVCCoreConfig("", null);
        Assert.Null(config.app_id);
        Assert.Equal("3.4.5", config.app_version);
        Assert.Equal("zvc_wechat", config.pkg_channel);
    }

    [Fact]
    public void Switching_logging_off_before_a_start_only_closes_the_gate()
    {
        // No device layer exists yet, and switching the log must not create one: only the static
        // ZVCDebug flag changes. Once a layer is assigned, the same call is forwarded to it.
        var core = ZVCCore.GetInstance();
        core.setLogEnable(false);
        Assert.Null(core.coreImpl);
        Assert.False(ZVCDebug.IsLogEnabled);

        var device = new RecordingDevice(null);
        core.coreImpl = device;
        core.setLogEnable(true);
        Assert.Equal(new[] { "setLogEnable True" }, device.Calls);
    }
}
