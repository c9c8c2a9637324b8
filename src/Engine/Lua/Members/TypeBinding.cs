using System.Reflection;

namespace Engine.Lua;

/// <summary>
/// What scripts see of one exposed type: its public instance members (with the extension methods that apply to it)
/// on its objects, and its public static members, nested types and constructors on its class table. Members are
/// looked up by name on first use and kept.
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaEnv _env;
    private readonly Dictionary<string, object?> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _static = new(StringComparer.Ordinal);
    private MethodGroup? _constructors;
    private bool _constructorsLooked;

    public TypeBinding(LuaEnv env, Type type)
    {
        _env = env;
        Type = type;
    }

    public Type Type { get; }

    /// <summary>A <see cref="MethodGroup"/>, an <see cref="Accessor"/>, or null.</summary>
    public object? Instance(string name)
    {
        if (_instance.TryGetValue(name, out var member)) return member;
        // Names of no member are not kept: the keys scripts read from a map are unbounded.
        if (!InstanceNames.Contains(name) && !_env.Binder.HasExtension(name)) return null;
        member = FindInstance(name);
        _instance[name] = member;
        return member;
    }

    private HashSet<string>? _instanceNames;

    internal HashSet<string> InstanceNames
        => _instanceNames ??= AllInterfaces(Type).SelectMany(t => t.GetMembers(InstanceFlags)).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>A <see cref="MethodGroup"/>, an <see cref="Accessor"/>, a <see cref="Type"/> (nested), a constant's value boxed in <see cref="StaticValue"/>, or null.</summary>
    public object? Static(string name)
    {
        if (_static.TryGetValue(name, out var member)) return member;
        member = FindStatic(name);
        _static[name] = member;
        return member;
    }

    public MethodGroup? Constructors
    {
        get
        {
            if (_constructorsLooked) return _constructors;
            _constructorsLooked = true;
            if (Type.IsAbstract || typeof(Delegate).IsAssignableFrom(Type)) return null;
            var overloads = Type.GetConstructors(InstanceFlags).Where(c => Overload.IsBindable(c) && !ScriptHiddenAttribute.IsOn(c))
                .Select(c => new Overload(c, false)).ToList();
            if (overloads.Count > 0) _constructors = new MethodGroup(_env, Type.Name, overloads);
            return _constructors;
        }
    }

    /// <summary>Forgets extension methods found so far (more may have been exposed).</summary>
    public void ForgetInstanceMembers() => _instance.Clear();

    private object? FindInstance(string name)
    {
        if (Hidden(name)) return null;
        var overloads = new List<Overload>();
        foreach (var m in InstanceMethods(name)) overloads.Add(new Overload(m, true));
        foreach (var m in _env.Binder.ExtensionMethods(name, Type)) overloads.Add(new Overload(m, false));
        if (overloads.Count > 0) return new MethodGroup(_env, name, overloads, Type);

        var ev = AllInterfaces(Type).Select(t => t.GetEvent(name, InstanceFlags)).FirstOrDefault(e => e is not null);
        if (ev is not null) return ScriptHiddenAttribute.IsOn(ev) ? null : new EventMember(_env, ev);
        var property = AllInterfaces(Type).SelectMany(t => t.GetProperties(InstanceFlags))
            .FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0 && Bindable(p.PropertyType));
        if (property is not null)
            return ScriptHiddenAttribute.IsOn(property)
                ? null
                : new Accessor(_env, property, false, property.GetMethod is { IsPublic: true }, ScriptSettable(property));
        var field = Type.GetField(name, InstanceFlags);
        if (field is not null && Bindable(field.FieldType) && !ScriptHiddenAttribute.IsOn(field))
            return new Accessor(_env, field, false, true, !field.IsInitOnly && !field.IsLiteral);
        return null;
    }

    private IEnumerable<MethodInfo> InstanceMethods(string name)
        => AllInterfaces(Type).SelectMany(t => t.GetMethods(InstanceFlags))
            .Where(m => m.Name == name && !m.IsSpecialName && Overload.IsBindable(m) && !ScriptHiddenAttribute.IsOn(m))
            .DistinctBy(m => m.GetBaseDefinition());

    // An interface's own GetMethods leaves out the interfaces it extends.
    private static IEnumerable<Type> AllInterfaces(Type type)
        => type.IsInterface ? new[] { type }.Concat(type.GetInterfaces()) : new[] { type };

    private object? FindStatic(string name)
    {
        var overloads = Type.GetMethods(StaticFlags)
            .Where(m => m.Name == name && !m.IsSpecialName && Overload.IsBindable(m) && !ScriptHiddenAttribute.IsOn(m))
            .Select(m => new Overload(m, false)).ToList();
        if (overloads.Count > 0) return new MethodGroup(_env, name, overloads);

        var ev = Type.GetEvent(name, StaticFlags);
        if (ev is not null) return ScriptHiddenAttribute.IsOn(ev) ? null : new EventMember(_env, ev);
        var property = Type.GetProperties(StaticFlags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0 && Bindable(p.PropertyType));
        if (property is not null)
            return ScriptHiddenAttribute.IsOn(property)
                ? null
                : new Accessor(_env, property, true, property.GetMethod is { IsPublic: true }, ScriptSettable(property));
        var field = Type.GetField(name, StaticFlags);
        if (field is not null && Bindable(field.FieldType) && !ScriptHiddenAttribute.IsOn(field))
        {
            if (field.IsLiteral)
            {
                object? raw = field.GetRawConstantValue();
                return new StaticValue(field.FieldType.IsEnum && raw is not null ? Enum.ToObject(field.FieldType, raw) : raw);
            }
            return new Accessor(_env, field, true, true, !field.IsInitOnly);
        }
        var nested = Type.GetNestedType(name, BindingFlags.Public);
        if (nested is not null && !nested.ContainsGenericParameters && !ScriptHiddenAttribute.IsOn(nested)) return nested;
        return null;
    }

    private static bool Hidden(string name) => name is nameof(GetType);

    // A hidden setter leaves the property read-only to scripts; host code still sets it.
    private static bool ScriptSettable(PropertyInfo property)
        => property.SetMethod is { IsPublic: true } setter && !ScriptHiddenAttribute.IsOn(setter);

    private static bool Bindable(Type t) => !t.IsPointer && !t.IsByRefLike && !t.IsByRef;
}

/// <summary>A constant: its value is handed to scripts once and kept on the class table.</summary>
internal sealed record StaticValue(object? Value);
