namespace Engine.Debugging;

/// <summary>
/// The debug build's development server on an object. It serves nothing here; it records that it was
/// added, so a build can show which development tools it carries.
/// </summary>
public sealed class DebugBuildServer : Component
{
    private static readonly List<DebugBuildServer> s_instances = new();

    /// <summary>The servers that woke and are not destroyed, in the order they woke.</summary>
    public static IReadOnlyList<DebugBuildServer> Instances => s_instances;

    protected override void OnWake() => s_instances.Add(this);

    protected override void OnDestroy() => s_instances.Remove(this);

    internal static void ResetForTests() => s_instances.Clear();
}
