using System.Collections;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace TestSupport;

/// <summary>
/// Every <c>ResetForTests</c> of some assemblies, found by reflection, so that the test bases reset every
/// process-wide static without a list kept by hand.
/// </summary>
/// <remarks>
/// A reset is a static method named <c>ResetForTests</c> whose parameters are all optional. Resets of a later
/// assembly (a layer) run before those of the assemblies it stands on; within one assembly, by type name.
/// </remarks>
public sealed class StaticResets
{
    public const string MethodName = "ResetForTests";

    private const BindingFlags StaticMembers =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Assembly[] _assemblies;
    private readonly MethodInfo[] _resets;

    /// <param name="assemblies">The assemblies, lowest layer first.</param>
    public StaticResets(params Assembly[] assemblies)
    {
        _assemblies = assemblies;
        _resets = assemblies.Reverse()
            .SelectMany(a => TypesOf(a)
                .Where(t => !t.ContainsGenericParameters)
                .Select(ResetOf)
                .OfType<MethodInfo>()
                .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal))
            .ToArray();
    }

    /// <summary>The resets in the order <see cref="Run"/> calls them.</summary>
    public IReadOnlyList<MethodInfo> Methods => _resets;

    /// <summary>Runs every reset. A parameter takes the first of <paramref name="args"/> of its type, else its default.</summary>
    public void Run(params object[] args)
    {
        foreach (var reset in _resets)
        {
            var parameters = reset.GetParameters();
            var values = new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
                values[i] = args.FirstOrDefault(parameters[i].ParameterType.IsInstanceOfType) ?? parameters[i].DefaultValue;
            try
            {
                reset.Invoke(null, values);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new InvalidOperationException(reset.DeclaringType!.FullName + "." + MethodName + " failed", e.InnerException);
            }
        }
    }

    /// <summary>
    /// Process-wide mutable statics ("Type.field") whose type, and every type around it, has no reset and which
    /// are not marked <see cref="NoResetAttribute"/>. Mutable: not readonly, or a readonly collection, array or
    /// string builder.
    /// </summary>
    public IReadOnlyList<string> WithoutReset() => WithoutReset(_assemblies.SelectMany(TypesOf));

    /// <summary>The same for the given types.</summary>
    public static IReadOnlyList<string> WithoutReset(IEnumerable<Type> types)
    {
        var found = new List<string>();
        foreach (var type in types)
        {
            if (IsGenerated(type) || HasReset(type)) continue;
            foreach (var field in type.GetFields(StaticMembers))
            {
                if (field.IsLiteral || !IsMutable(field) || IsMarkedNoReset(type, field)) continue;
                found.Add(type.FullName + "." + field.Name);
            }
        }
        return found;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static MethodInfo? ResetOf(Type type)
    {
        var reset = type.GetMethods(StaticMembers).SingleOrDefault(m => m.Name == MethodName);
        if (reset is null) return null;
        if (reset.GetParameters().Any(p => !p.HasDefaultValue))
            throw new InvalidOperationException(type.FullName + "." + MethodName + " must take only optional parameters");
        return reset;
    }

    private static bool HasReset(Type? type)
    {
        for (; type is not null; type = type.DeclaringType)
            if (type.GetMethods(StaticMembers).Any(m => m.Name == MethodName)) return true;
        return false;
    }

    private static bool IsGenerated(Type? type)
    {
        for (; type is not null; type = type.DeclaringType)
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private static bool IsMutable(FieldInfo field)
    {
        if (!field.IsInitOnly) return true;
        var t = field.FieldType;
        if (t.IsArray || t == typeof(StringBuilder)) return true;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ReadOnlyCollection<>)) return false;
        return typeof(ICollection).IsAssignableFrom(t)
            || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    private static bool IsMarkedNoReset(Type type, FieldInfo field)
    {
        if (field.IsDefined(typeof(NoResetAttribute), false)) return true;
        // An auto-property's or a field-like event's attribute sits on the property or the event.
        var name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
        return type.GetProperty(name, StaticMembers)?.IsDefined(typeof(NoResetAttribute), false) == true
            || type.GetEvent(name, StaticMembers)?.IsDefined(typeof(NoResetAttribute), false) == true;
    }
}
