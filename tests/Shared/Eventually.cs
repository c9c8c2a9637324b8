using System.Diagnostics;

namespace TestSupport;

/// <summary>Waits in real time, with a deadline, for what other threads do.</summary>
public static class Eventually
{
    /// <summary>
    /// Until <paramref name="condition"/> holds: runs <paramref name="each"/>, then sleeps <paramref name="sleepMs"/>.
    /// Fails the test with <paramref name="what"/> once <paramref name="timeout"/> has passed.
    /// </summary>
    public static void Until(Func<bool> condition, TimeSpan timeout, string what = "timed out", Action? each = null,
        int sleepMs = 2)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < timeout, what);
            each?.Invoke();
            Thread.Sleep(sleepMs);
        }
    }
}
