/*
 * Checks that running the load hooks of an assembly calls its marked static methods in name order,
 * and that a second run over the same assembly calls none again. The fixtures report through one
 * shared static list, so the test empties it before the first run.
 */
namespace Engine.Tests.Core;

public sealed class CodeLoadHooksTests : EngineTest
{
    internal static readonly List<string> Ran = new();

    [Fact]
    public void Marked_hooks_run_once_each_in_name_order_and_a_failing_one_is_logged()
    {
        Ran.Clear();
        CodeLoadHooks.Run(typeof(CodeLoadHooksTests).Assembly);
        CodeLoadHooks.Run(typeof(CodeLoadHooksTests).Assembly);
        Assert.Equal(new[] { "a", "b" }, Ran);
        Assert.Equal("hook broke", Assert.Single(Logs.Exceptions).Message);
        Assert.Single(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("WithParameter must take no parameters"));
    }
}

internal static class LoadHookFixtures
{
    [RunOnCodeLoad]
    private static void A() => CodeLoadHooksTests.Ran.Add("a");

    [RunOnCodeLoad]
    private static void B() => CodeLoadHooksTests.Ran.Add("b");

    [RunOnCodeLoad]
    private static void Broken() => throw new InvalidOperationException("hook broke");

    /// <summary>
    /// A marked method with a parameter is refused with a logged error; had it run, "never" would
    /// spoil the exact list comparison.
    /// </summary>
    [RunOnCodeLoad]
    private static void WithParameter(int x) => CodeLoadHooksTests.Ran.Add("never");
}
