using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Assets;

/// <summary>Which fields a template or scene document holds, by the rule instantiation copies by.</summary>
internal static class DocumentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_component = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_record = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_data = new();

    /// <summary>A data asset's saved fields (public and template fields), its own type's first.</summary>
    public static FieldInfo[] OfDataAsset(Type type) => s_data.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var c = t; c is not null && c != typeof(DataAsset) && c != typeof(EngineObject); c = c.BaseType)
        {
            foreach (var f in Cloner.SavedFields(c))
            {
                if (names.Add(f.Name)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>A component's saved fields (public and template fields), its own type's first; a name hidden by a derived type is left out.</summary>
    public static FieldInfo[] OfComponent(Type type) => s_component.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
        {
            foreach (var f in Cloner.SavedFields(c))
            {
                if (names.Add(f.Name)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>The fields of a nested record (a structure or a serializable class): every instance field not opted out.</summary>
    public static FieldInfo[] OfRecord(Type type) => s_record.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (names.Add(f.Name)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>
    /// A type stored as a nested record: a structure, or a serializable class with a parameterless constructor.
    /// The platform's own types (collections, dates and the like) are not records: their fields are their inner workings.
    /// </summary>
    public static bool IsRecord(Type type)
    {
        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (type.IsValueType) return !type.IsPrimitive && !type.IsEnum;
        return type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false)
               && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    /// <summary>The element type of an array or a list; null for other types.</summary>
    public static Type? ElementOf(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    internal static void ResetForTests()
    {
        s_component.Clear();
        s_record.Clear();
        s_data.Clear();
    }
}
