using System.Reflection;

namespace Engine;

/// <summary>Messages to an object by name and method, as native platform code sends them; delivered on the main thread.</summary>
public static class EngineMessages
{
    /// <summary>Queues a call of <paramref name="method"/>(<paramref name="argument"/>) on every component of the active object named <paramref name="objectName"/>. Safe from any thread.</summary>
    public static void Send(string objectName, string method, string? argument)
        => MainThread.Post(() => Deliver(objectName, method, argument));

    private static void Deliver(string objectName, string method, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.OwnWarning($"Message '{method}' dropped: no active object named '{objectName}'.");
            return;
        }
        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var m = FindMethod(component.GetType(), method);
            if (m is null) continue;
            delivered = true;
            try
            {
                m.Invoke(component, m.GetParameters().Length == 0 ? null : new object?[] { argument });
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.ReportCaught(ex.InnerException ?? ex, component);
            }
        }
        if (!delivered) EngineLog.OwnWarning($"Message '{method}' dropped: '{objectName}' has no receiver.");
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
