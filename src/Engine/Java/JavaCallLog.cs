namespace Engine.Java;

/// <summary>One call that reached a Java class: a constructor is recorded as "&lt;init&gt;".</summary>
public sealed record JavaCall(string ClassName, string Method, IReadOnlyList<object?> Args)
{
    public const string Constructor = "<init>";

    public override string ToString() => $"{ClassName}.{Method}({string.Join(", ", Args.Select(a => a is string s ? $"\"{s}\"" : a?.ToString() ?? "null"))})";
}

/// <summary>The latest Java calls of the process in call order, for tests and diagnostics. Safe from any thread.</summary>
public static class JavaCallLog
{
    /// <summary>Older calls are dropped beyond this many, so a long run does not grow without bound.</summary>
    public const int MaxCalls = 10_000;

    private static readonly List<JavaCall> s_calls = new();

    /// <summary>A snapshot of the calls so far.</summary>
    public static IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (s_calls) return s_calls.ToArray();
        }
    }

    /// <summary>The calls of one class and method, in order.</summary>
    public static IReadOnlyList<JavaCall> CallsOf(string className, string method)
    {
        lock (s_calls) return s_calls.Where(c => c.ClassName == className && c.Method == method).ToArray();
    }

    public static void Clear()
    {
        lock (s_calls) s_calls.Clear();
    }

    internal static void Add(JavaCall call)
    {
        lock (s_calls)
        {
            if (s_calls.Count >= MaxCalls) s_calls.RemoveRange(0, MaxCalls / 10);
            s_calls.Add(call);
        }
    }

    internal static void ResetForTests() => Clear();
}
