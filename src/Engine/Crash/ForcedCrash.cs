namespace Engine.Crash;

/// <summary>The kinds of forced crash.</summary>
public enum ForcedCrashKind
{
    /// <summary>As if the process had read memory it may not touch.</summary>
    AccessViolation,
}

/// <summary>
/// Ends the process at once, without quit callbacks, finalizers or flushing, as a crash does; used to test crash
/// reporting. The action is a replaceable hook, so tests see the call instead of losing the test runner.
/// </summary>
public static class ForcedCrash
{
    private static readonly Action<ForcedCrashKind> s_failFast = kind => Environment.FailFast($"forced crash: {kind}");

    /// <summary>What <see cref="Crash"/> does; the default ends the process with a fail-fast.</summary>
    public static Action<ForcedCrashKind> Hook { get; set; } = s_failFast;

    public static void Crash(ForcedCrashKind kind) => Hook(kind);

    internal static void ResetForTests() => Hook = s_failFast;
}
