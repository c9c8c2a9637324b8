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
    /// <summary>Every reset of the engine's statics.</summary>
    internal static readonly StaticResets Resets = new(typeof(EngineLoop).Assembly);

    protected readonly ManualClock Clock = new();
    protected readonly RecordingLogHandler Logs = new();

    protected EngineTest()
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
