namespace Engine;

/// <summary>
/// Marks a process-wide static that tests need not reset (a lock, a cache of facts that never change), so the
/// statics guard lets its type go without a <c>ResetForTests</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
public sealed class NoResetAttribute : Attribute
{
    public NoResetAttribute(string reason) => Reason = reason;

    /// <summary>Why the static keeps no state a test could see.</summary>
    public string Reason { get; }
}
