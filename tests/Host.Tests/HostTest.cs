using Engine;
using REzivod;

namespace Host.Tests;

/// <summary>Fresh engine and host statics, a manual clock and a recording log handler for every test.</summary>
[Collection("Statics")]
public abstract class HostTest : StaticsTest
{
    /// <summary>Every reset of the engine's and the host's statics; the host's run first.</summary>
    internal static readonly StaticResets Resets = new(typeof(EngineLoop).Assembly, typeof(Game).Assembly);

    protected HostTest() : base(Resets)
    {
    }
}
