using Engine;

namespace PowerUtilities;

/// <summary>Helpers of the generated updaters.</summary>
public static class MaterialPropCodeGenTools
{
    /// <summary>Calls <paramref name="onAction"/> for every component in array order with its index; nothing when either is missing.</summary>
    public static void UpdateComponentsMaterial<T>(T[]? comps, Action<T, int>? onAction) where T : Component
    {
        if (comps is null || onAction is null) return;
        for (var i = 0; i < comps.Length; i++) onAction(comps[i], i);
    }
}
