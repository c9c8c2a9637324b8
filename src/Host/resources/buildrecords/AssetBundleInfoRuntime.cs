namespace BundleUtility;

/// <summary>One built asset: its bundle and the assets it depends on (indices into the asset path list).</summary>
[Serializable]
public class AssetBundleInfoItem : IComparable<AssetBundleInfoItem>
{
    public int assetpath;
    public List<int> dependencyAssetPath = new();
    public string? bundleName;
    public string? bundleFileMd5;
    public bool shared;
    public long sizeInByte;
    public List<string> members = new();
    public bool is_from_install_package_;

    /// <summary>By <see cref="sizeInByte"/>: -1, 0 or 1; any item is greater than null.</summary>
    public int CompareTo(AssetBundleInfoItem? other)
    {
        if (other == null) return 1;
        return sizeInByte.CompareTo(other.sizeInByte) switch
        {
            < 0 => -1,
            > 0 => 1,
            _ => 0,
        };
    }
}

/// <summary>The built assets of a bundle build.</summary>
public class AssetBundleInfoRuntime : AssetBundleInfoBase
{
    public List<AssetBundleInfoItem> info = new();

    /// <summary>Each item by its asset path, in list order.</summary>
    /// <exception cref="ArgumentException">Two items have the same path.</exception>
    public Dictionary<string, AssetBundleInfoItem> to_dictionary()
    {
        var map = new Dictionary<string, AssetBundleInfoItem>(info.Count, StringComparer.Ordinal);
        foreach (var item in info) map.Add(assetpathList[item.assetpath], item);
        return map;
    }
}
