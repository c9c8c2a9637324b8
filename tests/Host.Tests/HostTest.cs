using Engine;
using REzivod;

namespace Host.Tests;

/// <summary>Fresh engine and host statics, a manual clock and a recording log handler for every test.</summary>
[Collection("Statics")]
public abstract class HostTest : IDisposable
{
    /// <summary>Every reset of the engine's and the host's statics; the host's run first.</summary>
    internal static readonly StaticResets Resets = new(typeof(EngineLoop).Assembly, typeof(Game).Assembly);

    protected readonly ManualClock Clock = new();
    protected readonly RecordingLogHandler Logs = new();

    protected HostTest()
    {
        Resets.Run(Clock);
        EngineLog.ConsoleOutput = false;
        EngineLog.Handler = Logs;
    }

    public virtual void Dispose()
    {
        Resets.Run();
        EngineLog.ConsoleOutput = true;
    }

    protected static void Frames(int count, float dt = 1f / 60)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(dt);
    }
}
