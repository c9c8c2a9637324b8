namespace Core.AssetBundleInternal;

/// <summary>Where an asset proxy is in loading its bundles and then its asset.</summary>
public enum AssetLoadState
{
    Empty = 0,
    WaitingAssetBundle = 1,
    Loading = 2,
    Loaded = 3,
    Fail = 4,
}
