using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>Finds types by full name ("Namespace.Outer+Inner") in every loaded assembly.</summary>
internal static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> s_found = new(StringComparer.Ordinal);

    /// <summary>The first type of that name; null when no loaded assembly has it. Only hits are remembered, as assemblies load later.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (s_found.TryGetValue(fullName, out var known)) return known;
        var type = Type.GetType(fullName, throwOnError: false);
        if (type is null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(fullName, throwOnError: false);
                if (type is not null) break;
            }
        }
        if (type is not null) s_found[fullName] = type;
        return type;
    }

    internal static void ResetForTests() => s_found.Clear();
}
