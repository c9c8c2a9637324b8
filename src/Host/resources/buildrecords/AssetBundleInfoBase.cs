using Engine.Assets;

/// <summary>Data asset of the bundle build: the asset paths that its records refer to by index.</summary>
public class AssetBundleInfoBase : DataAsset
{
    public string[] assetpathList = [];

    public string this[int index] => assetpathList[index];
}
