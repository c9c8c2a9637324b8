using System.Globalization;

namespace ZolVane.SDK.ZVC;

/// <summary>The desktop SDK's error record: a code, two messages and optional data.</summary>
public sealed class ZVCError
{
    /// <summary>The code of a message that could not be read; it has no row in the message table.</summary>
    public const long ParseErrorCode = 9999;

    private const string UnknownMessage = "Unknown error";

    [Engine.NoReset("fixed table, never written")]
    private static readonly Dictionary<long, string> s_messages = new()
    {
        [0] = "No error",
        [1000] = "Failed to load zvxgame.dll",
        [1001] = "Failed to connect to pc_launcher",
    };

    public long ErrorCode { get; set; }
    public string? ErrorMsg { get; set; }
    public string? ErrorLocalizedMsg { get; set; }
    public Dictionary<string, object?>? Data { get; set; }

    /// <summary>A record whose messages come from the table ("Unknown error" for a code it lacks).</summary>
    public static ZVCError E(long code)
    {
        var message = s_messages.TryGetValue(code, out var m) ? m : UnknownMessage;
        return E(code, message, message);
    }

    public static ZVCError E(long code, string? errorMsg) => E(code, errorMsg, errorMsg);

    public static ZVCError E(long code, string? errorMsg, string? errorLocalizedMsg) => E(code, errorMsg, errorLocalizedMsg, null);

    public static ZVCError E(long code, string? errorMsg, string? errorLocalizedMsg, Dictionary<string, object?>? data)
        => new() { ErrorCode = code, ErrorMsg = errorMsg, ErrorLocalizedMsg = errorLocalizedMsg, Data = data };

    public long GetErrorCode() => ErrorCode;
    public string? GetErrorMsg() => ErrorMsg;
    public string? GetErrorLocalizedMsg() => ErrorLocalizedMsg;

    /// <summary>
    /// Reads {"errorCode": integer, "errorMsg", "errorLocalizedMsg": text or null, optional "data"}; anything else is
    /// logged at error level and gives a record with code 9999.
    /// </summary>
    public static ZVCError FromMessage(string? message)
    {
        try
        {
            if (ZVCJson.Deserialize(message ?? throw new FormatException("the message is null")) is not Dictionary<string, object?> map)
                throw new FormatException("the message is not a JSON object");
            var code = map.TryGetValue("errorCode", out var c) && c is long l ? l : throw new FormatException("\"errorCode\" is missing or not an integer");
            var errorMsg = Text(map, "errorMsg");
            var localized = Text(map, "errorLocalizedMsg");
            if (map.TryGetValue("data", out var data)) return E(code, errorMsg, localized, data as Dictionary<string, object?>);
            return E(code, errorMsg, localized);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            Engine.EngineLog.LogError("[zvsdk] JSON parse error: " + ex.Message);
            return E(ParseErrorCode);
        }
    }

    private static string? Text(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var value)) throw new FormatException($"\"{key}\" is missing");
        return value switch
        {
            null => null,
            string s => s,
            _ => throw new FormatException($"\"{key}\" is not a text"),
        };
    }

    /// <summary>A one-line JSON-like text; the messages go in unescaped, and "Data" holds the data map as JSON.</summary>
    public string ToJsonString()
    {
        var data = Data is null ? "" : ZVCJson.Serialize(Data);
        return "{\"errorCode\": " + ErrorCode.ToString(CultureInfo.InvariantCulture)
            + ", \"errorMsg\": \"" + ErrorMsg + "\", \"errorLocalizedMsg\": \"" + ErrorLocalizedMsg + "\",\"Data\": \"" + data + "\"}";
    }
}
