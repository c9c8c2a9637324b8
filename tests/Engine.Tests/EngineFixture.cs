using Engine;

namespace Engine.Tests;

[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}

/// <summary>Fresh engine statics and a manual clock for every test.</summary>
[Collection("Statics")]
public abstract class EngineTest : StaticsTest
{
    /// <summary>Every reset of the engine's statics.</summary>
    internal static readonly StaticResets Resets = new(typeof(EngineLoop).Assembly);

    protected EngineTest() : base(Resets)
    {
    }
}
