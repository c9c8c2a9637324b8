using System.Diagnostics.CodeAnalysis;
using Engine;

/// <summary>The null test that scripts use on engine objects and transforms.</summary>
public static class EngineObjectExtention
{
    /// <summary>True when <paramref name="o"/> is absent or destroyed.</summary>
    public static bool IsNull([NotNullWhen(false)] this EngineObject? o) => !o.IsAlive();
}
