/*
 * Guards test isolation: mutable static state that survives a test can change the outcome of the
 * next. The first test scans the engine and host assemblies through HostTest.Resets, the second
 * runs the same check over the small nested classes below, and the third checks the order of the
 * resets.
 */
using Engine;
using REzivod;

namespace Host.Tests;

public sealed class StaticsGuardTests
{
    [Fact]
    public void Every_process_wide_mutable_static_has_a_reset_or_says_why_it_needs_none()
    {
        var missing = HostTest.Resets.WithoutReset();
        Assert.True(missing.Count == 0, "mutable statics without ResetForTests or [NoReset]:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_guard_flags_mutable_state_only_where_no_reset_covers_it()
    {
        // The "+" limits the scan to types nested in this class, leaving out the class itself.
        var fixtures = typeof(StaticsGuardTests).Assembly.GetTypes()
            .Where(t => t.FullName!.StartsWith(typeof(StaticsGuardTests).FullName + "+", StringComparison.Ordinal));
        var missing = StaticResets.WithoutReset(fixtures);
        var unreset = typeof(Unreset).FullName;
        // A readonly list counts because its contents can change; the lock object, the constant
        // and the [NoReset] field do not. In ordinal order "<" comes before "s".
        Assert.Equal(
            new[] { unreset + ".<Current>k__BackingField", unreset + ".s_count", unreset + ".s_items" },
            missing.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Resets_of_the_host_run_before_those_of_the_engine_it_stands_on()
    {
        // HostTest passes the engine's assembly first, so the resets run in the reverse of that
        // order.
        var order = HostTest.Resets.Methods.Select(m => m.DeclaringType).ToList();
        Assert.Contains(typeof(EngineLoop), order);
        Assert.True(order.IndexOf(typeof(Game)) < order.IndexOf(typeof(EngineLoop)));
    }

    private static class Unreset
    {
        private static int s_count = 1;
        private static readonly List<int> s_items = new();
        private static readonly object s_lock = new();
        private const int Limit = 3;
        [NoReset("a fixed fact")]
        private static string s_name = "";

        public static string? Current { get; set; }

        public static int Use() { lock (s_lock) return s_count + s_items.Count + Limit + s_name.Length; }
    }

    private static class Reset
    {
        private static int s_count;

        public static int Use() => s_count++;

        internal static void ResetForTests() => s_count = 0;
    }

    /// <summary>
    /// A reset on the enclosing type covers its nested types. The guard goes by the method's
    /// presence, so an empty body is enough here.
    /// </summary>
    private static class Outer
    {
        private static class Inner
        {
            private static int s_count;

            public static int Use() => s_count++;
        }

        internal static void ResetForTests() { }
    }
}
