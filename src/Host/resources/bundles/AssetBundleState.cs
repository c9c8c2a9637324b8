namespace Core.AssetBundleInternal;

/// <summary>Where a bundle proxy is in opening its file.</summary>
public enum AssetBundleState
{
    Empty = 0,
    Loading = 1,
    Loaded = 2,
    Fail = 3,
}
