namespace Engine.Automation;

/// <summary>
/// The development build's UI-automation agent on an object. It drives nothing here; it records that it was added,
/// so a build can show which development tools it carries.
/// </summary>
public sealed class UIAutomationAgent : Component
{
    private static readonly List<UIAutomationAgent> s_instances = new();

    /// <summary>The agents that woke and are not destroyed, in the order they woke.</summary>
    public static IReadOnlyList<UIAutomationAgent> Instances => s_instances;

    protected override void OnWake() => s_instances.Add(this);

    protected override void OnDestroy() => s_instances.Remove(this);

    internal static void ResetForTests() => s_instances.Clear();
}
