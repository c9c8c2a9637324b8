using Engine.Assets;

namespace BundleUtility;

/// <summary>One patch of a bundle build: the patches it needs and the bundles it brings.</summary>
[Serializable]
public class AssetPatchInfoItem
{
    public int id;
    public List<int> dependencyPatch = new();
    public List<int> bundleIds = new();
}

/// <summary>Data asset of the bundle build: its patches.</summary>
public class AssetPatchInfoRuntime : DataAsset
{
    public List<AssetPatchInfoItem> info = new();

    /// <summary>Each item by its id, in list order.</summary>
    /// <exception cref="ArgumentException">Two items have the same id.</exception>
    public Dictionary<int, AssetPatchInfoItem> to_dictionary()
    {
        var map = new Dictionary<int, AssetPatchInfoItem>(info.Count);
        foreach (var item in info) map.Add(item.id, item);
        return map;
    }
}
