namespace Engine.Lua;

/// <summary>
/// Keeps a type or member out of scripts' reach: a marked type is never exposed (its objects show the members of
/// their nearest exposed base, or none), a marked member is absent for scripts (reading it gives nil, calling or
/// setting it is an error). On a property's setter alone it leaves the property read-only to scripts. An override of a
/// marked member stays hidden.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum
    | AttributeTargets.Delegate | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property
    | AttributeTargets.Field | AttributeTargets.Event, Inherited = true)]
public sealed class ScriptHiddenAttribute : Attribute
{
    internal static bool IsOn(System.Reflection.MemberInfo member)
        => member is Type type
            ? type.IsDefined(typeof(ScriptHiddenAttribute), false) || type.DeclaringType is { } outer && IsOn(outer)
            : Attribute.IsDefined(member, typeof(ScriptHiddenAttribute), true);
}
