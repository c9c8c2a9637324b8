using System.Text.Encodings.Web;
using System.Text.Json;

namespace ZolVane.SDK.ZVX;

/// <summary>
/// The host's bridge to the native platform SDK: calls name a module, a function and a parameter map (sent as
/// JSON text); replies reach the one callback given to <see cref="Init"/>.
/// </summary>
public static class ZVX
{
    // Compact; the texts go to a JSON reader, not into a page, so non-ASCII characters stay as they are.
    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Sets the reply callback and sends the native side its init call.</summary>
    public static void Init(ZVXCallback callback)
    {
        ZVXInternal.GetInstance().Callback = callback;
        ZVXInternal.GetPlatform().Init();
    }

    public static void Call(string module, string func, Dictionary<string, object?>? parameters)
        => ZVXInternal.GetPlatform().Call(module, func, ToJson(parameters));

    public static bool CallBool(string module, string func, Dictionary<string, object?>? parameters)
        => ZVXInternal.GetPlatform().CallBool(module, func, ToJson(parameters));

    public static string? CallString(string module, string func, Dictionary<string, object?>? parameters)
        => ZVXInternal.GetPlatform().CallString(module, func, ToJson(parameters));

    public static int CallInt(string module, string func, Dictionary<string, object?>? parameters)
        => ZVXInternal.GetPlatform().CallInt(module, func, ToJson(parameters));

    public static void Dispose() => ZVXInternal.Dispose();

    /// <summary>Compact JSON of a parameter map; "null" for none.</summary>
    internal static string ToJson(Dictionary<string, object?>? parameters)
        => parameters is null ? "null" : JsonSerializer.Serialize(parameters, s_json);

    internal static string ToCompactJson(JsonElement element) => JsonSerializer.Serialize(element, s_json);
}
