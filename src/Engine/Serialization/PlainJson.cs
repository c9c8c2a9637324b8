using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Serialization;

/// <summary>
/// The engine's JSON serialiser for plain records: public fields and properties by their exact names, numbers in
/// the invariant format whatever the current culture. NaN and infinities are written as "NaN", "Infinity" and
/// "-Infinity". Members of the text that the record does not have are ignored.
/// </summary>
public static class PlainJson
{
    private static readonly JsonSerializerOptions s_compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions s_indented = CreateOptions(indented: true);

    public static string ToJson(object record, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), indented ? s_indented : s_compact);
    }

    /// <summary>
    /// Sets the members of <paramref name="record"/> that the JSON object names; the others keep their values.
    /// Nothing is changed when the text fails.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object, or a member's value does not fit its type.</exception>
    public static void Overwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        if (record.GetType().IsValueType)
            throw new ArgumentException("a boxed value cannot be overwritten in place", nameof(record));

        var info = s_compact.GetTypeInfo(record.GetType());
        var members = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (var member in info.Properties)
            if (member.Set is not null) members.TryAdd(member.Name, member);

        var values = new List<(JsonPropertyInfo member, object? value)>();
        using (var document = JsonDocument.Parse(json))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"a JSON object was expected, not {document.RootElement.ValueKind}");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!members.TryGetValue(property.Name, out var member)) continue;
                values.Add((member, property.Value.Deserialize(member.PropertyType, s_compact)));
            }
        }
        foreach (var (member, value) in values) member.Set!(record, value);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }
}
