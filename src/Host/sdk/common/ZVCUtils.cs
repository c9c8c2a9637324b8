using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>The desktop SDK's digests, clocks, GUIDs, install time and device id, and the RUM record.</summary>
public static class ZVCUtils
{
    public const string ZVC_APP_INSTALL_TS = "zvc_app_install_ts";
    public const string ZVC_DEVICE_UUID = "zvc_device_uuid";

    public static readonly DateTime TIME19700101 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The server's clock and when it was read; nothing in this edition sets them.</summary>
    public static long zvcServerTs;
    public static long zvcServerResponseTs;

    /// <summary>Told the new device id after <see cref="refreshDeviceUuid"/>; any thread may subscribe.</summary>
    public static event Action<string>? OnDeviceUuidRefresh;

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(string text)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)))));

    /// <summary>
    /// HMAC-SHA256 of input with key, as Base64. Both are taken as 7-bit ASCII, every other character becoming "?";
    /// a null key is the empty text.
    /// </summary>
    public static string HmacSum(string? key, string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var keyBytes = Encoding.ASCII.GetBytes(key ?? "");
        return Convert.ToBase64String(HMACSHA256.HashData(keyBytes, Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>Milliseconds from 1970-01-01 UTC to now, by the engine's clock.</summary>
    public static long getTimeStampNow() => (long)(Time.UtcNow - TIME19700101).TotalMilliseconds;

    /// <summary>The server's time when it is known, else the local clock.</summary>
    public static long getServerTimeStampNow()
    {
        if (zvcServerTs != 0 && zvcServerResponseTs != 0) return zvcServerTs + getTimeStampNow() - zvcServerResponseTs;
        return getTimeStampNow();
    }

    /// <summary>A new random GUID: 36 lower-case characters in groups of 8-4-4-4-12.</summary>
    public static string getGuid() => Guid.NewGuid().ToString("D");

    /// <summary>The stored install time in decimal; the first call (or one finding an empty text) stores now.</summary>
    public static string getAppInstallTs()
    {
        var stored = PlayerPrefs.GetString(ZVC_APP_INSTALL_TS, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var now = getServerTimeStampNow().ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(ZVC_APP_INSTALL_TS, now);
        return now;
    }

    /// <summary>The stored device id; the first call (or one finding an empty text) stores a new GUID.</summary>
    public static string getDeviceUuid()
    {
        var stored = PlayerPrefs.GetString(ZVC_DEVICE_UUID, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var id = getGuid();
        PlayerPrefs.SetString(ZVC_DEVICE_UUID, id);
        return id;
    }

    /// <summary>Replaces the stored device id with a new GUID and tells the subscribers.</summary>
    public static string refreshDeviceUuid()
    {
        PlayerPrefs.DeleteKey(ZVC_DEVICE_UUID);
        var id = getGuid();
        PlayerPrefs.SetString(ZVC_DEVICE_UUID, id);
        OnDeviceUuidRefresh?.Invoke(id);
        return id;
    }

    public static void saveDeviceUuid(string deviceUuid) => PlayerPrefs.SetString(ZVC_DEVICE_UUID, deviceUuid);

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local network.</summary>
    public static int GetNetworkReachabilityType() => (int)Application.InternetReachability;

    /// <summary>"Mobile", "Wifi" or "NotReachable", by the reachability.</summary>
    internal static string CurrentState() => GetNetworkReachabilityType() switch
    {
        1 => "Mobile",
        2 => "Wifi",
        _ => "NotReachable",
    };

    public static Dictionary<string, object?> buildRUMDictionary(string serviceName, string httpUrl, string httpStatus, long httpLatency,
        int requestSize, int responseSize, string requestId, long requestTs, long receivedTs) => new()
    {
        ["service_name"] = serviceName,
        ["http_url"] = httpUrl,
        ["http_status"] = httpStatus,
        ["http_latency"] = httpLatency,
        ["request_size"] = requestSize,
        ["response_size"] = responseSize,
        ["current_state"] = CurrentState(),
        ["req_id"] = requestId,
        ["request_ts"] = requestTs,
        ["received_ts"] = receivedTs,
    };

    internal static void ResetForTests()
    {
        zvcServerTs = 0;
        zvcServerResponseTs = 0;
        OnDeviceUuidRefresh = null;
    }
}
