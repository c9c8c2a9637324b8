/*
 * Checks how LoadHooks finds and runs the static methods marked RunBeforeFirstScene in the
 * assemblies it is given. The nested hook classes write to a shared list, and the single test
 * compares that list, the logs and the thread's synchronization context after two calls.
 */
namespace Engine.Tests.Core;

public sealed class LoadHooksTests : EngineTest
{
    private static readonly List<string> s_calls = new();

    /// <summary>
    /// Declared before HookA, and private in its method, to show that neither declaration order nor
    /// visibility decides what runs.
    /// </summary>
    private static class HookB
    {
        [RunBeforeFirstScene]
        private static void Second() => s_calls.Add("B.Second:" + (SynchronizationContext.Current == MainThreadContext.Instance));
    }

    private static class HookA
    {
        [RunBeforeFirstScene]
        public static void Throws()
        {
            // Recorded before throwing, so the list proves the call took place.
            s_calls.Add("A.Throws");
            throw new InvalidOperationException("hook failed");
        }

        [RunBeforeFirstScene]
        public static void First() => s_calls.Add("A.First");

        /// <summary>
        /// Has a parameter, so it must be reported as an error and not called.
        /// </summary>
        [RunBeforeFirstScene]
        public static void TakesOne(int x) => s_calls.Add("A.TakesOne" + x);
    }

    [Fact]
    public void Marked_statics_run_once_by_type_and_name_on_the_main_thread_with_its_context_and_a_failure_stops_none()
    {
        var before = SynchronizationContext.Current;
        s_calls.Clear();
        try
        {
            // The assembly is passed twice, yet each hook may appear only once.
            LoadHooks.RunBeforeFirstScene(typeof(LoadHooksTests).Assembly, typeof(LoadHooksTests).Assembly);
            Assert.Same(MainThreadContext.Instance, SynchronizationContext.Current);
            Assert.True(MainThread.IsMainThread);
            Assert.Equal(new[] { "A.First", "A.Throws", "B.Second:True" }, s_calls);
            Assert.Contains(Logs.Exceptions, e => e.Message == "hook failed");
            Assert.Contains(Logs.Entries, e => e.type == LogType.Error && e.message.Contains("TakesOne: a load hook is static and takes no parameters"));

            // A later call for the same assembly adds nothing, so the count stays at three.
            LoadHooks.RunBeforeFirstScene(typeof(LoadHooksTests).Assembly);
            Assert.Equal(3, s_calls.Count);
        }
        finally
        {
            // The call replaces this thread's context, so the previous one is put back even when
            // an assertion fails.
            SynchronizationContext.SetSynchronizationContext(before);
        }
    }
}
