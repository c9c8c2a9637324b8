using System.Collections.Concurrent;
using System.Reflection;

namespace ZolVane.SDK.ZVC;

/// <summary>Turns a record into a map of its public properties and merges maps.</summary>
public static class ZVCObjToDict
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> s_properties = new();

    public static Dictionary<string, object?> ToDictionary(object source) => ToDictionary(source, null);

    /// <summary>
    /// The public properties of source that are not null, in declaration order; dict, when given, is emptied, filled
    /// and returned.
    /// </summary>
    /// <exception cref="ArgumentNullException">source is null.</exception>
    public static Dictionary<string, object?> ToDictionary(object source, Dictionary<string, object?>? dict)
    {
        if (source is null)
            throw new ArgumentNullException(nameof(source), "Unable to convert anonymous object to a dictionary. The source anonymous object is null.");
        var result = dict ?? new Dictionary<string, object?>();
        result.Clear();
        foreach (var property in PropertiesOf(source.GetType()))
        {
            var value = property.GetValue(source);
            if (value is not null) result.Add(property.Name, value);
        }
        return result;
    }

    /// <summary>Adds each entry of second that first lacks, in second's order; first's values win.</summary>
    public static Dictionary<string, object?> MergeDictionary(Dictionary<string, object?>? first, Dictionary<string, object?>? second)
    {
        first ??= new Dictionary<string, object?>(32);
        if (second is null) return first;
        foreach (var (key, value) in second) first.TryAdd(key, value);
        return first;
    }

    // Reflection gives properties in no promised order; metadata tokens follow the declaration.
    private static PropertyInfo[] PropertiesOf(Type type) => s_properties.GetOrAdd(type, static t =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken)
            .ToArray());

    internal static void ResetForTests() => s_properties.Clear();
}
