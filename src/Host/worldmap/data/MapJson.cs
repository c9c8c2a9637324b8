using System.Text.Json;

namespace REzivod.Map;

/// <summary>The JSON map files: public fields by their exact names, integer member names as integer keys, absent members keep their defaults.</summary>
internal static class MapJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <exception cref="JsonException">The text does not parse into the object.</exception>
    public static T Parse<T>(string text) where T : class
        => JsonSerializer.Deserialize<T>(text, s_options) ?? throw new JsonException($"the text holds no {typeof(T).Name}");
}
