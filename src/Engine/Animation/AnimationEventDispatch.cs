using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Sends an animation event to the components of an object: each that has an instance method of the event's
/// name taking an <see cref="AnimationEvent"/>, a text, a float, an int or nothing (looked for in that order) is
/// called with the matching part of the event. A failing call is logged and the others still run; an event
/// that no component takes is logged as a warning.
/// </summary>
internal static class AnimationEventDispatch
{
    [NoReset("facts of types, which never change")]
    private static readonly ConcurrentDictionary<(Type type, string name), MethodInfo?> s_methods = new();

    [NoReset("fixed at start-up, never written")]
    private static readonly Type[][] s_signatures =
    {
        new[] { typeof(AnimationEvent) }, new[] { typeof(string) }, new[] { typeof(float) }, new[] { typeof(int) }, Type.EmptyTypes,
    };

    public static void Send(SceneObject target, AnimationEvent e)
    {
        var received = false;
        var components = target.Components.ToArray();
        foreach (var c in components)
        {
            if (!c.IsAlive() || c is Transform) continue;
            var method = s_methods.GetOrAdd((c.GetType(), e.FunctionName), static key => Find(key.type, key.name));
            if (method is null) continue;
            received = true;
            var p = method.GetParameters();
            object?[] args = p.Length == 0 ? Array.Empty<object?>() : p[0].ParameterType switch
            {
                var t when t == typeof(AnimationEvent) => new object?[] { e },
                var t when t == typeof(string) => new object?[] { e.StringParameter },
                var t when t == typeof(float) => new object?[] { e.FloatParameter },
                _ => new object?[] { e.IntParameter },
            };
            try
            {
                method.Invoke(c, args);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.ReportCaught(ex.InnerException ?? ex, c);
            }
        }
        if (!received) EngineLog.OwnWarning($"AnimationEvent '{e.FunctionName}' on '{target.Name}' has no receiver.");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var signature in s_signatures)
        {
            var m = type.GetMethod(name, flags, null, signature, null);
            if (m is not null) return m;
        }
        return null;
    }
}
