namespace REzivod;

/// <summary>The hub the frame loop drives: the three schedulers, the asset loader and the quit action.</summary>
public static class Game
{
    private static Base.UpdateSystem? s_updateSystem;
    private static Base.UpdateSystem? s_laterUpdateSystem;
    private static Base.UpdateSystem? s_fixedUpdateSystem;
    private static object? s_updateLock;
    private static object? s_laterUpdateLock;
    private static object? s_fixedUpdateLock;
    private static Base.AssetLoader? s_assetLoader;
    private static object? s_assetLoaderLock;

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

    /// <summary>The one asset loader.</summary>
    public static Base.AssetLoader AssetLoader
        => LazyInitializer.EnsureInitialized(ref s_assetLoader, ref s_assetLoaderLock, static () => new Base.AssetLoader());

    public static void Init()
    {
        Engine.Application.TargetFrameRate = 60;
    }

    /// <summary>Empties the schedulers and the asset loader; they stay usable.</summary>
    public static void Close()
    {
        UpdateSystem.Clear();
        LaterUpdateSystem.Clear();
        FixedUpdateSystem.Clear();
        AssetLoader.Clear();
    }

    internal static void ResetForTests()
    {
        s_updateSystem = null;
        s_laterUpdateSystem = null;
        s_fixedUpdateSystem = null;
        s_assetLoader = null;
        Base.AssetLoader.ResetForTests();
        OnApplicationQuit = null;
    }
}
