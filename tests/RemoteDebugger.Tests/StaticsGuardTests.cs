/*
 * Asks StaticResets for the mutable statics in the remote debugger's assembly that lack a reset or
 * an exemption, and fails listing them.
 */
namespace RemoteDebugger.Tests;

public sealed class StaticsGuardTests
{
    [Fact]
    public void Every_process_wide_mutable_static_of_the_remote_debugger_has_a_reset_or_says_why_it_needs_none()
    {
        var missing = StaticResets.WithoutReset(typeof(NetworkDiscovery).Assembly.GetTypes());
        Assert.True(missing.Count == 0, "mutable statics without ResetForTests or [NoReset]:\n" + string.Join("\n", missing));
    }
}
