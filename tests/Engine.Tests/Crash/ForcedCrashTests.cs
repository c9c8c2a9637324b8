/*
 * Swaps the static crash hook for a list's Add method, so a forced crash is noted instead of
 * ending the test process, and checks that a reset restores the same delegate.
 */
using Engine.Crash;

namespace Engine.Tests.Crash;

public sealed class ForcedCrashTests : EngineTest
{
    [Fact]
    public void A_forced_crash_goes_to_the_hook_and_a_reset_restores_the_fail_fast()
    {
        var seen = new List<ForcedCrashKind>();
        var failFast = ForcedCrash.Hook;
        ForcedCrash.Hook = seen.Add;

        ForcedCrash.Crash(ForcedCrashKind.AccessViolation);

        Assert.Equal(new[] { ForcedCrashKind.AccessViolation }, seen);
        ForcedCrash.ResetForTests();
        Assert.Same(failFast, ForcedCrash.Hook);
    }
}
