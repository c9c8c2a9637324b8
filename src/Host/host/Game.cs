namespace REzivod;

/// <summary>The hub the frame loop drives: the three schedulers and the quit action.</summary>
public static class Game
{
    private static Base.UpdateSystem? s_updateSystem;
    private static Base.UpdateSystem? s_laterUpdateSystem;
    private static Base.UpdateSystem? s_fixedUpdateSystem;
    private static object? s_updateLock;
    private static object? s_laterUpdateLock;
    private static object? s_fixedUpdateLock;

    /// <summary>Run when the application quits, before <see cref="Close"/>.</summary>
    public static Action? OnApplicationQuit { get; set; }

    /// <summary>The per-frame scheduler.</summary>
    public static Base.UpdateSystem UpdateSystem
        => LazyInitializer.EnsureInitialized(ref s_updateSystem, ref s_updateLock, static () => new Base.UpdateSystem());

    /// <summary>The late-frame scheduler.</summary>
    public static Base.UpdateSystem LaterUpdateSystem
        => LazyInitializer.EnsureInitialized(ref s_laterUpdateSystem, ref s_laterUpdateLock, static () => new Base.UpdateSystem());

    /// <summary>The fixed-step scheduler.</summary>
    public static Base.UpdateSystem FixedUpdateSystem
        => LazyInitializer.EnsureInitialized(ref s_fixedUpdateSystem, ref s_fixedUpdateLock, static () => new Base.UpdateSystem());

    public static void Init()
    {
        Engine.Application.TargetFrameRate = 60;
    }

    /// <summary>Empties the schedulers; they stay usable.</summary>
    public static void Close()
    {
        UpdateSystem.Clear();
        LaterUpdateSystem.Clear();
        FixedUpdateSystem.Clear();
        // The asset loader is cleared here once it exists.
    }

    internal static void ResetForTests()
    {
        s_updateSystem = null;
        s_laterUpdateSystem = null;
        s_fixedUpdateSystem = null;
        OnApplicationQuit = null;
    }
}
