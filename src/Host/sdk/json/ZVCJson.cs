namespace ZolVane.SDK.ZVC;

/// <summary>
/// The desktop SDK's JSON: objects read as <see cref="Dictionary{TKey, TValue}"/> of string to object in member order,
/// arrays as lists, numbers without a decimal point or exponent as <see cref="long"/> and others as
/// <see cref="double"/>; written compact, in insertion order, with every character outside 32 to 126 escaped.
/// </summary>
public static class ZVCJson
{
    /// <summary>The value of a JSON text: a map, a list, a text, a long, a double, a bool or null.</summary>
    /// <exception cref="FormatException">The text is not JSON; the message gives the position, never the text.</exception>
    public static object? Deserialize(string json) => new ZVCJsonReader(json ?? throw new ArgumentNullException(nameof(json))).ReadDocument();

    /// <summary>Writes a value compact; a value of no JSON kind is written as the JSON string of its text.</summary>
    public static string Serialize(object? value)
    {
        var writer = new ZVCJsonWriter();
        writer.Write(value);
        return writer.ToString();
    }
}
