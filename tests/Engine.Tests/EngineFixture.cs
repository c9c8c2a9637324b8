using Engine;

namespace Engine.Tests;

[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}

/// <summary>Fresh engine statics and a manual clock for every test.</summary>
[Collection("Statics")]
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly RecordingLogHandler Logs = new();

    protected EngineTest()
    {
        EngineLoop.ResetForTests(Clock);
        EngineLog.ConsoleOutput = false;
        EngineLog.Handler = Logs;
    }

    public virtual void Dispose()
    {
        EngineLoop.ResetForTests();
        EngineLog.ConsoleOutput = true;
    }

    protected static void Frames(int count, float dt = 1f / 60)
    {
        for (var i = 0; i < count; i++) EngineLoop.Step(dt);
    }
}
