using System.Runtime.CompilerServices;

namespace Engine.Assets;

/// <summary>Releasing loaded assets.</summary>
public static partial class Resources
{
    /// <summary>
    /// Releases, over the next frame, every asset that open bundles or the resources folder loaded and that nothing
    /// else holds any more: they are let go of and collected. Assets still held by anything stay loaded and stay the same
    /// objects; a released asset is read again by its next load.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnloadUnusedAssetsOperation();

    /// <summary>Unloads one asset now: it is destroyed, and its bundle or file is read again on the next load. Not for scene objects or components.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        if (asset is SceneObject or Component)
        {
            EngineLog.OwnError($"UnloadAsset is for single assets, not for scene objects or components ('{asset.Name}').");
            return;
        }
        AssetBundle.Forget(asset);
        EngineObject.DestroyImmediate(asset);
    }

    private sealed class UnloadUnusedAssetsOperation : AsyncOperation
    {
        public UnloadUnusedAssetsOperation() => Schedule();

        private protected override void Advance()
        {
            ReleaseUnreferenced();
            Finish();
        }
    }

    internal static void ReleaseUnreferenced()
    {
        // Separate calls, so no local of this frame keeps an asset alive through the collection.
        LetGo();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        HoldSurvivors();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LetGo()
    {
        foreach (var slot in AllSlots()) slot.Demote();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HoldSurvivors()
    {
        foreach (var slot in AllSlots()) slot.Promote();
    }
}
