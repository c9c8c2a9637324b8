using System.Diagnostics;

namespace Core.Patch;

/// <summary>Pauses of the patch worker threads that end early once their worker is told to stop.</summary>
internal static class PatchWait
{
    private const int SliceMs = 20;

    /// <summary>Sleeps <paramref name="milliseconds"/> (none when 0 or less), or less when <paramref name="stopRequested"/> turns true.</summary>
    public static void Sleep(int milliseconds, Func<bool> stopRequested)
    {
        if (milliseconds <= 0) return;
        var watch = Stopwatch.StartNew();
        while (!stopRequested())
        {
            var left = milliseconds - watch.ElapsedMilliseconds;
            if (left <= 0) return;
            Thread.Sleep((int)Math.Min(left, SliceMs));
        }
    }
}
