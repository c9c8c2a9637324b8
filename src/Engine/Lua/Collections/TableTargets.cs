using System.Collections;
using System.Collections.Concurrent;

namespace Engine.Lua;

internal enum TableTargetKind { None, Array, List, Map, Interface }

/// <summary>What a table becomes where a parameter of some type asks for it, and the object made for it.</summary>
/// <param name="Made">The array, list or map type built (a concrete type for an interface target).</param>
/// <param name="Element">Elements of an array or list, values of a map.</param>
/// <param name="Key">Keys of a map.</param>
internal sealed record TableTarget(TableTargetKind Kind, Type Made, Type Element, Type Key);

internal static class TableTargets
{
    [NoReset("a fixed answer, never written")]
    private static readonly TableTarget s_none = new(TableTargetKind.None, typeof(object), typeof(object), typeof(object));

    [NoReset("facts of types, which never change")]
    private static readonly ConcurrentDictionary<Type, TableTarget> s_targets = new();

    [NoReset("a fixed list of types, never written")]
    private static readonly Type[] s_listInterfaces =
        { typeof(IList<>), typeof(ICollection<>), typeof(IEnumerable<>), typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>) };

    [NoReset("a fixed list of types, never written")]
    private static readonly Type[] s_mapTypes = { typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>) };

    /// <summary>
    /// Arrays of one dimension; <see cref="List{T}"/> and its interfaces, generic or not; <see cref="Dictionary{TKey, TValue}"/>,
    /// its generic interfaces and <see cref="IDictionary"/> (a map of texts to objects); other host interfaces.
    /// </summary>
    public static TableTarget Of(Type type) => s_targets.GetOrAdd(type, Analyse);

    /// <summary>
    /// Whether a parameter of <paramref name="type"/> made from a table is written back after the call: arrays and
    /// lists the host can change (<c>List&lt;T&gt;</c>, <c>IList&lt;T&gt;</c>, <c>ICollection&lt;T&gt;</c>), not of objects, collections or maps.
    /// </summary>
    public static bool WritesBack(Type type)
    {
        var target = Of(type);
        bool changeable = target.Kind == TableTargetKind.Array
            || target.Kind == TableTargetKind.List && type.IsGenericType
                && type.GetGenericTypeDefinition() is var d && (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(ICollection<>));
        var element = target.Element;
        return changeable && element != typeof(object) && !typeof(NLua.LuaBase).IsAssignableFrom(element)
            && Of(element).Kind is TableTargetKind.None or TableTargetKind.Interface;
    }

    private static TableTarget Analyse(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? new(TableTargetKind.Array, type, type.GetElementType()!, typeof(object)) : s_none;
        if (type == typeof(IList) || type == typeof(ICollection) || type == typeof(IEnumerable))
            return new(TableTargetKind.List, typeof(List<object>), typeof(object), typeof(object));
        if (type == typeof(IDictionary)) return new(TableTargetKind.Map, typeof(Dictionary<string, object>), typeof(object), typeof(string));
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>)) return new(TableTargetKind.List, type, args[0], typeof(object));
            if (s_listInterfaces.Contains(definition)) return new(TableTargetKind.List, typeof(List<>).MakeGenericType(args), args[0], typeof(object));
            if (s_mapTypes.Contains(definition))
            {
                var made = definition == typeof(Dictionary<,>) ? type : typeof(Dictionary<,>).MakeGenericType(args);
                return new(TableTargetKind.Map, made, args[1], args[0]);
            }
        }
        return TableProxies.CanImplement(type) ? new(TableTargetKind.Interface, type, typeof(object), typeof(object)) : s_none;
    }
}
