using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// The main thread's synchronisation context: posted work runs through <see cref="MainThread.Post"/> at the start of
/// the next frame, so an <c>await</c> begun in a frame callback resumes on the main thread.
/// </summary>
/// <remarks>
/// The frame loop installs it on its thread for the length of each step and puts the previous one back; the App
/// installs it for good (<see cref="Install"/>) before the first scene, so code that runs at load takes it too.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    public static MainThreadContext Instance { get; } = new();

    private MainThreadContext()
    {
    }

    /// <summary>Makes the calling thread the main thread and installs the context on it until another replaces it.</summary>
    public static void Install()
    {
        MainThread.BindToCurrentThread();
        SetSynchronizationContext(Instance);
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        MainThread.Post(() => d(state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until a frame has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        MainThread.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public override SynchronizationContext CreateCopy() => this;
}
