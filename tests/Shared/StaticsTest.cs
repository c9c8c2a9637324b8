using Engine;

namespace TestSupport;

/// <summary>
/// Fresh statics (every reset of <see cref="StaticResets"/>), a manual clock and a recording log handler for
/// every test, which also records the engine's own messages (they still reach the log events); the engine's console
/// output is off while it runs.
/// </summary>
public abstract class StaticsTest : IDisposable
{
    private readonly StaticResets _resets;

    protected readonly ManualClock Clock = new();
    protected readonly RecordingLogHandler Logs = new();

    protected StaticsTest(StaticResets resets)
    {
        _resets = resets;
        resets.Run(Clock);
        EngineLog.ConsoleOutput = false;
        EngineLog.Handler = Logs;
        EngineLog.OwnMessageObserver = Logs;
    }

    public virtual void Dispose()
    {
        _resets.Run();
        EngineLog.ConsoleOutput = true;
    }

    protected static void Frames(int count, float dt = 1f / 60)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(dt);
    }
}
