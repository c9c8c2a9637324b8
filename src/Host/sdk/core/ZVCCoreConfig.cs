namespace ZolVane.SDK.ZVC;

/// <summary>What the core starts with: application id, version and package channel.</summary>
public sealed class ZVCCoreConfig
{
    public const string DefaultPackageChannel = "zvc_wechat";

    /// <summary>An empty version becomes the application's own; an empty channel "zvc_wechat".</summary>
    public ZVCCoreConfig(string? appId, string? appVersion, string? pkgChannel)
    {
        app_id = appId;
        app_version = string.IsNullOrEmpty(appVersion) ? Engine.Application.Version : appVersion;
        pkg_channel = string.IsNullOrEmpty(pkgChannel) ? DefaultPackageChannel : pkgChannel;
    }

    /// <summary>As the three-value form with no application id.</summary>
    public ZVCCoreConfig(string? appVersion, string? pkgChannel) : this(null, appVersion, pkgChannel) { }

    public string? app_id { get; set; }
    public string app_version { get; set; }
    public string pkg_channel { get; set; }
}
