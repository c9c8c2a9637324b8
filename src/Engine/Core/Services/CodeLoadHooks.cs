using System.Reflection;

namespace Engine;

/// <summary>Marks a static method without parameters that runs once when the code holding it is loaded into the game (see <see cref="CodeLoadHooks"/>).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RunOnCodeLoadAttribute : Attribute
{
}

/// <summary>
/// Runs the load hooks of an assembly: every static method marked <see cref="RunOnCodeLoadAttribute"/>, once per
/// process, in the order of their types' and methods' names. A hook that fails is logged and the others run.
/// </summary>
/// <remarks>Main thread only; the App runs the game's hooks once its first scene is loading.</remarks>
public static class CodeLoadHooks
{
    private static readonly HashSet<MethodInfo> s_ran = new();

    public static void Run(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var hooks = assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(RunOnCodeLoadAttribute), false))
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(m => m.Name, StringComparer.Ordinal);
        foreach (var hook in hooks)
        {
            if (!s_ran.Add(hook)) continue;
            if (hook.GetParameters().Length != 0 || hook.ContainsGenericParameters)
            {
                EngineLog.OwnError($"The load hook {hook.DeclaringType!.FullName}.{hook.Name} must take no parameters; it is not run.");
                continue;
            }
            try
            {
                hook.Invoke(null, null);
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.LogException(ex.InnerException ?? ex, null);
            }
        }
    }

    internal static void ResetForTests() => s_ran.Clear();
}
