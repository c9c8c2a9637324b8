using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a static method without parameters that the engine runs once when the program loads, before the first
/// scene (<see cref="LoadHooks.RunBeforeFirstScene"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunBeforeFirstSceneAttribute : Attribute
{
}

/// <summary>The program's load step: the main thread and its synchronisation context, then the marked static methods.</summary>
public static class LoadHooks
{
    private const BindingFlags StaticMethods = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly HashSet<MethodInfo> s_ran = new();

    /// <summary>
    /// Makes the calling thread the main thread, installs <see cref="MainThreadContext"/> on it for good, and runs
    /// every <see cref="RunBeforeFirstSceneAttribute"/> method of the assemblies that has not run yet (by type name,
    /// then method name). A method that throws is reported through the log handler and the others still run; a
    /// marked method that takes parameters is reported and skipped.
    /// </summary>
    public static void RunBeforeFirstScene(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        MainThread.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        foreach (var method in assemblies.Distinct().SelectMany(Marked)
                     .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
                     .ThenBy(m => m.Name, StringComparer.Ordinal))
        {
            if (!s_ran.Add(method)) continue;
            if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
            {
                EngineLog.LogError($"{method.DeclaringType!.FullName}.{method.Name}: a load hook is static and takes no parameters");
                continue;
            }
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.ReportCaught(ex.InnerException, null);
            }
        }
    }

    private static IEnumerable<MethodInfo> Marked(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types;
        }
        foreach (var type in types)
        {
            if (type is null) continue;
            foreach (var method in type.GetMethods(StaticMethods))
            {
                if (method.IsDefined(typeof(RunBeforeFirstSceneAttribute), false)) yield return method;
            }
        }
    }

    internal static void ResetForTests() => s_ran.Clear();
}
