using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Whether a message sent to an object must find a receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>
/// Calls a named instance method on the components of an object: a method of one parameter that takes the value
/// (any value for an object parameter, null for a reference type), else one without parameters. A failing call is
/// logged and the others still run.
/// </summary>
internal static class MessageDispatch
{
    [NoReset("facts of types, which never change")]
    private static readonly ConcurrentDictionary<(Type type, string name), MethodInfo[]> s_methods = new();

    public static void Send(SceneObject target, string methodName, object? value, SendMessageOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = false;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive() || c is Transform) continue;
            var method = Pick(s_methods.GetOrAdd((c.GetType(), methodName), static key => Candidates(key.type, key.name)), value);
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? Array.Empty<object?>() : [value]);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.ReportCaught(ex.InnerException ?? ex, c);
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver) EngineLog.OwnError($"SendMessage {methodName} has no receiver!", target);
    }

    private static MethodInfo[] Candidates(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethods(flags).Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderByDescending(m => m.GetParameters().Length).ToArray();
    }

    private static MethodInfo? Pick(MethodInfo[] candidates, object? value)
    {
        foreach (var m in candidates)
        {
            var p = m.GetParameters();
            if (p.Length == 0) return m;
            var t = p[0].ParameterType;
            if (value is null ? !t.IsValueType || Nullable.GetUnderlyingType(t) is not null : t.IsInstanceOfType(value)) return m;
        }
        return null;
    }
}
