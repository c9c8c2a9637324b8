using System.Collections;
using Engine;

namespace REzivod.Base;

/// <summary>String concatenation and a routine starter for host code.</summary>
public static class Utils
{
    private const string ScriptEntryPath = "/ScriptEntry";

    /// <summary>Starts a routine on the start-up component of "/ScriptEntry", so it lives as long as that component.</summary>
    public static Routine StartRoutine(IEnumerator routine)
    {
        var entry = SceneObject.Find(ScriptEntryPath)?.GetComponent<Init>()
                    ?? throw new InvalidOperationException("No start-up component on " + ScriptEntryPath);
        return entry.StartRoutine(routine);
    }

    public static string StringConcat(string? s1, string? s2) => string.Concat(s1, s2);

    public static string StringConcat(string? s1, string? s2, string? s3) => string.Concat(s1, s2, s3);

    public static string StringConcat(string? s1, string? s2, string? s3, string? s4) => string.Concat(s1, s2, s3, s4);

    public static string StringConcat(string? s1, string? s2, string? s3, string? s4, string? s5)
        => string.Concat([s1, s2, s3, s4, s5]);

    public static string StringConcat(string? s1, string? s2, string? s3, string? s4, string? s5, string? s6)
        => string.Concat([s1, s2, s3, s4, s5, s6]);
}
