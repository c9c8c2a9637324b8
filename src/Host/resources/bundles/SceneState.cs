namespace Core.AssetBundleInternal;

/// <summary>Where a scene proxy is in loading its bundles and then its scene.</summary>
public enum SceneState
{
    Empty = 0,
    WaitingAssetBundle = 1,
    Loading = 2,
    Loaded = 3,
    Fail = 4,
}
